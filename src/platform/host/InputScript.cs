using System.Text.Json;
using Handful.Platform.Content;

namespace Handful.Platform.Host;

/// <summary>
/// Scripted input for the headless host: {"events": [...]} where each event is
/// {"frame": F, "down": [keys]}, {"frame": F, "up": [keys]}, {"frames": [F1, F2], "mouse": [dx, dy]}
/// (screen pixels, x right, y down, every frame F1..F2), {"frames": [F1, F2], "scroll": notches}
/// or {"frame": F, "pointer": [x, y]} (pixels, origin top left). Frames count from 1. A recorded
/// session also says its frame length ("dt") and how many frames it ran ("frames").
/// {"wait": "CONDITION"} holds the events after it until the condition holds ("scene NAME": that
/// scene is loaded; "active PATH": that object is active; "interactable PATH": that object's
/// button takes clicks). It looks at the world as the last frame left it, so from the second frame
/// on (before the first, no component has started or updated). The frames of the events after it
/// count from the frame before the one it first held on, so a "frame": 1 after a wait runs on that
/// very frame.
/// </summary>
public sealed class InputScript
{
    enum Kind { Down, Up, Mouse, Scroll, Pointer, Wait }

    readonly struct Event
    {
        public readonly Kind Kind;
        public readonly int From, To;
        public readonly KeyCode[] Keys;
        public readonly Vector2 Value;
        // a wait's condition, split once when read: it is looked at every frame until it holds
        public readonly string Verb, Target;

        public Event(Kind kind, int from, int to, KeyCode[] keys, Vector2 value, string verb = "", string target = "")
        {
            Kind = kind; From = from; To = to; Keys = keys; Value = value; Verb = verb; Target = target;
        }
    }

    readonly Event[] _events;
    // per wait: the frame its events count from, once its condition has held (-1 until then)
    readonly int[] _waitedAt;

    InputScript(Event[] events)
    {
        _events = events;
        _waitedAt = new int[events.Length];
        Array.Fill(_waitedAt, -1);
    }

    public static InputScript Empty { get; } = new(Array.Empty<Event>());

    /// <summary>The frame length a recorded session ran at ("dt"); null when the script does not say.</summary>
    public float? FrameTime { get; private init; }

    /// <summary>How many frames a recorded session ran ("frames"), idle ones after the last event included.</summary>
    public int? RecordedFrames { get; private init; }

    /// <summary>The last frame any event touches (a wait counted as over at once).</summary>
    public int LastFrame
    {
        get
        {
            int last = 0, from = 0;
            foreach (var e in _events)
            {
                if (e.Kind == Kind.Wait) from = Math.Max(last, from);
                else last = Math.Max(last, from + e.To);
            }
            return last;
        }
    }


    // A script stands for a person at a mouse: past these it only feeds overflow to the hand and the physics.
    public const int MaxPointerMotionPerFrame = 10_000;
    public const int MaxPointerPosition = 100_000;
    public const int MaxScrollPerFrame = 100;

