namespace Handful.Platform.Touch;

/// <summary>
/// Where an on-screen control sits: its centre as a share of the screen's width and height
/// (origin bottom left) and its size as a share of the screen's shorter side.
/// </summary>
public abstract class TouchControl
{
    public string Label = "";
    public Vector2 Position = new(0.5f, 0.5f);
    public float Size = 0.12f;

    /// <summary>True while a press that started on this control is held.</summary>
    public bool IsPressed => Pressed;

    internal bool Pressed;

    internal Vector2 CentrePixels(Vector2 screen) => new(Position.X * screen.X, Position.Y * screen.Y);

    internal float HalfPixels(Vector2 screen) => 0.5f * Size * MathF.Min(screen.X, screen.Y);

    internal virtual bool Contains(Vector2 point, Vector2 screen)
    {
        var d = point - CentrePixels(screen);
        float h = HalfPixels(screen);
        return MathF.Abs(d.X) <= h && MathF.Abs(d.Y) <= h;
    }
}

/// <summary>A round stick: its deflection in the unit circle, times <see cref="Scale"/>, feeds two named axes.</summary>
public sealed class TouchStick : TouchControl
{
    public string XAxis = "Mouse X";
    public string YAxis = "Mouse Y";
    [Tooltip("Axis value at full deflection.")]
    public float Scale = 1f;

    /// <summary>Deflection in the unit circle, x right, y up; zero while not held.</summary>
    public Vector2 Deflection => Value;

    internal Vector2 Value;

    public TouchStick() => Size = 0.3f;

    internal override bool Contains(Vector2 point, Vector2 screen)
    {
        float r = HalfPixels(screen);
        return Vector2.DistanceSquared(point, CentrePixels(screen)) <= r * r;
    }

    internal void Follow(Vector2 point, Vector2 screen)
    {
        float r = HalfPixels(screen);
        var d = r > 0f ? (point - CentrePixels(screen)) / r : Vector2.Zero;
        float len = d.Length();
        Value = len > 1f ? d / len : d;
    }
}

/// <summary>A button that adds <see cref="Value"/> to a named axis every frame it is held (the wheel for players without one).</summary>
public sealed class TouchAxisButton : TouchControl
{
    public string Axis = "Mouse ScrollWheel";
    public float Value = 0.05f;
}

/// <summary>A button that runs its events on press and release and may hold a key meanwhile.</summary>
public sealed class TouchButton : TouchControl
{
    [Tooltip("Held while the button is held, as if pressed on the keyboard; None for no key.")]
    public KeyCode Key = KeyCode.None;
    [Tooltip("A tap holds the button until the next tap, so one finger can hold it and then steer.")]
    public bool Sticky;
    public PersistentEvent OnPress = new();
    public PersistentEvent OnRelease = new();
}
