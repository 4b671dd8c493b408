namespace Handful.Platform;

/// <summary>
/// The in-game console: keeps the last log lines and, while shown (backquote key), draws them
/// over the top of the window, newest at the bottom, warnings yellow and errors red.
/// </summary>
public sealed class LogConsole : ILogSink
{
    readonly LogEntry[] _ring = new LogEntry[200];
    int _count, _head;

    public bool visible;

    public int Count { get { lock (_ring) return _count; } }

    public void Write(in LogEntry entry)
    {
        lock (_ring)
        {
            _ring[_head] = entry;
            _head = (_head + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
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

    public void Clear() { lock (_ring) { _count = 0; _head = 0; } }

    public void Paint(UiDrawList draw, int screenWidth, int screenHeight)
    {
        const float fs = 14f;
        float lineH = MathF.Ceiling(fs * 1.35f);
        float height = MathF.Min(screenHeight * 0.45f, 20 * lineH + 12f);
        var area = new Rect(0, 0, screenWidth, height);
        draw.Fill(area, new Color(0.02f, 0.02f, 0.04f, 0.82f));
        draw.Fill(new Rect(0, height - 2, screenWidth, 2), new Color(0.5f, 0.7f, 1f, 0.8f));
        int lines = Math.Max(1, (int)((height - 12f) / lineH));
        int n = Math.Min(lines, Count);
        for (int i = 0; i < n; i++)
        {
            var e = Newest(i);
            var color = e.Level switch
            {
                LogLevel.Error => new Color(1f, 0.45f, 0.4f),
                LogLevel.Warning => new Color(1f, 0.9f, 0.4f),
                _ => new Color(0.88f, 0.9f, 0.92f),
            };
            float y = height - 8f - (i + 1) * lineH;
            draw.Text(new Rect(8f, y, screenWidth - 16f, lineH), e.ToString(), fs, color, TextAnchor.MiddleLeft);
        }
        if (n == 0) draw.Text(new Rect(8f, 6f, screenWidth - 16f, lineH), "(log is empty)  press ` to close", fs, new Color(0.7f, 0.7f, 0.7f), TextAnchor.MiddleLeft);
    }
}