    public static InputScript? Load(string path, out IReadOnlyList<ContentError> errors)
    {
        string file = path;
        // a script in a content folder is read only when it is there in fact, not through a link out of it
        string root = ContentFolder.ForFile(Path.GetFullPath(path), "");
        var bytes = ContentFile.Read(path, out var problem, contentRoot: root.Length > 0 ? root : null);
        if (bytes is null)
        {
            errors = new[] { new ContentError(file, "$", null, $"cannot read the input script: {problem}") };
            return null;
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), file, out errors);
    }

    public static InputScript? Parse(string json, string file, out IReadOnlyList<ContentError> errors)
    {
        var list = new ContentErrorList();
        errors = list.Errors;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Content.ContentFile.JsonOptions); }
        catch (JsonException ex)
        {
            var (at, msg) = ContentFile.Describe(ex);
            list.Add(file, at, null, msg);
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var evs) || evs.ValueKind != JsonValueKind.Array)
            {
                list.Add(file, "$", null, "an input script is { \"events\": [ ... ] }");
                return null;
            }
            float? dt = null;
            int? frames = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "events": break;
                    case "dt":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() is > 0 and <= 1) dt = (float)p.Value.GetDouble();
                        else list.Add(file, "$.dt", null, "dt is the frame length in seconds, above 0 and at most 1");
                        break;
                    case "frames":
                        if (p.Value.TryGetInt32(out int n) && n >= 0) frames = n;
                        else list.Add(file, "$.frames", null, "frames is the number of frames the recording ran, 0 or more");
                        break;
                    default:
                        list.Add(file, $"$.{p.Name}", null, $"unknown input script field '{p.Name}' (events, dt, frames)");
                        break;
                }
            }
            var events = new List<Event>();
            int i = 0;
            foreach (var e in evs.EnumerateArray())
            {
                var ev = ReadEvent(e, $"$.events[{i++}]", file, list);
                if (ev is not null) events.Add(ev.Value);
            }
            return list.Count > 0 ? null : new InputScript(events.ToArray()) { FrameTime = dt, RecordedFrames = frames };
        }
    }

    static readonly string[] s_conditions = { "scene", "active", "interactable" };

    static Event? ReadWait(JsonElement e, string loc, string file, ContentErrorList errors)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "wait") continue;
            errors.Add(file, $"{loc}.{p.Name}", null, "a wait has only \"wait\": \"CONDITION\"; the frames of the events after it count from when it held");
            return null;
        }
        var text = e.GetProperty("wait");
        string condition = text.ValueKind == JsonValueKind.String ? text.GetString()!.Trim() : "";
        int space = condition.IndexOf(' ', StringComparison.Ordinal);
        string verb = space > 0 ? condition[..space] : condition;
        string target = space < 0 ? "" : condition[(space + 1)..].Trim();
        if (space < 0 || target.Length == 0 || Array.IndexOf(s_conditions, verb) < 0)
        {
            errors.Add(file, $"{loc}.wait", null, $"a wait is \"scene NAME\", \"active PATH\" or \"interactable PATH\", not {ValueReader.Describe(text)}");
            return null;
        }
        return new Event(Kind.Wait, 0, 0, Array.Empty<KeyCode>(), default, verb, target);
    }

    static Event? ReadEvent(JsonElement e, string loc, string file, ContentErrorList errors)
    {
        if (e.ValueKind != JsonValueKind.Object) { errors.Add(file, loc, null, "an event is an object such as { \"frame\": 1, \"down\": [\"Space\"] }"); return null; }
        if (e.TryGetProperty("wait", out _)) return ReadWait(e, loc, file, errors);
        int? frame = null, from = null, to = null;
        Kind? kind = null;
        JsonElement payload = default;
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{loc}.{p.Name}";
            switch (p.Name)
            {
                case "frame":
                    if (p.Value.TryGetInt32(out int f) && f >= 1) frame = f;
                    else { errors.Add(file, at, null, "a frame is a whole number from 1"); ok = false; }
                    break;
                case "frames":
                    if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2
                        && p.Value[0].TryGetInt32(out int a) && p.Value[1].TryGetInt32(out int b) && a >= 1 && b >= a)
                    { from = a; to = b; }
                    else { errors.Add(file, at, null, "frames is [first, last] with 1 <= first <= last"); ok = false; }
                    break;
                case "down": case "up": case "mouse": case "scroll": case "pointer":
                    if (kind is not null) { errors.Add(file, at, null, "an event has exactly one of down, up, mouse, scroll, pointer"); ok = false; }
                    kind = p.Name switch { "down" => Kind.Down, "up" => Kind.Up, "mouse" => Kind.Mouse, "scroll" => Kind.Scroll, _ => Kind.Pointer };
                    payload = p.Value;
                    break;
                default:
                    errors.Add(file, at, null, $"unknown event field '{p.Name}' (frame, frames, down, up, mouse, scroll, pointer)");
                    ok = false;
                    break;
            }
        }
        if (!ok) return null;
        if (kind is null) { errors.Add(file, loc, null, "an event needs one of down, up, mouse, scroll, pointer"); return null; }
        bool ranged = kind is Kind.Mouse or Kind.Scroll;
        if (frame is not null && from is not null) { errors.Add(file, loc, null, "give \"frame\" or \"frames\", not both"); return null; }
        if (!ranged && from is not null) { errors.Add(file, $"{loc}.frames", null, $"a {Name(kind.Value)} event happens on one \"frame\""); return null; }
        if (frame is null && from is null) { errors.Add(file, loc, null, ranged ? "a mouse or scroll event needs \"frames\": [first, last]" : "the event needs \"frame\""); return null; }
        int start = frame ?? from!.Value, end = frame ?? to!.Value;
        string pl = $"{loc}.{Name(kind.Value)}";
        switch (kind.Value)
        {
            case Kind.Down:
            case Kind.Up:
                {
                    if (payload.ValueKind != JsonValueKind.Array) { errors.Add(file, pl, null, "expected an array of key names"); return null; }
                    var keys = new List<KeyCode>();
                    int k = 0;
                    foreach (var key in payload.EnumerateArray())
                    {
                        var name = key.ValueKind == JsonValueKind.String ? key.GetString()! : "";
                        if (name.Length > 0 && !char.IsDigit(name[0]) && Enum.TryParse<KeyCode>(name, false, out var code) && Enum.IsDefined(code)) keys.Add(code);
                        else { errors.Add(file, $"{pl}[{k}]", null, $"unknown key name {ValueReader.Describe(key)} (key code names such as A, Space, Mouse0, LeftArrow, Alpha1)"); ok = false; }
                        k++;
                    }
                    return ok ? new Event(kind.Value, start, end, keys.ToArray(), default) : null;
                }
            case Kind.Scroll:
                if (payload.ValueKind != JsonValueKind.Number) { errors.Add(file, pl, null, "scroll is a number of wheel notches per frame"); return null; }
                if (!(Math.Abs(payload.GetDouble()) <= MaxScrollPerFrame))
                {
                    errors.Add(file, pl, null, $"scroll {payload.GetRawText()} is beyond ±{MaxScrollPerFrame} notches, the most a frame may scroll");
                    return null;
                }
                return new Event(kind.Value, start, end, Array.Empty<KeyCode>(), new Vector2(0f, (float)payload.GetDouble()));
            default:
                {
                    if (payload.ValueKind != JsonValueKind.Array || payload.GetArrayLength() != 2
                        || payload[0].ValueKind != JsonValueKind.Number || payload[1].ValueKind != JsonValueKind.Number)
                    { errors.Add(file, pl, null, $"{Name(kind.Value)} is [x, y] in pixels"); return null; }
                    double limit = kind.Value == Kind.Mouse ? MaxPointerMotionPerFrame : MaxPointerPosition;
                    for (int axis = 0; axis < 2; axis++)
                    {
                        if (Math.Abs(payload[axis].GetDouble()) <= limit) continue;
                        string what = kind.Value == Kind.Mouse ? "the most the pointer may move in a frame" : "the farthest the pointer may be";
                        errors.Add(file, $"{pl}[{axis}]", null, $"{Name(kind.Value)} {(axis == 0 ? "x" : "y")} {payload[axis].GetRawText()} is beyond ±{limit} pixels, {what}");
                        return null;
                    }
                    var v = new Vector2((float)payload[0].GetDouble(), (float)payload[1].GetDouble());
                    return new Event(kind.Value, start, end, Array.Empty<KeyCode>(), v);
                }
        }
    }

    static string Name(Kind k) => k switch { Kind.Down => "down", Kind.Up => "up", Kind.Mouse => "mouse", Kind.Scroll => "scroll", Kind.Wait => "wait", _ => "pointer" };

    /// <summary>Feeds the events of <paramref name="frame"/> to <paramref name="engine"/>'s input, before that frame runs; waits look at the engine.</summary>
    public void Apply(int frame, Engine engine) => Apply(frame, engine.InputState, engine.ScreenWidth, engine.ScreenHeight, engine);

    /// <summary>Feeds the events of <paramref name="frame"/> to the input backend side, before that frame runs (a script that waits never gets past its first wait here).</summary>
    public void Apply(int frame, InputState input, int screenWidth, int screenHeight) => Apply(frame, input, screenWidth, screenHeight, null);

    void Apply(int frame, InputState input, int screenWidth, int screenHeight, Engine? engine)
    {
        var events = _events;
        int from = 0;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind == Kind.Wait)
            {
                if (_waitedAt[i] < 0)
                {
                    if (engine == null || frame < 2 || !Holds(e.Verb, e.Target, engine)) return;
                    _waitedAt[i] = frame - 1;
                }
                from = _waitedAt[i];
                continue;
            }
            if (frame < from + e.From || frame > from + e.To) continue;
            switch (e.Kind)
            {
                case Kind.Down:
                    foreach (var k in e.Keys) input.SetKey(k, true);
                    break;
                case Kind.Up:
                    foreach (var k in e.Keys) input.SetKey(k, false);
                    break;
                case Kind.Mouse:
                    {
                        // screen y runs down; the engine's pointer runs up
                        var delta = new Vector2(e.Value.X, -e.Value.Y);
                        input.AddPointerDelta(delta);
                        if (!input.cursorLocked)
                        {
                            var p = input.mousePosition + delta;
                            input.SetPointerPosition(new Vector2(Math.Clamp(p.X, 0f, screenWidth), Math.Clamp(p.Y, 0f, screenHeight)));
                        }
                        break;
                    }
                case Kind.Scroll:
                    input.AddScroll(e.Value.Y);
                    break;
                case Kind.Pointer:
                    input.SetPointerPosition(new Vector2(e.Value.X, screenHeight - e.Value.Y));
                    break;
            }
        }
    }

    static bool Holds(string verb, string what, Engine engine)
    {
        switch (verb)
        {
            case "scene":
                return string.Equals(engine.ActiveSceneName, what, StringComparison.Ordinal);
            case "active":
            {
                var go = engine.FindByPath(what);
                return go != null && go.activeInHierarchy;
            }
            default:
            {
                var go = engine.FindByPath(what);
                if (go == null || !go.activeInHierarchy) return false;
                var button = go.GetComponent<Button>();
                return button != null && button.interactable && button.isActiveAndEnabled;
            }
        }
    }
}
