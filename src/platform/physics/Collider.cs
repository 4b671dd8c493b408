namespace Handful.Platform.Physics;

/// <summary>
/// A collision shape. A collider with a rigid body on its object or above it belongs to that body;
/// one without is static. A trigger records overlaps instead of colliding.
/// </summary>
public abstract partial class Collider : Behaviour
{
    bool _isTrigger;
    Vector3 _center;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; OnShapeChanged(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; OnShapeChanged(); }
    }

    public PhysicMaterial? material { get; set; }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => FindAttachedRigidbody();
}

public sealed partial class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set { _size = value; OnShapeChanged(); }
    }
}

public sealed partial class SphereCollider : Collider
{
    float _radius = 0.5f;

    [Range(0f, 1e4f)]
    public float radius
    {
        get => _radius;
        set { _radius = value; OnShapeChanged(); }
    }
}

/// <summary>A capsule along the local axis given by <see cref="direction"/> (0 = X, 1 = Y, 2 = Z); <see cref="height"/> includes the caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    [Range(0f, 1e4f)]
    public float radius
    {
        get => _radius;
        set { _radius = value; OnShapeChanged(); }
    }

    [Range(0f, 1e4f)]
    public float height
    {
        get => _height;
        set { _height = value; OnShapeChanged(); }
    }

    public int direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); OnShapeChanged(); }
    }
}
