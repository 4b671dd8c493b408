namespace Handful.Platform;

/// <summary>A constraint between this object's rigid body and a connected body (or the world when none).</summary>
public abstract partial class Joint : Component
{
    Rigidbody? _connectedBody;
    float _breakForce = float.PositiveInfinity;
    float _breakTorque = float.PositiveInfinity;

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
    public Vector3 anchor { get; set; }

    public bool enableCollision { get; set; }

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
    public ConfigurableJointMotion xMotion { get; set; } = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion yMotion { get; set; } = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion zMotion { get; set; } = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion angularXMotion { get; set; } = ConfigurableJointMotion.Limited;
    public ConfigurableJointMotion angularYMotion { get; set; } = ConfigurableJointMotion.Locked;
    public ConfigurableJointMotion angularZMotion { get; set; } = ConfigurableJointMotion.Locked;

    /// <summary>Lower bound of the X twist in degrees.</summary>
    public SoftJointLimit lowAngularXLimit { get; set; } = new(-45f);
    /// <summary>Upper bound of the X twist in degrees.</summary>
    public SoftJointLimit highAngularXLimit { get; set; } = new(45f);

    public RotationDriveMode rotationDriveMode { get; set; } = RotationDriveMode.Slerp;
    public JointDrive slerpDrive { get; set; }

    /// <summary>Target of the drive, relative to the pose the joint started in.</summary>
    public Quaternion targetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Joint's primary axis in this body's local space (twist axis).</summary>
    public Vector3 axis { get; set; } = Vector3.UnitX;
    public Vector3 secondaryAxis { get; set; } = Vector3.UnitY;
}
