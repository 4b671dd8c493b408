using System.Globalization;
using System.Text;

namespace Handful.Platform.Host;

/// <summary>
/// Writes what the devices gave each frame (keys and buttons down and up, pointer motion, the
/// pointer's place, scroll) as an <see cref="InputScript"/>, so that a played session replays
/// headless: a player's bug report becomes a test. <see cref="Capture"/> runs just before each
/// frame, once the window has handed over its events.
/// </summary>
public sealed class InputRecorder
{
    const int KeyCount = 512;
    readonly bool[] _held = new bool[KeyCount];
    readonly StringBuilder _events = new();
    readonly List<KeyCode> _down = new(), _up = new();
    Vector2 _pointer = new(float.NaN, float.NaN);
    int _frames;
    double _seconds;

    /// <summary>Frames captured so far.</summary>
    public int Frames => _frames;

    /// <summary>Takes what reached <paramref name="input"/> for frame <paramref name="frame"/> (from 1), which lasts <paramref name="dt"/> seconds.</summary>
    public void Capture(int frame, InputState input, int screenHeight, float dt)
    {
        _frames = Math.Max(_frames, frame);
        _seconds += dt;
        _down.Clear();
        _up.Clear();
        for (int i = 1; i < KeyCount; i++)
        {
            bool raw = input.RawKey(i), tapped = input.PressedSinceLastFrame(i);
            if (!_held[i] && (raw || tapped)) _down.Add((KeyCode)i);
            // a press and release between two frames is written as both on one frame: a click
            if ((_held[i] || tapped) && !raw) _up.Add((KeyCode)i);
            _held[i] = raw;
        }
        if (_down.Count > 0) Keys(frame, "down", _down);
        if (_up.Count > 0) Keys(frame, "up", _up);
        var delta = input.PendingPointerDelta;
        if (delta != Vector2.Zero) Event(frame, "mouse", $"[{N(delta.X)}, {N(-delta.Y)}]");
        var scroll = input.PendingScroll;
        if (scroll.Y != 0f) Event(frame, "scroll", N(scroll.Y));
        // after the motion: replaying the motion moves the pointer too, and this puts it exactly where it was
        var p = new Vector2(input.mousePosition.X, screenHeight - input.mousePosition.Y);
        if (p != _pointer)
        {
            _pointer = p;
            Event(frame, "pointer", $"[{N(p.X)}, {N(p.Y)}]");
        }
    }

    void Keys(int frame, string kind, List<KeyCode> keys)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < keys.Count; i++) sb.Append(i == 0 ? "" : ", ").Append('"').Append(keys[i]).Append('"');
        Event(frame, kind, sb.Append(']').ToString());
    }

    void Event(int frame, string kind, string value)
    {
        if (_events.Length > 0) _events.Append(",\n");
        _events.Append("  { \"frame\": ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append(", \"").Append(kind).Append("\": ").Append(value).Append(" }");
    }

    static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The script: the events and the frame length (the fixed one when the run had one, else the
    /// mean), which the headless replay uses unless --dt says otherwise.
    /// </summary>
    public string ToJson(float? fixedDt)
    {
        float dt = fixedDt ?? (float)(_frames > 0 ? _seconds / _frames : 0.02);
        return "{ \"dt\": " + N(dt) + ", \"frames\": " + _frames.ToString(CultureInfo.InvariantCulture)
            + ", \"events\": [\n" + _events + "\n] }\n";
    }
}
