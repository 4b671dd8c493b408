using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// One segment of a finger. Each frame it moves its bend value between 0 (open) and 1 (bent)
/// and sets its local rotation between its rest rotation and <see cref="TargetRotation"/> along
/// <see cref="RotationCurve"/>. It stops closing once it or a later segment touches a body.
/// </summary>
public sealed class FingerPart : HandPart
{
    [Tooltip("Target rotation quaternion in local space")]
    public Quaternion TargetRotation = Quaternion.Identity;

    [Tooltip("Rotation process from start to target quaternion will be exposed by this curve")]
    public AnimationCurve RotationCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    public FingerPartTrigger? Trigger;

    Quaternion _startRotation;
    float _rotationValue;
    bool _isTouchingAnyObject;

    /// <summary>The finger asks this segment to close.</summary>
    public bool IsRotating { get; internal set; }

    /// <summary>The segment may close further; false until a frame in which it is not rotating.</summary>
    public bool IsRotationAllowed { get; internal set; }

    /// <summary>Bodies inside the segment's trigger volume, each once, in order of entry.</summary>
    public List<Rigidbody>? TouchingObjects { get; internal set; }

    public Finger? ParentFinger { get; internal set; }
    public FingerPart? PrevPart { get; internal set; }
    public FingerPart? NextPart { get; internal set; }

    /// <summary>The segment's local rotation before any bending.</summary>
    public Quaternion StartRotation
    {
        get => _startRotation;
        private set => _startRotation = value;
    }

    /// <summary>Current bend amount, kept within [0, 1].</summary>
    public float RotationValue
    {
        get => _rotationValue;
        private set => _rotationValue = Mathf.Clamp01(value);
    }

    /// <summary>
    /// Reading drops destroyed bodies first. Writing true while the finger bends raises the
    /// controller's touch callback, once per write.
    /// </summary>
    public bool IsTouchingAnyObject
    {
        get
        {
            var list = TouchingObjects;
            if (list is null) return _isTouchingAnyObject;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i] == null) list.RemoveAt(i);
            if (list.Count == 0)
            {
                _isTouchingAnyObject = false;
                return false;
            }
            return _isTouchingAnyObject;
        }
        internal set
        {
            _isTouchingAnyObject = value;
            if (!value) return;
            var finger = ParentFinger;
            if (finger == null || !finger!.IsBending) return;
            var controller = Controller;
            if (controller == null) return;
            controller!.OnObjectTouched?.Invoke();
        }
    }

    public override void Start() => Init();

    public override void Update() => ControlPart();

    void Init()
    {
        TouchingObjects = new List<Rigidbody>();
        if (Trigger != null) Trigger!.ParentFingerPart = this;
        else Log.MissingReference($"Finger segment '{name}' has no Trigger; it will never register touches", this);
        _startRotation = transform.localRotation;
    }

    void ControlPart()
    {
        if (IsTouchingAnyObject) DisallowRotationRecursively();

        if (!IsRotating)
        {
            DecreaseRotationValue(GetRotationAmount());
            IsRotationAllowed = true;
        }
        else if (IsRotationAllowed && (NextPart != null || (PrevPart != null && PrevPart!.IsRotationAllowed)))
        {
            IncreaseRotationValue(GetRotationAmount());
        }

        float t = RotationCurve is null ? _rotationValue : RotationCurve.Evaluate(_rotationValue);
        // a segment that is not bending keeps its pose: written again, it would move its body and
        // every segment after it through the next physics step for nothing
        var rotation = Quat.Lerp(StartRotation, TargetRotation, t);
        var own = transform;
        if (own.localRotation != Quat.NormalizeSafe(rotation)) own.localRotation = rotation;
    }

    float GetRotationAmount()
    {
        var controller = Controller;
        return controller == null ? 0f : Time.deltaTime * controller!.Fingers.BendSpeed;
    }

    FingerRotationMode Mode
    {
        get
        {
            var controller = Controller;
            // an unknown mode freezes the value
            return controller == null ? (FingerRotationMode)(-1) : controller!.Fingers.RotationMode;
        }
    }

    void IncreaseRotationValue(float amount)
    {
        switch (Mode)
        {
            case FingerRotationMode.Linear: RotationValue = _rotationValue + amount; break;
            case FingerRotationMode.Smooth: RotationValue = Mathf.SmoothStep(_rotationValue, 1f, amount); break;
        }
    }

    void DecreaseRotationValue(float amount)
    {
        switch (Mode)
        {
            case FingerRotationMode.Linear: RotationValue = _rotationValue - amount; break;
            case FingerRotationMode.Smooth: RotationValue = Mathf.SmoothStep(_rotationValue, 0f, amount); break;
        }
    }

    /// <summary>Blocks this segment and every segment before it; later segments are left alone.</summary>
    internal void DisallowRotationRecursively()
    {
        IsRotationAllowed = false;
        for (var p = PrevPart; p != null; p = p!.PrevPart)
            p!.IsRotationAllowed = false;
    }
}
