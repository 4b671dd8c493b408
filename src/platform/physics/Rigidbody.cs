namespace Handful.Platform.Physics;

/// <summary>
/// A rigid body simulated by the physics world. The colliders on its object and on children
/// without a nearer rigid body form one compound body.
/// </summary>
public sealed partial class Rigidbody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    float _maxAngularVelocity = 7f;
    float _maxPushSpeed = float.PositiveInfinity;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _collisionDetectionMode;
    internal Vector3 _velocity, _angularVelocity;

    [Range(1e-6f, 1e6f)]
    public float mass
    {
        get => _mass;
        // The floor keeps mass above zero whatever sign the input has: 0 and -5 both become 1e-7.
        // Storing comes before the call, so OnSettingsChanged sees the new value.
        set { _mass = MathF.Max(1e-7f, value); OnSettingsChanged(); }
    }

    /// <summary>Linear damping per second.</summary>
    [Range(0f, 1e6f)]
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); OnSettingsChanged(); }
    }

    /// <summary>Angular damping per second.</summary>
    [Range(0f, 1e6f)]
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); OnSettingsChanged(); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; OnSettingsChanged(); }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _reachedTransform = false;
            _atRest = false;
            OnSettingsChanged();
            if (!value && _world is not null) _world.MeetTriggersAgain(this);
        }
    }

    /// <summary>Angular speed cap in radians per second.</summary>
    [Range(0f, 1e4f)]
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = MathF.Max(0f, value);
            // The world is told the clamped cap, not the raw input. Without a world the value just
            // stays in the field.
            if (_world is not null) _world.NoteAngularCap(_maxAngularVelocity);
        }
    }

    /// <summary>
    /// The fastest a loose body that this one touches may move away from it, in metres per second
    /// relative to this body; unlimited by default. A contact that squeezes a light body between
    /// this one and something else otherwise shoots it out at whatever speed undoes the overlap.
    /// </summary>
    [Range(0f, float.PositiveInfinity)]
    public float maxPushSpeed
    {
        get => _maxPushSpeed;
        set
        {
            _maxPushSpeed = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value);
            if (_world is not null) _world.NotePusher(this);
        }
    }

    /// <summary>
    /// The body whose velocity <see cref="maxPushSpeed"/> is measured from; none measures it from this
    /// body's own. A finger segment measures from its hand, so a closing finger's own sweep does not
    /// count as a push.
    /// </summary>
    public Rigidbody? pushReference { get; set; }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; OnSettingsChanged(); }
    }

    public bool detectCollisions { get; set; } = true;

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; OnSettingsChanged(); }
    }

    [NotSerialized]
    public Vector3 velocity
    {
        get => ReadVelocity();
        set => WriteVelocity(value);
    }

    /// <summary>Radians per second, world space.</summary>
    [NotSerialized]
    public Vector3 angularVelocity
    {
        get => ReadAngularVelocity();
        set => WriteAngularVelocity(value);
    }

    [NotSerialized]
    public Vector3 position
    {
        get => ReadPosition();
        set => WritePosition(value);
    }

    [NotSerialized]
    public Quaternion rotation
    {
        get => ReadRotation();
        set => WriteRotation(value);
    }

    public Vector3 worldCenterOfMass => ReadCenterOfMass();
}
