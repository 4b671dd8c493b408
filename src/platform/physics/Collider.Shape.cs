using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Handful.Platform.Physics;

/// <summary>The Jitter2 side of a collider: which body it belongs to and the shape it has there.</summary>
public abstract partial class Collider
{
    internal PhysicsWorld? _world;
    /// <summary>The compound this collider is part of; null while static.</summary>
    internal Rigidbody? _owner;
    internal ColliderShape? _shape;
    /// <summary>The collider's own static body when no rigid body is above it.</summary>
    internal RigidBody? _staticBody;
    /// <summary>Version of the collider's transform its shape was last placed from.</summary>
    internal uint _poseVersion;
    internal bool _queued;

    // Enabled and active in the hierarchy is what puts a collider into the world.
    public sealed override void OnEnable()
    {
        var engine = gameObject._engine;
        if (engine is null || gameObject._isPrefab) return;
        engine.Physics.AddCollider(this);
    }

    public sealed override void OnDisable()
    {
        if (_world is not null) _world.RemoveCollider(this);
    }

    internal override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        if (_world is not null) _world.RemoveCollider(this);
        var engine = gameObject._engine;
        if (engine is not null) engine.Physics.ForgetCollider(this);
    }

    internal void OnShapeChanged()
    {
        if (_world is not null) _world.QueueCollider(this);
    }

    Rigidbody? FindAttachedRigidbody()
    {
        if (!ReferenceEquals(_owner, null) && _world is not null) return _owner;
        return FindOwner();
    }

    /// <summary>The nearest active rigid body on this object or above it.</summary>
    internal Rigidbody? FindOwner()
    {
        for (var t = transform; !ReferenceEquals(t, null); t = t.parentInternal)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb._destroyed && (rb._world is not null || _world is null)) return rb;
        }
        return null;
    }

    /// <summary>The primitive in the collider's own axes, scaled by its world scale; null when degenerate.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);
}

public sealed partial class BoxCollider
{
    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f) || !float.IsFinite(s.X + s.Y + s.Z)) return null;
        return new BoxShape(s);
    }
}

public sealed partial class SphereCollider
{
    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!(r > 0f) || !float.IsFinite(r)) return null;
        return new SphereShape(r);
    }
}

public sealed partial class CapsuleCollider
{
    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Abs(radius) * across;
        float h = MathF.Abs(height) * along;
        if (!(r > 0f) || !float.IsFinite(r + h)) return null;
        // Jitter2 capsules run along their Y axis; the length excludes the caps
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }

    /// <summary>Turns the Y-aligned Jitter2 capsule onto the collider's direction axis.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
