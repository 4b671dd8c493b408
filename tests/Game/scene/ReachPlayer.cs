using System.Globalization;
using System.Text;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Scene;

/// <summary>
/// A player that only moves the pointer, turns the wheel and presses buttons: every frame it
/// looks at where the hand and its target are (the poses the report shows) and decides that
/// frame's input, which it feeds through the headless host as an input script. Everything it did
/// is kept as one script, so a run can be replayed with `handful play --input`.
/// </summary>
internal sealed class ReachPlayer
{
    // One pixel of pointer motion is 0.1 of "Mouse X"/"Mouse Y"; the rig moves 0.6 m/s per unit on
    // x and z, and 6 m/s per unit of "Mouse ScrollWheel" (0.1 per notch) on y, times the rig's own
    // factor on its vertical axis.
    const float MetresPerSecondPerPixel = 0.06f;
    const float MetresPerSecondPerBareNotch = 0.6f;
    const float MaxPixels = 10f, MaxNotches = 1f;
    readonly float _metresPerSecondPerNotch;

    // The rig spreads each frame's wheel over its next frames: the notches sent and not yet
    // spent still move the hand, so the player steers for where they will leave it.
    readonly float[] _sentNotches;
    int _sentAt;
    float _notchThisFrame;

    readonly HeadlessSession _s;
    readonly StringBuilder _events = new();
    readonly List<string> _frame = new();

    public ReachPlayer(HeadlessSession session, string handPath)
    {
        _s = session;
        var hand = session.Engine.FindByPath(handPath) ?? throw new InvalidOperationException($"no hand at {handPath}");
        Hand = hand.GetComponent<HandPhysicsController>() ?? throw new InvalidOperationException($"{handPath} has no hand controller");
        Wrist = session.Engine.FindByPath(handPath + "/Wrist")!.transform;
        var input = hand.GetComponent<HandPhysicsStandaloneInput>();
        _metresPerSecondPerNotch = MetresPerSecondPerBareNotch * (input != null ? input.VerticalScale : 1f);
        _sentNotches = new float[input != null ? Math.Max(1, input.VerticalSpreadFrames) : 1];
    }

    public HandPhysicsController Hand { get; }
    public Transform Wrist { get; }

    /// <summary>Read only: what the report's "hands" section shows as held.</summary>
    public GameObject? Held => Hand.AttachedObject != null ? Hand.AttachedObject!.gameObject : null;

    /// <summary>The input of every frame so far, as an input script.</summary>
    public string Script => "{\"events\": [\n" + _events + "\n]}";

    int Frame => _s.FramesRun + 1;

    void Add(string json) => _frame.Add(json);

    public void Down(string key) => Add($"{{\"frame\": {Frame}, \"down\": [\"{key}\"]}}");
    public void Up(string key) => Add($"{{\"frame\": {Frame}, \"up\": [\"{key}\"]}}");

    /// <summary>Pointer motion this frame, in screen pixels (y down), as the script's "mouse" event.</summary>
    public void Mouse(float dx, float dy) => Add($"{{\"frame\": {Frame}, \"mouse\": [{F(dx)}, {F(dy)}]}}");

    /// <summary>Wheel notches this frame (negative: down), as the script's "scroll" event.</summary>
    public void Scroll(float notches)
    {
        Add($"{{\"frame\": {Frame}, \"scroll\": {F(notches)}}}");
        _notchThisFrame = notches;
    }

    /// <summary>Runs one frame with the input gathered for it.</summary>
    public void Step()
    {
        if (_frame.Count > 0)
        {
            string json = "{\"events\": [" + string.Join(",", _frame) + "]}";
            var script = InputScript.Parse(json, "reach player", out var errors);
            if (script == null) throw new InvalidOperationException(string.Join("\n", errors));
            _s.Input = script;
            foreach (var e in _frame) { if (_events.Length > 0) _events.Append(",\n"); _events.Append("  ").Append(e); }
            _frame.Clear();
        }
        else _s.Input = InputScript.Empty;
        _s.Step();
        _sentNotches[_sentAt] = _notchThisFrame;
        _sentAt = (_sentAt + 1) % _sentNotches.Length;
        _notchThisFrame = 0f;
    }

    /// <summary>How far the notches already sent will still move the wrist up (down when negative).</summary>
    float PendingLift()
    {
        int n = _sentNotches.Length;
        float spread = 0f;
        for (int age = 0; age < n; age++)
            spread += _sentNotches[(_sentAt - 1 - age + 2 * n) % n] * (n - 1 - age) / n;
        return spread * _metresPerSecondPerNotch * _s.Engine.TimeState.fixedDeltaTime;
    }

