using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>Transforms to bodies before the step, bodies to transforms after it.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kinematic bodies get the velocity that carries them to their transform (or queued move) in
    /// one step, so they push what they meet; a dynamic body whose transform was set by code is placed.
    /// Only kinematic bodies and bodies whose transforms moved since the last step are visited, in
    /// body order, so a settled scene costs nothing here; a kinematic body whose transform did not
    /// change since the last step carried it there, and that has no move queued, is where it should
    /// be: only its leftover velocity is cleared.
    /// </summary>
    void SyncBodiesFromTransforms(float dt)
    {
        _visit.Clear();
        _movedStatics.Clear();
        _visitMark++;
        for (int i = 0; i < _special.Count; i++)
        {
            var rb = _special[i];
            if (rb._body is not null && rb._body.MotionType == MotionType.Kinematic) Visit(rb);
        }
        int kinematicCount = _visit.Count;
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t._movedQueued = false;
            var comps = t.gameObject._components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is Rigidbody rb) { if (ReferenceEquals(rb._world, this)) Visit(rb); }
                else if (comps[j] is Collider c && ReferenceEquals(c._world, this))
                {
                    if (c._staticBody is not null) _movedStatics.Add(c);
                    else if (!ReferenceEquals(c._owner, null) && c._owner._hasChildColliders) Visit(c._owner);
                }
            }
        }
        _moved.Clear();
        if (_visit.Count > kinematicCount) _visit.Sort(s_byOrder);

        float inv = 1f / dt;
        for (int i = 0; i < _visit.Count; i++)
        {
            var rb = _visit[i];
            var body = rb._body;
            if (body is null) continue;
            var t = rb.transform;
            if (rb._hasChildColliders) FollowChildColliders(rb, body, t);
            if (body.MotionType == MotionType.Kinematic)
            {
                bool moving = rb._hasMovePosition || rb._hasMoveRotation;
                if (!moving && rb._reachedTransform && t._version == rb._reachedVersion)
                {
                    ref var still = ref body.Data;
                    still.Velocity = JVector.Zero;
                    still.AngularVelocity = JVector.Zero;
                    continue;
                }
                Vector3 pivot = rb._hasMovePosition ? rb._movePosition : t.position;
                Quaternion rot = rb._hasMoveRotation ? rb._moveRotation : t.rotation;
                if (!SaneTarget(rb, pivot, rot))
                {
                    rb._hasMovePosition = rb._hasMoveRotation = false;
                    rb._reachedTransform = false;
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    continue;
                }
                rb._reachedTransform = !moving;
                rb._reachedVersion = t._version;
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
                if (!SaneTarget(rb, t.position, rot)) { rb._syncedVersion = t._version; continue; }
                body.Position = t.position + Vector3.Transform(rb._com, rot);
                body.Orientation = rot;
                body.SetActivationState(true);
                rb._syncedVersion = t._version;
            }
        }
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            var ct = c.transform;
            if (ct._version == c._poseVersion) continue;
            c._poseVersion = ct._version;
            var body = c._staticBody!;
            body.Position = ct.position;
            body.Orientation = ct.rotation;
        }
        _visit.Clear();
        _movedStatics.Clear();
    }

    void Visit(Rigidbody rb)
    {
        if (rb._visitMark == _visitMark) return;
        rb._visitMark = _visitMark;
        _visit.Add(rb);
    }

    /// <summary>A watched transform's pose changed (not by the write-back): its body is visited before the next step.</summary>
    internal void TransformMoved(Transform t)
    {
        t._movedQueued = true;
        _moved.Add(t);
    }

    /// <summary>
    /// Bodies that need visiting in body order every step: kinematic ones (they follow their
    /// transforms) and bodies below another body (written after it). Kept apart so the write-back
    /// of everything else can walk Jitter2's awake bodies alone.
    /// </summary>
    void RefreshSpecialBodies()
    {
        _specialDirty = false;
        _special.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb._order = i;
            bool kinematic = rb._body is not null && rb._body.MotionType == MotionType.Kinematic;
            rb._special = kinematic || HasBodyAbove(rb.transform);
            if (rb._special) _special.Add(rb);
        }
    }

    bool HasBodyAbove(Transform t)
    {
        for (var p = t.parentInternal; !ReferenceEquals(p, null); p = p.parentInternal)
        {
            var comps = p.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && ReferenceEquals(rb._world, this)) return true;
        }
        return false;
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

    /// <summary>
    /// Awake bodies (and those that fell asleep in this step) are written back; a sleeping body's
    /// transform already holds its pose. Parents are written before children, so a child's world
    /// pose is not moved again by its parent: bodies with a body above them, and kinematic ones, go
    /// second in body order.
    /// </summary>
    void WritePosesToTransforms()
    {
        try
        {
            var awake = W.RigidBodies.Active;
            for (int i = 0; i < awake.Length; i++)
                if (awake[i].Tag is Rigidbody rb && !rb._special) WritePose(rb, awake[i]);
            for (int i = 0; i < _slept.Count; i++)
            {
                var rb = _slept[i];
                var body = rb._body;
                if (!rb._special && body is not null && ReferenceEquals(rb._world, this)) WritePose(rb, body);
            }
            for (int i = 0; i < _special.Count; i++)
            {
                var rb = _special[i];
                var body = rb._body;
                if (body is not null && (body.IsActive || rb._sleptQueued || body.MotionType == MotionType.Kinematic)) WritePose(rb, body);
                else SyncedWithTransform(rb);
            }
        }
        finally
        {
            for (int i = 0; i < _slept.Count; i++) _slept[i]._sleptQueued = false;
            _slept.Clear();
        }
    }

    static void WritePose(Rigidbody rb, RigidBody body)
    {
        // every awake body passes here after every step: its data is read in place, once
        ref var d = ref body.Data;
        if (!SaneBody(ref d)) { ResetBody(rb, body); SyncedWithTransform(rb); return; }
        bool kinematic = d.MotionType == MotionType.Kinematic;
        if (!kinematic || rb._hasMovePosition || rb._hasMoveRotation)
        {
            Quaternion q = d.Orientation;
            Vector3 p = (Vector3)d.Position - Vector3.Transform(rb._com, q);
            if (kinematic)
            {
                // the queued move is the exact target; the integrated pose only approximates it
                if (rb._hasMovePosition) p = rb._movePosition;
                if (rb._hasMoveRotation) q = rb._moveRotation;
                rb._hasMovePosition = rb._hasMoveRotation = false;
            }
            rb._transform!.SetPoseFromPhysics(p, q);
        }
        SyncedWithTransform(rb);
    }

    /// <summary>The write-back moved this body's transform (and its child colliders' ones): not a move to follow.</summary>
    static void SyncedWithTransform(Rigidbody rb)
    {
        rb._syncedVersion = rb._transform!._version;
        if (!rb._hasChildColliders) return;
        for (int j = 0; j < rb._colliders.Count; j++) rb._colliders[j]._poseVersion = rb._colliders[j].transform._version;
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
            shape.Place(pos - rb._com, JMatrix.CreateFromQuaternion(rot));
            moved = true;
        }
        if (moved) body.SetActivationState(true);
    }

    /// <summary>Jitter2 has no angular speed cap; each dynamic body's is applied after every substep.</summary>
    void ClampAngularVelocities(TimeStep step)
    {
        var awake = W.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            var body = awake[i];
            ref var data = ref body.Data;
            float sq = data.AngularVelocity.LengthSquared();
            // most bodies turn slower than every cap: their component is not even looked at
            if (sq <= _lowestAngularCap * _lowestAngularCap || data.MotionType != MotionType.Dynamic || body.Tag is not Rigidbody rb) continue;
            float max = rb.maxAngularVelocity;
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
            // its last pose of this step still goes back to its transform
            if (body.Tag is Rigidbody rb && !rb._sleptQueued) { rb._sleptQueued = true; _slept.Add(rb); }
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
    }
}
