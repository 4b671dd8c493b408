/*
 * Holds a scene's optional engine settings, where null means that the file gave no value. ApplyTo
 * copies the given ones to the engine's physics and time state and leaves the others untouched; a
 * written zero or false counts as given.
 */
namespace Handful.Platform.Content;

/// <summary>The "physics" and "time" blocks of a scene; only values the file gives are applied.</summary>
internal sealed class SceneSettings
{
    public string? Name;
    public Vector3? Gravity;
    public int? SubSteps;
    public bool? Multithreaded;
    public float? FixedDeltaTime;
    public float? MaximumDeltaTime;
    public float? TimeScale;

    public void ApplyTo(Engine engine)
    {
        if (Gravity is { } g) engine.Physics.Gravity = g;
        if (SubSteps is { } s) engine.Physics.SubSteps = s;
        if (Multithreaded is { } m) engine.Physics.Multithreaded = m;
        if (FixedDeltaTime is { } f) engine.TimeState.fixedDeltaTime = f;
        if (MaximumDeltaTime is { } md) engine.TimeState.maximumDeltaTime = md;
        if (TimeScale is { } ts) engine.TimeState.timeScale = ts;
    }
}
