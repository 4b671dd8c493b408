namespace Handful.Platform.Physics;

/// <summary>A constraint between this object's rigid body and a connected body (or the world when none).</summary>
public abstract partial class Joint : Component
{
    Rigidbody? _connectedBody;
    float _breakForce = float.PositiveInfinity;
    float _breakTorque = float.PositiveInfinity;
    Vector3 _anchor;
    bool _enableCollision;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; OnJointChanged(); }
    }

    public float breakForce
    {
        get => _breakForce;
        set => _breakForce = value;
    }

    public float breakTorque
    {
        get => _breakTorque;
        set => _breakTorque = value;
    }

    /// <summary>Anchor in this body's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { _anchor = value; OnJointChanged(); }
    }

    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; OnJointChanged(); }
    }

    /// <summary>Force the joint applied in the last step (newtons).</summary>
    public Vector3 currentForce { get; internal set; }

    public Vector3 currentTorque { get; internal set; }
}

/// <summary>Holds two bodies in their relative pose; breaks above <see cref="Joint.breakForce"/>.</summary>
public sealed partial class FixedJoint : Joint { }

/// <summary>
/// Per-axis linear motion (locked or free), angular X limited between a low and a high limit,
/// angular Y and Z locked, and a slerp drive toward <see cref="targetRotation"/>.
/// </summary>
public sealed partial class ConfigurableJoint : Joint
{
    ConfigurableJointMotion _xMotion, _yMotion, _zMotion;
    ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Limited;
    SoftJointLimit _low = new(-45f), _high = new(45f);
    JointDrive _slerpDrive = new(0f, 0f, float.MaxValue);
    Quaternion _targetRotation = Quaternion.Identity;
    RotationDriveMode _rotationDriveMode = RotationDriveMode.Slerp;
    Vector3 _axis = Vector3.UnitX, _secondaryAxis = Vector3.UnitY;

    public ConfigurableJointMotion xMotion { get => _xMotion; set { _xMotion = value; OnJointChanged(); } }
    public ConfigurableJointMotion yMotion { get => _yMotion; set { _yMotion = value; OnJointChanged(); } }
    public ConfigurableJointMotion zMotion { get => _zMotion; set { _zMotion = value; OnJointChanged(); } }
    public ConfigurableJointMotion angularXMotion { get => _angularXMotion; set { _angularXMotion = value; OnJointChanged(); } }

    /// <summary>Lower bound of the X twist in degrees.</summary>
    public SoftJointLimit lowAngularXLimit { get => _low; set { _low = value; OnJointChanged(); } }
    /// <summary>Upper bound of the X twist in degrees.</summary>
    public SoftJointLimit highAngularXLimit { get => _high; set { _high = value; OnJointChanged(); } }

    public RotationDriveMode rotationDriveMode { get => _rotationDriveMode; set { _rotationDriveMode = value; OnDriveChanged(); } }

    public JointDrive slerpDrive { get => _slerpDrive; set { _slerpDrive = value; OnDriveChanged(); } }

    /// <summary>Target of the drive, relative to the pose the joint started in; its twist is kept within the X limits.</summary>
    public Quaternion targetRotation { get => _targetRotation; set { _targetRotation = Quat.NormalizeSafe(value); OnDriveChanged(); } }

    /// <summary>Joint's primary axis in this body's local space (twist axis).</summary>
    public Vector3 axis { get => _axis; set { _axis = value; OnJointChanged(); } }
    public Vector3 secondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; OnJointChanged(); } }
}
