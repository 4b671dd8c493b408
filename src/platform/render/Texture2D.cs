namespace Handful.Platform.Render;

/// <summary>
/// An RGBA8 picture held in memory. Procedural textures are made in code by name, so content
/// needs no image files; the renderer uploads a texture once per <see cref="version"/>.
/// </summary>
public sealed partial class Texture2D : Object
{
    /// <summary>The names <see cref="Procedural"/> knows.</summary>
    public static readonly string[] ProceduralNames = { "white", "checker", "stripes", "noise", "blood", "grid", "wood" };

    public int width { get; }
    public int height { get; }
    /// <summary>Row-major RGBA, row 0 at the top.</summary>
    public byte[] pixels { get; }
    /// <summary>Bumped on every change so the renderer re-uploads.</summary>
    public int version { get; private set; }
    public bool repeat = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..8192");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Call after changing pixels so the next frame shows them.</summary>
    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static readonly Dictionary<string, Texture2D> s_procedural = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A shared, read-only procedural texture by name (see <see cref="ProceduralNames"/>); null for an unknown name.
    /// Shared because every material asking for "checker" shows the same picture and the renderer uploads it once.
    /// </summary>
    public static Texture2D? Procedural(string name)
    {
        lock (s_procedural)
        {
            if (s_procedural.TryGetValue(name, out var t)) return t;
            t = Generate(name.ToLowerInvariant());
            if (t == null) return null;
            t.name = name.ToLowerInvariant();
            s_procedural[name] = t;
            return t;
        }
    }

    static Texture2D? Generate(string name)
    {
        const int n = 64;
        var t = new Texture2D(n, n);
        var rng = new System.Random(1234);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            Color c;
            switch (name)
            {
                case "white": c = Color.white; break;
                case "checker": c = ((x / 8 + y / 8) & 1) == 0 ? Color.white : new Color(0.55f, 0.55f, 0.55f); break;
                case "stripes": c = (x / 8 & 1) == 0 ? Color.white : new Color(0.6f, 0.6f, 0.6f); break;
                case "grid": c = x % 16 == 0 || y % 16 == 0 ? new Color(0.45f, 0.45f, 0.45f) : Color.white; break;
                case "noise": { float v = 0.7f + 0.3f * (float)rng.NextDouble(); c = new Color(v, v, v); break; }
                case "wood":
                    {
                        float ring = 0.5f + 0.5f * MathF.Sin((x + 6f * MathF.Sin(y * 0.2f)) * 0.45f);
                        c = new Color(0.75f + 0.2f * ring, 0.6f + 0.15f * ring, 0.45f + 0.1f * ring);
                        break;
                    }
                case "blood":
                    {
                        // splatter: red where a few smooth blobs overlap, transparent elsewhere
                        float v = Blob(x, y, 18, 20, 14) + Blob(x, y, 44, 30, 11) + Blob(x, y, 28, 48, 9) + 0.25f * (float)rng.NextDouble();
                        float a = Mathf.Clamp01((v - 0.55f) * 3f);
                        c = new Color(0.45f + 0.15f * v, 0.02f, 0.02f, a);
                        break;
                    }
                default: return null;
            }
            t.SetPixel(x, y, c);
        }
        return t;
    }

    static float Blob(int x, int y, float cx, float cy, float r)
    {
        // wraps so the texture tiles
        float dx = MathF.Min(MathF.Abs(x - cx), 64 - MathF.Abs(x - cx));
        float dy = MathF.Min(MathF.Abs(y - cy), 64 - MathF.Abs(y - cy));
        return MathF.Exp(-(dx * dx + dy * dy) / (r * r));
    }

    internal override void DestroyNow() => _destroyed = true;
}
