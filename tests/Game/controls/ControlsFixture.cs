using Handful.Game.Controls;
using Handful.Platform;

namespace Handful.Game.Tests.Controls;

/// <summary>Builds knobs, listeners and a camera in a fresh engine, and reads what they logged.</summary>
static class ControlsFixture
{
    public const float Frame = 0.02f;

    /// <summary>A knob object with a "handle" child (at the origin unless told otherwise), not yet started.</summary>
    public static T MakeKnob<T>(string name = "Dial", Vector3? handlePosition = null, bool withHandle = true) where T : Knob, new()
    {
        var go = new GameObject(name);
        if (withHandle)
        {
            var h = new GameObject("handle");
            h.transform.SetParent(go.transform, false);
            h.transform.localPosition = handlePosition ?? Vector3.Zero;
        }
        return go.AddComponent<T>();
    }

    public static Transform Handle(Component knob) => knob.transform.Find("handle")!;

    /// <summary>A main camera at <paramref name="position"/> turned by <paramref name="euler"/>.</summary>
    public static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.rotation = Quat.Euler(euler);
        return go.AddComponent<Camera>();
    }

    /// <summary>Looking straight down.</summary>
    public static readonly Vector3 Down = new(90f, 0f, 0f);

    /// <summary>Points the pointer at a world point, as seen by the main camera.</summary>
    public static void PointAt(Engine engine, Vector3 world)
    {
        var screen = Camera.main!.WorldToScreenPoint(world);
        engine.InputState.SetPointerPosition(new Vector2(screen.X, screen.Y));
    }

    public static List<LogEntry> Logged(Engine engine, LogLevel level)
        => engine.LogCapture.Snapshot().Where(e => e.Level == level).ToList();

    public static List<LogEntry> Errors(Engine engine, LogKind kind)
        => engine.LogCapture.Snapshot().Where(e => e.Level == LogLevel.Error && e.Kind == kind).ToList();
}

/// <summary>Writes every value it receives, tagged with its id, into a shared journal.</summary>
sealed class RecordingListener : KnobListener
{
    public List<(string Who, float Value)> Journal = new();
    public string Id = "listener";
    public override void OnKnobValueChange(float knobPercentValue) => Journal.Add((Id, knobPercentValue));
}

/// <summary>A target for configured actions: its public method writes into the same journal.</summary>
sealed class ActionRecorder : Behaviour
{
    public List<(string Who, float Value)> Journal = new();
    public void Record(float value) => Journal.Add(("action", value));
    public void Pressed() => Journal.Add(("pressed", Time.time));
}
