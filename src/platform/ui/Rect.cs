namespace Handful.Platform.Ui;

/// <summary>A screen rectangle in pixels, origin at the top left, y down (interface coordinates).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public Rect Inset(float dx, float dy) => new(x + dx, y + dy, MathF.Max(0, width - 2 * dx), MathF.Max(0, height - 2 * dy));

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:0.#}, y:{y:0.#}, width:{width:0.#}, height:{height:0.#})";
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text for layout; the window installs one that knows its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Text metrics for layout: the current engine's measurer (the window's font), else an estimate of a proportional font.</summary>
public static class TextMetrics
{
    sealed class EstimateMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => new(MathF.Ceiling(text.Length * fontSize * 0.55f), MathF.Ceiling(fontSize * 1.2f));
    }

    /// <summary>The estimate used without a window.</summary>
    public static ITextMeasurer Estimate { get; } = new EstimateMeasurer();

    public static Vector2 Measure(string text, float fontSize)
    {
        var e = Engine.Current;
        return (e == null ? Estimate : e.Options.TextMeasurer).Measure(text ?? "", fontSize);
    }
}
