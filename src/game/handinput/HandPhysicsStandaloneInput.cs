using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// Lets the player steer the hand on this object: bend keys follow their edges, the named axes
/// feed forearm movement and forearm and wrist twist every frame, and four operations serve the
/// on-screen buttons. Axes are read by name, so the desktop pointer and the on-screen controls
/// drive the hand alike.
/// </summary>
[UpdateOrder(HandUpdateOrder.Commands)]
public sealed class HandPhysicsStandaloneInput : Behaviour
{
    [Tooltip("Lock the pointer when the application gains focus.")]
    public bool LockCursor = true;

    [Tooltip("When false the per-frame mapping does nothing; the button operations still work.")]
    public bool ControlsEnabled = true;

    // ---- Input Keys ----
    public string MoveForearmAxisX = "Mouse X";
    public string MoveForearmAxisY = "Mouse ScrollWheel";
    public string MoveForearmAxisZ = "Mouse Y";
    public string RotateForearmAxis = "Mouse X";
    public string RotateWristAxis = "Mouse Y";

    public KeyCode BendAllFingers = KeyCode.Mouse0;
    public KeyCode BendThumb = KeyCode.Space;
    public KeyCode BendIndex = KeyCode.F;
    public KeyCode BendMiddle = KeyCode.D;
    public KeyCode BendRing = KeyCode.S;
    public KeyCode BendPinky = KeyCode.A;

    [Tooltip("While held the forearm is not moved; the twists still follow the axes.")]
    public KeyCode HoldRotation = KeyCode.Mouse1;

    // A wheel gives each notch on a single frame, a few frames apart. A one-frame command barely
    // moves the forearm before the hold's axis fixation pulls it back in the idle frames after it,
    // so a held object hardly rises. Spread over a few frames, a notch is a short steady push the
    // fixation follows; the scale sets how far one notch takes the hand.
    [Tooltip("Frames over which each frame's value of the vertical axis is spread (1: used as it comes).")]
    public int VerticalSpreadFrames = 1;

    [Tooltip("Factor on the vertical axis (after spreading).")]
    public float VerticalScale = 1f;

    const int MaxSpreadFrames = 32;
    readonly float[] _spread = new float[MaxSpreadFrames];
    int _spreadAt, _spreadFrames = 1;

    HandPhysicsController? _controller;
    bool _reportedNoController;

    // A primary-button press that a control or the on-screen rig took is not a bend press, and
    // neither is its release: one bit per bend key (bit 0 all fingers, bits 1-5 the fingers).
    int _claimedPresses;

    readonly ControllerCommands _forward = new();

    /// <summary>Receives the commands instead of the controller; lets tests see every call in order.</summary>
    internal IHandCommands? CommandSink;

    /// <summary>The hand controller on this object, looked up again while missing.</summary>
    public HandPhysicsController? Controller
    {
        get
        {
            if (_controller == null) _controller = GetComponent<HandPhysicsController>();
            return _controller;
        }
    }

    public override void Update()
    {
        if (!ControlsEnabled)
        {
            Array.Clear(_spread);
            return;
        }
        var hand = Commands();
        if (hand == null) return;
        var input = Input.State;
        float vertical = Spread(Axis(input, MoveForearmAxisY)) * VerticalScale;

        int edge = Edge(input, BendAllFingers, 0);
        if (edge > 0) hand.StartBendFingers();
        else if (edge < 0) hand.StopBendFingers();

        FingerEdge(input, hand, BendThumb, FingerType.Thumb);
        FingerEdge(input, hand, BendIndex, FingerType.Index);
        FingerEdge(input, hand, BendMiddle, FingerType.Middle);
        FingerEdge(input, hand, BendRing, FingerType.Ring);
        FingerEdge(input, hand, BendPinky, FingerType.Pinky);

        if (!input.GetKey(HoldRotation))
        {
            float x = Axis(input, MoveForearmAxisX);
            float z = Axis(input, MoveForearmAxisZ);
            hand.MoveForearm(new Vector3(x, vertical, z));
        }
        hand.RotateWrist(Axis(input, RotateWristAxis));
        hand.RotateForearm(Axis(input, RotateForearmAxis));
    }

