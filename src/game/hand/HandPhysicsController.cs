using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// Owns one physically simulated arm: a floating forearm and a wrist on configurable joints and
/// five bending fingers. Commands only record intent; the per-frame step turns them into the
/// forearm's velocity, the joints' target twists, axis fixation and position limits. A touched
/// body is grabbed when the thumb and another bending finger touch it.
/// </summary>
public sealed partial class HandPhysicsController : Behaviour
{
    /// <summary>Raised when a segment of a bending finger starts touching a new body.</summary>
    [NotSerialized] public ObjectTouched OnObjectTouched;
    /// <summary>Raised after each grab with the grabbed body.</summary>
    [NotSerialized] public ObjectAttached OnObjectAttached;
    /// <summary>Raised after each release.</summary>
    [NotSerialized] public ObjectDetached OnObjectDetached;

    public ForearmConfig Forearm = new();
    public WristConfig Wrist = new();
    public FingersConfig Fingers = new();

    /// <summary>Set with the scene; the controller itself never sends it events.</summary>
    public StateMachine? fsm;

    public HandParts Parts;

    /// <summary>A move command waits for the next per-frame step.</summary>
    public bool IsForearmMoving { get; private set; }
    /// <summary>A forearm rotate command waits for the next per-frame step.</summary>
    public bool IsForearmRotating { get; private set; }
    /// <summary>A wrist rotate command waits for the next per-frame step.</summary>
    public bool IsWristRotating { get; private set; }
    /// <summary>The attachment on the held object, or none.</summary>
    public AttachedObject? AttachedObject { get; private set; }

    HandLook? _look;

    /// <summary>How opaque the hand is drawn, which the cues around it thin.</summary>
    public HandLook Look => _look ??= new HandLook(this);

    Vector3 _lastForearmPosition;
    Vector3 _curForearmDirection;
    float _curForearmTargetRotation;
    float _curWristTargetRotation;
    Vector3 _minForearmPos = Vector3.Zero;
    Vector3 _maxForearmPos = Vector3.Zero;

    readonly ObjectTouched _tryAttach;

    public HandPhysicsController()
    {
        OnObjectTouched = HandCallbackDefaults.Touched;
        OnObjectAttached = HandCallbackDefaults.Attached;
        OnObjectDetached = HandCallbackDefaults.Detached;
        _tryAttach = TryAttachObject;
    }

    public override void Awake() => Init();

    public override void OnEnable() => OnObjectTouched += _tryAttach;

    public override void OnDisable() => OnObjectTouched = (OnObjectTouched - _tryAttach)!;

    public override void Update()
    {
        ControlForearm();
        ControlWrist();
        TryFixForearmAxes();
        ApplyPositionLimits();
        // fingers that were already on a body when they began to close raise no touch
        if (AttachedObject == null) TryAttachObject();
    }

    static Collider? VolumeOf(PalmCatch? volume) => volume == null ? null : volume!.GetComponent<Collider>();

    void Init()
    {
        if (Parts.CheckIfNull())
            Log.MissingReference("The hand is incomplete: forearm, wrist, five fingers and all their segments must be set in Parts", this);
        Parts.SetController(this);
        Parts.DisableAllCollisions(VolumeOf(Catch), VolumeOf(Rest));
        Parts.LimitPushSpeed(Fingers.MaxPushSpeed);
        UpdatePositionLimits();
        InitRotationSpring(Parts.Forearm, Forearm.RotationHardness, "forearm");
        InitRotationSpring(Parts.Wrist, Wrist.RotationHardness, "wrist");
    }

    // ------------------------------------------------------------------ finger commands

    public void StartBendFingers()
    {
        var fingers = Parts.Fingers;
        if (fingers is null) return;
        BeginCloseIfOpen(fingers);
        for (int i = 0; i < fingers.Length; i++)
            if (fingers[i] != null) fingers[i]!.StartBending();
    }

    /// <summary>Curls every finger without marking it as bending: the hand closes but grabs nothing.</summary>
    public void StartBendFingersNo()
    {
        var fingers = Parts.Fingers;
        if (fingers is null) return;
        for (int i = 0; i < fingers.Length; i++)
            if (fingers[i] != null) fingers[i]!.StartBendingNo();
    }

    /// <summary>Opens every bending finger, then releases whatever is held.</summary>
    public void StopBendFingers()
    {
        StopAllFingers();
        DetachObject();
    }

    /// <summary>Opens every bending finger and releases nothing.</summary>
    public void StopBendFingers_Disabled() => StopAllFingers();

    public void StartBendFinger(FingerType fingerType)
    {
        var finger = FingerAt(fingerType);
        if (finger == null) return;
        BeginCloseIfOpen(Parts.Fingers!);
        finger!.StartBending();
    }

    /// <summary>Opens one finger; releases the object when no finger but the thumb still holds it.</summary>
    public void StopBendFinger(FingerType fingerType)
    {
        var finger = FingerAt(fingerType);
        if (finger != null) finger!.StopBending();
        if (fingerType == FingerType.Thumb) _takenAway = null;
        var fingers = Parts.Fingers;
        int holding = 0;
        if (fingers is not null)
            for (int i = 1; i < fingers.Length; i++)
                if (fingers[i] != null && fingers[i]!.IsHoldingObject) holding++;
        if (holding == 0) DetachObject();
    }

    void StopAllFingers()
    {
        _takenAway = null;
        var fingers = Parts.Fingers;
        if (fingers is null) return;
        for (int i = 0; i < fingers.Length; i++)
            if (fingers[i] != null) fingers[i]!.StopBending();
    }

    Finger? FingerAt(FingerType type)
    {
        var fingers = Parts.Fingers;
        int i = (int)type;
        if (fingers is null || i < 0 || i >= fingers.Length)
        {
            Log.ArgumentOutOfRange("fingerType", type, "No finger of this type in the hand", this);
            return null;
        }
        return fingers[i];
    }
}