    /// <summary>Pointer and wheel input that steers the wrist toward <paramref name="goal"/> this frame.</summary>
    public void SteerToward(Vector3 goal, float gain = 4f, float maxSpeed = 0.5f, bool ahead = true)
    {
        var err = goal - Wrist.position;
        if (ahead) err.Y -= PendingLift();
        float vx = Math.Clamp(err.X * gain, -maxSpeed, maxSpeed);
        float vz = Math.Clamp(err.Z * gain, -maxSpeed, maxSpeed);
        float vy = Math.Clamp(err.Y * gain, -maxSpeed, maxSpeed);
        float dx = Math.Clamp(vx / MetresPerSecondPerPixel, -MaxPixels, MaxPixels);
        float dy = Math.Clamp(-vz / MetresPerSecondPerPixel, -MaxPixels, MaxPixels); // screen y runs down, "Mouse Y" up = +z
        float n = Math.Clamp(vy / _metresPerSecondPerNotch, -MaxNotches, MaxNotches);
        if (MathF.Abs(dx) >= 0.05f || MathF.Abs(dy) >= 0.05f) Add($"{{\"frame\": {Frame}, \"mouse\": [{F(dx)}, {F(dy)}]}}");
        if (MathF.Abs(n) >= 0.005f)
        {
            Add($"{{\"frame\": {Frame}, \"scroll\": {F(n)}}}");
            _notchThisFrame = float.Parse(F(n), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Steers until the wrist is within <paramref name="tolerance"/> of the goal (read again each frame) or the frames run out.</summary>
    public bool MoveTo(Func<Vector3> goal, float tolerance, int maxFrames, float maxSpeed = 0.5f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var g = goal();
            if (Vector3.Distance(g, Wrist.position) < tolerance) return true;
            SteerToward(g, maxSpeed: maxSpeed);
            Step();
        }
        return Vector3.Distance(goal(), Wrist.position) < tolerance;
    }

    /// <summary>What the crosshair (the screen centre, where a press with the pointer locked aims) is on now.</summary>
    public bool CrosshairHit(out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(new Vector3(_s.Engine.ScreenWidth * 0.5f, _s.Engine.ScreenHeight * 0.5f, 0f));
        return Physics.Raycast(ray.origin, ray.direction, out hit, cam.farClipPlane);
    }

    /// <summary>
    /// Brings the crosshair to a point <paramref name="off"/> from the middle of a control's press box
    /// (a person aims a few centimetres off), steering the hand by how far the crosshair's point lies
    /// from it: a control on a wall from <paramref name="standoff"/> in front of it, one facing up from
    /// above and behind. True once <paramref name="marked"/> (what the crosshair marks) has named the
    /// control for a few frames with the hand at rest.
    /// </summary>
    public bool AimAt(BoxCollider control, Func<GameObject?> marked, Vector3 off, int maxFrames = 600, float standoff = 0.45f)
    {
        var c = control.transform.TransformPoint(control.center) + off;
        bool wall = MathF.Abs(control.transform.up.Y) < 0.5f;
        int onIt = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            var w = Wrist.position;
            if (ReferenceEquals(marked(), control.gameObject))
            {
                // marked: let the hand and the camera that follows it come to rest there
                if (++onIt >= 8 && Speed() < 0.01f) return true;
                Step();
                continue;
            }
            onIt = 0;
            Vector3 goal;
            if (CrosshairHit(out var hit))
            {
                var e = c - hit.point;
                goal = wall ? new Vector3(w.X + e.X, w.Y + e.Y, c.Z - standoff) : new Vector3(w.X + e.X, c.Y + 0.3f, w.Z + e.Z);
            }
            else goal = wall ? new Vector3(c.X, c.Y, c.Z - standoff) : new Vector3(c.X, c.Y + 0.3f, c.Z - 0.5f);
            // steered by where the crosshair lands now: the camera carries it after the hand, and
            // looking ahead of the wheel as well overshoots the control
            SteerToward(goal, gain: 3f, maxSpeed: 0.4f, ahead: false);
            Step();
        }
        return false;
    }

    Vector3 _lastWrist;

    /// <summary>How fast the wrist moved over the last frame, in metres per frame.</summary>
    float Speed()
    {
        float v = Vector3.Distance(Wrist.position, _lastWrist);
        _lastWrist = Wrist.position;
        return v;
    }

    /// <summary>Frames with no input at all.</summary>
    public void Idle(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
