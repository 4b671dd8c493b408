/*
 * Turns rigid bodies and their colliders into Jitter2 bodies and shapes. CreateBody makes a body
 * without shapes and marks it dirty; BuildCompound later fills it from the collider list, then
 * sets its surface, mass and final position. A collider handled by BuildStatic gets a static body
 * of its own, and DetachShape undoes either arrangement. A compound's Jitter2 position is its
 * centre of mass while its transform sits at the pivot, so rb._com must be added going in and
 * subtracted coming out.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>Rigid bodies as Jitter2 compounds, and static colliders as bodies of their own.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch list, emptied by each build. Poses wait here because the centre of mass is known
    /// only after every collider has been weighed.
    /// </summary>
    readonly List<(Collider Collider, RigidBodyShape Primitive, Vector3 Position, Quaternion Rotation)> _build = new();

    static void CreateBody(World w, Rigidbody rb)
    {
        var body = w.CreateRigidBody();
        body.Tag = rb;
        rb._body = body;
        // The position set below is the bare pivot; BuildCompound shifts it by the centre of mass.
        rb._compoundDirty = true;
        var t = rb.transform;
        body.Position = t.position;
        body.Orientation = t.rotation;
        rb.ApplySettings();
        // A kinematic body's velocity is worked out from its transform before each step, so stored
        // velocities are not handed over.
        if (!rb.isKinematic)
        {
            body.Velocity = rb._velocity;
            body.AngularVelocity = rb._angularVelocity;
        }
        // Marks the pose as already taken over, so the next sync does not treat it as a move made
        // by code.
        rb._syncedVersion = t._version;
    }

    /// <summary>Rebuilds the body's shapes from its colliders; the centre of mass moves to the solid shapes' centroid.</summary>
    void BuildCompound(Rigidbody rb)
    {
        rb._compoundDirty = false;
        var body = rb._body;
        if (body is null) return;
        // Cleared for all colliders first, since one that yields no primitive below would
        // otherwise keep a shape the body has dropped.
        for (int i = 0; i < rb._colliders.Count; i++) rb._colliders[i]._shape = null;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.transform;
        Vector3 origin = t.position;
        Quaternion bodyRot = t.rotation;
        Quaternion inv = Quaternion.Inverse(bodyRot);
        _build.Clear();
        float massSum = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < rb._colliders.Count; i++)
        {
            var c = rb._colliders[i];
            var ct = c.transform;
            var prim = MakePrimitive(c, ct);
            if (prim is null) continue;
            // Only the body's position and rotation are taken out, not its scale, so offsets stay
            // in world units.
            Quaternion rot = Quaternion.Normalize(inv * ct.rotation * AxisRotation(c));
            Vector3 pos = Vector3.Transform(ct.TransformPoint(c.center) - origin, inv);
            _build.Add((c, prim, pos, rot));
            // Triggers still get a shape but do not pull the centre of mass.
            if (c.isTrigger) continue;
            prim.CalculateMassInertia(out _, out JVector pcom, out float m);
            massSum += m;
            // Solids of mass 1 at x = 0 and mass 3 at x = 4 give 12 / 4 = 3, so they end up at -3
            // and 1 around the centre.
            weighted += m * (pos + Vector3.Transform(pcom, rot));
        }
        Vector3 com = massSum > 0f ? weighted / massSum : Vector3.Zero;
        rb._com = com;
        rb._hasChildColliders = false;
        for (int i = 0; i < _build.Count; i++)
        {
            var (c, prim, pos, rot) = _build[i];
            // The shape is placed relative to the centre of mass; LocalPosition keeps the
            // pivot-relative offset that FollowChildColliders compares against.
            var shape = new ColliderShape(c, prim, pos - com, JMatrix.CreateFromQuaternion(rot)) { LocalPosition = pos, LocalRotation = rot };
            c._shape = shape;
            c._poseVersion = c.transform._version;
            if (!ReferenceEquals(c.transform, t)) rb._hasChildColliders = true;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        _build.Clear();
        ApplySurface(body, rb._colliders);
        // Needs the shapes attached above, because it sums their inertia from body.Shapes.
        ApplyMass(rb);
        body.Position = origin + Vector3.Transform(com, bodyRot);
        body.Orientation = bodyRot;
        rb._syncedVersion = t._version;
        body.SetActivationState(true);
    }

    /// <summary>Inertia of the solid shapes about the centre of mass, scaled to the body's mass.</summary>
    internal static void ApplyMass(Rigidbody rb)
    {
        var body = rb._body;
        if (body is null) return;
        var inertia = JSymmetricMatrix.Zero;
        float massSum = 0f;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape s || s.IsTrigger) continue;
            s.CalculateMassInertia(out var si, out _, out float m);
            inertia += si;
            massSum += m;
        }
        float mass = rb.mass;
        // Shape masses serve only as proportions: with a sum of 2 and a body mass of 5, the
        // inertia is multiplied by 2.5.
        if (massSum > 0f) inertia = JSymmetricMatrix.Multiply(inertia, mass / massSum);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * (1f / 6f)); // a unit cube of that mass
        body.SetMassInertia(inertia, mass);
    }

    void BuildStatic(World w, Collider c)
    {
        var ct = c.transform;
        var prim = MakePrimitive(c, ct);
        if (prim is null) return;
        var body = w.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        var scale = ct.lossyScale;
        // No centre of mass is involved here: the body sits at the pivot and the scaled centre
        // becomes the shape's offset, so a moved static only needs its transform's pose copied.
        var shape = new ColliderShape(c, prim, c.center * scale, JMatrix.CreateFromQuaternion(AxisRotation(c)));
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Friction = Friction(c.material);
        body.Restitution = Bounciness(c.material);
        body.Position = ct.position;
        body.Orientation = ct.rotation;
        c._staticBody = body;
        c._shape = shape;
        c._poseVersion = ct._version;
        _staticColliders.Add(c);
    }

    /// <summary>Takes the collider's shape out of the world (its own static body, or its owner's compound).</summary>
    void DetachShape(Collider c)
    {
        if (c._staticBody is not null)
        {
            W.Remove(c._staticBody);
            c._staticBody = null;
            _staticColliders.Remove(c);
        }
        var owner = c._owner;
        if (!ReferenceEquals(owner, null))
        {
            owner._colliders.Remove(c);
            // The shape may be null or no longer on this body when a rebuild is pending, so it is
            // removed only if still attached.
            if (owner._body is not null && c._shape is not null && c._shape.RigidBody == owner._body)
                owner._body.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
            // Mass and centre of mass are left as they were until the compound is rebuilt.
            owner._compoundDirty = true;
            _dirty = true;
            c._owner = null;
        }
        c._shape = null;
    }

    static RigidBodyShape? MakePrimitive(Collider c, Transform ct)
    {
        var prim = c.CreatePrimitive(ct.lossyScale);
        if (prim is null)
            Log.Warning($"Collider on '{c.gameObject.path}' has no volume (size, radius or scale is zero) and is left out of the physics world", c);
        return prim;
    }

    /// <summary>Jitter2 keeps one surface per body and combines two bodies by the larger value; a compound takes its roughest collider's.</summary>
    static void ApplySurface(RigidBody body, List<Collider> colliders)
    {
        // Starts at 0 when there are colliders, so frictions of 0.2 and 0.4 give 0.4 rather than
        // the default.
        float friction = colliders.Count == 0 ? DefaultFriction : 0f, bounce = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            friction = MathF.Max(friction, Friction(colliders[i].material));
            bounce = MathF.Max(bounce, Bounciness(colliders[i].material));
        }
        body.Friction = friction;
        body.Restitution = bounce;
    }

    /// <summary>The familiar engine's default surface.</summary>
    const float DefaultFriction = 0.6f;

    static float Friction(PhysicMaterial? m) => m is null ? DefaultFriction : Math.Clamp(m.dynamicFriction, 0f, 10f);

    static float Bounciness(PhysicMaterial? m) => m is null ? 0f : Math.Clamp(m.bounciness, 0f, 1f);

    static Quaternion AxisRotation(Collider c) => c is CapsuleCollider cap ? cap.AxisRotation : Quaternion.Identity;
}