    /// <summary>The mean of the last <see cref="VerticalSpreadFrames"/> values: a steady value passes unchanged, a single frame's is spread evenly.</summary>
    float Spread(float value)
    {
        int n = Math.Clamp(VerticalSpreadFrames, 1, MaxSpreadFrames);
        if (n != _spreadFrames)
        {
            Array.Clear(_spread);
            _spreadFrames = n;
            _spreadAt = 0;
        }
        if (n == 1) return value;
        _spread[_spreadAt] = value;
        _spreadAt = (_spreadAt + 1) % n;
        // summed afresh each frame, so the idle frames after the last notch read exactly zero
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += _spread[i];
        return sum / n;
    }

    /// <summary>An axis left without a name reads zero.</summary>
    static float Axis(InputState input, string? name) => string.IsNullOrEmpty(name) ? 0f : input.GetAxis(name);

    void FingerEdge(InputState input, IHandCommands hand, KeyCode key, FingerType finger)
    {
        int edge = Edge(input, key, 1 + (int)finger);
        if (edge > 0) hand.StartBendFinger(finger);
        else if (edge < 0) hand.StopBendFinger(finger);
    }

    /// <summary>+1 when the key went down this frame, -1 when it went up, 0 otherwise.</summary>
    int Edge(InputState input, KeyCode key, int slot)
    {
        int bit = 1 << slot;
        if (input.GetKeyDown(key))
        {
            if (key == KeyCode.Mouse0 && input.pointerArbiter.Captured)
            {
                _claimedPresses |= bit;
                return 0;
            }
            _claimedPresses &= ~bit;
            return 1;
        }
        if (input.GetKeyUp(key))
        {
            if ((_claimedPresses & bit) != 0)
            {
                _claimedPresses &= ~bit;
                return 0;
            }
            return -1;
        }
        return 0;
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && LockCursor) Cursor.lockState = CursorLockMode.Locked;
    }

    // ---- on-screen buttons ----

    /// <summary>Opens the index finger (the trigger finger of a held weapon).</summary>
    public void ShootBend()
    {
        var hand = Commands();
        if (hand != null) hand.StopBendFinger(FingerType.Index);
    }

    /// <summary>Bends every finger that is not bending yet.</summary>
    public void ShootBendStop()
    {
        var hand = Commands();
        if (hand != null) hand.StartBendFingers();
    }

    /// <summary>Bends the fingers one by one: thumb, index, ring, pinky, middle.</summary>
    public void BendAll()
    {
        var hand = Commands();
        if (hand == null) return;
        for (int i = 0; i < ButtonOrder.Length; i++) hand.StartBendFinger(ButtonOrder[i]);
    }

    /// <summary>Opens the fingers one by one in the same order as <see cref="BendAll"/>.</summary>
    public void StopBendAll()
    {
        var hand = Commands();
        if (hand == null) return;
        for (int i = 0; i < ButtonOrder.Length; i++) hand.StopBendFinger(ButtonOrder[i]);
    }

    static readonly FingerType[] ButtonOrder =
    {
        FingerType.Thumb, FingerType.Index, FingerType.Ring, FingerType.Pinky, FingerType.Middle,
    };

    /// <summary>Where commands go: the test sink when set, else the controller; null (reported once) without one.</summary>
    IHandCommands? Commands()
    {
        if (CommandSink != null) return CommandSink;
        var c = Controller;
        if (c == null)
        {
            ReportNoController();
            return null;
        }
        _forward.Target = c;
        return _forward;
    }

    void ReportNoController()
    {
        if (_reportedNoController) return;
        _reportedNoController = true;
        Log.MissingComponent($"HandPhysicsStandaloneInput on '{gameObject.path}' needs a HandPhysicsController on the same object", this);
    }
}

/// <summary>Passes the commands on to a controller.</summary>
internal sealed class ControllerCommands : IHandCommands
{
    public HandPhysicsController Target = null!;
    public void StartBendFingers() => Target.StartBendFingers();
    public void StopBendFingers() => Target.StopBendFingers();
    public void StartBendFinger(FingerType finger) => Target.StartBendFinger(finger);
    public void StopBendFinger(FingerType finger) => Target.StopBendFinger(finger);
    public void MoveForearm(Vector3 direction) => Target.MoveForearm(direction);
    public void RotateWrist(float value) => Target.RotateWrist(value);
    public void RotateForearm(float value) => Target.RotateForearm(value);
}

/// <summary>The hand commands the input issues.</summary>
internal interface IHandCommands
{
    void StartBendFingers();
    void StopBendFingers();
    void StartBendFinger(FingerType finger);
    void StopBendFinger(FingerType finger);
    void MoveForearm(Vector3 direction);
    void RotateWrist(float value);
    void RotateForearm(float value);
}
