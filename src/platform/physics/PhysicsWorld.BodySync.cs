using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform;

/// <summary>Transforms to bodies before the step, bodies to transforms after it.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kinematic bodies get the velocity that carries them to their transform (or queued move) in
    /// one step, so they push what they meet; a dynamic body whose transform was set by code is placed.
    /// </summary>
    void SyncBodiesFromTransforms(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body;
            if (body is null) continue;
            var t = rb.transform;
            if (rb._hasChildColliders) FollowChildColliders(rb, body, t);
            if (body.MotionType == MotionType.Kinematic)
            {
                Vector3 pivot = rb._hasMovePosition ? rb._movePosition : t.position;
                Quaternion rot = rb._hasMoveRotation ? rb._moveRotation : t.rotation;
                Vector3 target = pivot + Vector3.Transform(rb._com, rot);
                Vector3 v = (target - (Vector3)body.Position) * inv;
                Vector3 w = AngularVelocityTo(body.Orientation, rot, inv);
                ref var data = ref body.Data;
                data.Velocity = v;
                data.AngularVelocity = w;
                if (!body.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) body.SetActivationState(true);
                // the swept bounds Jitter2's first continuous pass reads were made with last step's velocity
                if (body.EnableCcd) RefreshSweptBounds(body, dt);
            }
            else if (t._version != rb._syncedVersion)
            {
                Quaternion rot = t.rotation;
                body.Position = t.position + Vector3.Transform(rb._com, rot);
                body.Orientation = rot;
                body.SetActivationState(true);
                rb._syncedVersion = t._version;
            }
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var ct = c.transform;
            if (ct._version == c._poseVersion) continue;
            c._poseVersion = ct._version;
            var body = c._staticBody!;
            body.Position = ct.position;
            body.Orientation = ct.rotation;
        }
    }

    void WakeDynamicBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i]._body;
            if (body is not null && body.MotionType == MotionType.Dynamic && _bodies[i].useGravity) body.SetActivationState(true);
        }
    }

    void RefreshSweptBounds(RigidBody body, float dt)
    {
        var shapes = body.Shapes;
        var tree = W.DynamicTree;
        for (int i = 0; i < shapes.Count; i++) tree.Update(shapes[i], dt);
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var xyz = new Vector3(dq.X, dq.Y, dq.Z);
        float s = xyz.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return xyz * (angle / s * invDt);
    }

    /// <summary>Parents are written before children, so a child's world pose is not moved again by its parent.</summary>
    void WritePosesToTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body;
            if (body is null) continue;
            bool kinematic = body.MotionType == MotionType.Kinematic;
            if (kinematic && !rb._hasMovePosition && !rb._hasMoveRotation) continue;
            Quaternion q = body.Orientation;
            Vector3 p = (Vector3)body.Position - Vector3.Transform(rb._com, q);
            var t = rb.transform;
            if (kinematic)
            {
                // the queued move is the exact target; the integrated pose only approximates it
                if (rb._hasMovePosition) p = rb._movePosition;
                if (rb._hasMoveRotation) q = rb._moveRotation;
                rb._hasMovePosition = rb._hasMoveRotation = false;
            }
            t.SetPositionAndRotation(p, q);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb._syncedVersion = rb.transform._version;
            if (!rb._hasChildColliders) continue;
            for (int j = 0; j < rb._colliders.Count; j++) rb._colliders[j]._poseVersion = rb._colliders[j].transform._version;
        }
    }

    /// <summary>
    /// A collider on a child transform that code moved relative to its body (a lid, a flap) is
    /// placed again in the compound; mass and centre of mass stay as built.
    /// </summary>
    static void FollowChildColliders(Rigidbody rb, RigidBody body, Transform t)
    {
        bool moved = false;
        bool haveFrame = false;
        Quaternion inv = Quaternion.Identity;
        Vector3 origin = Vector3.Zero;
        for (int i = 0; i < rb._colliders.Count; i++)
        {
            var c = rb._colliders[i];
            var ct = c.transform;
            if (ReferenceEquals(ct, t) || ct._version == c._poseVersion) continue;
            c._poseVersion = ct._version;
            var shape = c._shape;
            if (shape is null) continue;
            if (!haveFrame) { inv = Quaternion.Inverse(t.rotation); origin = t.position; haveFrame = true; }
            Quaternion rot = Quaternion.Normalize(inv * ct.rotation * AxisRotation(c));
            Vector3 pos = Vector3.Transform(ct.TransformPoint(c.center) - origin, inv);
            if (Vector3.DistanceSquared(pos, shape.LocalPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, shape.LocalRotation)) > 1f - 1e-7f) continue;
            shape.LocalPosition = pos;
            shape.LocalRotation = rot;
            shape.Translation = pos - rb._com;
            shape.Transformation = JMatrix.CreateFromQuaternion(rot);
            moved = true;
        }
        if (moved) body.SetActivationState(true);
    }

    /// <summary>Jitter2 has no angular speed cap; each dynamic body's is applied after every substep.</summary>
    void ClampAngularVelocities(TimeStep step)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body;
            if (body is null || !body.IsActive) continue;
            ref var data = ref body.Data;
            if (data.MotionType != MotionType.Dynamic) continue;
            float max = rb.maxAngularVelocity;
            float sq = data.AngularVelocity.LengthSquared();
            if (sq > max * max) data.AngularVelocity = JVector.Multiply(data.AngularVelocity, max / MathF.Sqrt(sq));
        }
    }

    /// <summary>
    /// Jitter2 puts an island to sleep below a speed threshold but keeps the residual speeds; a
    /// sleeping body reads as still, and does not resume a creep when it wakes.
    /// </summary>
    void StopSleepingBodies(Jitter2.Collision.Island island)
    {
        foreach (var body in island.Bodies)
        {
            ref var data = ref body.Data;
            if (data.MotionType != MotionType.Dynamic) continue;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
    }
}
