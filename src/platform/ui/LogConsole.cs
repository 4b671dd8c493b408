namespace Handful.Platform.Ui;

/// <summary>
/// The in-game console: keeps the last log lines a player or scene author can act on (warnings,
/// errors and the game's own messages, not the engine's diagnostics) and, while shown (backquote
/// key), draws them over the top of the window, newest at the bottom, long ones wrapped,
/// warnings yellow and errors red.
/// </summary>
public sealed class LogConsole : ILogSink
{
    const float FontSize = 14f;
    readonly LogEntry[] _ring = new LogEntry[200];
    int _count, _head, _version;

    // the wrapped lines of the last paint, rebuilt only when an entry arrives or the width changes
    readonly List<(string Text, LogLevel Level)> _wrapped = new();
    int _wrappedVersion = -1;
    float _wrappedWidth = -1f;

    public bool visible;

    public int Count { get { lock (_ring) return _count; } }

    public void Write(in LogEntry entry)
    {
        if (entry.Diagnostic) return;
        lock (_ring)
        {
            _ring[_head] = entry;
            _head = (_head + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
            _version++;
        }
    }

    /// <summary>The i-th newest line (0 = newest).</summary>
    public LogEntry Newest(int i)
    {
        lock (_ring)
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            return _ring[(_head - 1 - i + _ring.Length * 2) % _ring.Length];
        }
    }

    public void Clear() { lock (_ring) { _count = 0; _head = 0; _version++; } }

    /// <summary>The screen lines the entries make at <paramref name="width"/> pixels, oldest first.</summary>
    public IReadOnlyList<(string Text, LogLevel Level)> Lines(float width)
    {
        int version;
        lock (_ring) version = _version;
        if (version == _wrappedVersion && width == _wrappedWidth) return _wrapped;
        _wrappedVersion = version;
        _wrappedWidth = width;
        _wrapped.Clear();
        for (int i = Count - 1; i >= 0; i--)
        {
            var e = Newest(i);
            foreach (var line in Wrap(e.ToString(), width, FontSize)) _wrapped.Add((line, e.Level));
        }
        return _wrapped;
    }

    /// <summary>Breaks <paramref name="text"/> at spaces (or inside a word longer than a line) into lines no wider than <paramref name="width"/>.</summary>
    public static List<string> Wrap(string text, float width, float fontSize)
    {
        var lines = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            if (TextMetrics.Measure(text[start..], fontSize).X <= width) { lines.Add(text[start..]); break; }
            // the longest run from start that fits, cut at the last space inside it
            int lo = start + 1, hi = text.Length;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (TextMetrics.Measure(text[start..mid], fontSize).X <= width) lo = mid; else hi = mid - 1;
            }
            int cut = text.LastIndexOf(' ', lo - 1, lo - start);
            int end = cut > start ? cut : lo;
            lines.Add(text[start..end]);
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
        if (lines.Count == 0) lines.Add("");
        return lines;
    }

    public void Paint(UiDrawList draw, int screenWidth, int screenHeight)
    {
        float lineH = MathF.Ceiling(FontSize * 1.35f);
        float height = MathF.Min(screenHeight * 0.45f, 20 * lineH + 12f);
        var area = new Rect(0, 0, screenWidth, height);
        draw.Fill(area, new Color(0.02f, 0.02f, 0.04f, 0.82f));
        draw.Fill(new Rect(0, height - 2, screenWidth, 2), new Color(0.5f, 0.7f, 1f, 0.8f));
        int room = Math.Max(1, (int)((height - 12f) / lineH));
        var lines = Lines(screenWidth - 16f);
        int n = Math.Min(room, lines.Count);
        for (int i = 0; i < n; i++)
        {
            var (text, level) = lines[lines.Count - 1 - i];
            var color = level switch
            {
                LogLevel.Error => new Color(1f, 0.45f, 0.4f),
                LogLevel.Warning => new Color(1f, 0.9f, 0.4f),
                _ => new Color(0.88f, 0.9f, 0.92f),
            };
            float y = height - 8f - (i + 1) * lineH;
            draw.Text(new Rect(8f, y, screenWidth - 16f, lineH), text, FontSize, color, TextAnchor.MiddleLeft);
        }
        if (n == 0) draw.Text(new Rect(8f, 6f, screenWidth - 16f, lineH), "(log is empty)  press ` to close", FontSize, new Color(0.7f, 0.7f, 0.7f), TextAnchor.MiddleLeft);
    }
}
