using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>
/// A TrueType font rasterised at each pixel size the interface asks for, so text is sharp at
/// any window size. Without the font file it falls back to raylib's built-in font (and says so once).
/// </summary>
internal sealed class FontCache : ITextMeasurer, IDisposable
{
    public static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    const int MaxSizes = 24;
    readonly Dictionary<int, Font> _fonts = new();
    readonly int[] _codepoints;
    readonly Font _default;

    public string? Path { get; }

    /// <summary>The first of <paramref name="preferred"/> (HANDFUL_FONT) and the usual fonts that exists.</summary>
    public FontCache(string? preferred = null)
    {
        foreach (var c in string.IsNullOrEmpty(preferred) ? Candidates : new[] { preferred }.Concat(Candidates))
            if (File.Exists(c)) { Path = c; break; }
        if (Path is null) Log.Warning("No TrueType font found (install fonts-dejavu-core); using raylib's small built-in font");
        // printable ASCII and Latin-1
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        _codepoints = cps.ToArray();
        _default = Raylib.GetFontDefault();
    }

    /// <summary>The font rasterised at <paramref name="size"/> pixels (rounded); the built-in one without a file.</summary>
    public Font Get(float size)
    {
        if (Path is null) return _default;
        int px = Math.Clamp((int)MathF.Round(size), 6, 200);
        if (_fonts.TryGetValue(px, out var f)) return f;
        if (_fonts.Count >= MaxSizes)
        {
            // many sizes in use (a window being dragged bigger): drop them and start over
            foreach (var old in _fonts.Values) Raylib.UnloadFont(old);
            _fonts.Clear();
        }
        f = Raylib.LoadFontEx(Path, px, _codepoints, _codepoints.Length);
        if (f.Texture.Id == 0) return _default;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[px] = f;
        return f;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, MathF.Ceiling(fontSize * 1.2f));
        var font = Get(fontSize);
        var s = Raylib.MeasureTextEx(font, text, MathF.Round(fontSize), Spacing(fontSize));
        return new Vector2(MathF.Ceiling(s.X), MathF.Ceiling(s.Y));
    }

    public float Spacing(float fontSize) => Path is null ? MathF.Max(1f, fontSize / 10f) : 0f;

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
