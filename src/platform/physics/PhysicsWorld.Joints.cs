/*
 * Joins bodies with Jitter2 constraints and lets them go again. AddJoint only registers a joint;
 * Flush later runs BuildPendingJoints, after it has created missing bodies, and TryBuild makes the
 * constraints once both ends exist. Teardown undoes a build for removal, rebuild, a departing body
 * and a break alike. After each step StepCore has CheckJointBreaks compare the solver's impulses
 * with the joint's limits. Joints without enableCollision are counted per body pair in _joined,
 * which ShouldCollide reads during the step.
 */
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

// HF0001 set aside: the physics layer keeps its own links to bodies and removes them itself; raw references are what it tracks.
#pragma warning disable HF0001
namespace Handful.Platform.Physics;

/// <summary>Joints: built once both bodies exist, torn down with either, broken past their limits.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<Joint> _joints = new();

    internal void AddJoint(Joint j)
    {
        if (ReferenceEquals(j._world, this)) return;
        ThrowIfStepping();
        j._world = this;
        _joints.Add(j);
        _dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!ReferenceEquals(j._world, this)) return;
        ThrowIfStepping();
        Teardown(j);
        _joints.Remove(j);
        j._world = null;
    }

    /// <summary>
    /// Lets go at once but builds again only in the next Flush; in between the joint holds nothing.
    /// </summary>
    internal void RebuildJoint(Joint j)
    {
        ThrowIfStepping();
        Teardown(j);
        _dirty = true;
    }

    void BuildPendingJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // A broken joint can still be listed here until it is removed; without the _broken
            // test a later Flush would build it again.
            if (!j._built && !j._broken) TryBuild(j);
        }
    }

    void TryBuild(Joint j)
    {
        var own = j.GetComponent<Rigidbody>();
        if (own == null)
        {
            if (!j._warnedMissingBody)
            {
                j._warnedMissingBody = true;
                Log.MissingComponent($"{j.GetType().Name} on '{j.gameObject.path}' needs a Rigidbody on its object", j);
            }
            return;
        }
        var ownBody = own!._body;
        // Not an error: the joint stays unbuilt and is tried again at the next Flush that has
        // work.
        if (ownBody is null) return;
        var other = j.connectedBody;
        RigidBody connected;
        // The reference test tells a connection that was never set, which pins to the world
        // through NullBody, from one whose body was destroyed.
        if (ReferenceEquals(other, null)) connected = W.NullBody;
        else if (!other) return; // its body was destroyed: the joint holds nothing rather than pinning to the world
        else if (ReferenceEquals(other, own))
        {
            if (!j._warnedMissingBody)
            {
                j._warnedMissingBody = true;
                Log.InvalidOperation($"{j.GetType().Name} on '{j.gameObject.path}' is connected to its own body", j);
            }
            return;
        }
        else if (other!._body is null) return; // connected body not in the world (inactive); joins again when it returns
        else connected = other._body;

        j.CreateConstraints(W, connected, ownBody);
        j._built = true;
        j._ownBody = own;
        j._otherBody = ReferenceEquals(other, null) ? null : other;
        if (j._otherBody is not null && !j.enableCollision)
        {
            ulong key = PairKey.Of(own, j._otherBody);
            // A count, not a flag: with two such joints on one pair it reads 2, and tearing one
            // down leaves 1, so the bodies still pass through each other until the last is gone.
            _joined[key] = _joined.TryGetValue(key, out int n) ? n + 1 : 1;
            j._pairCounted = true;
            // Contacts made before the joint existed would otherwise keep pushing against it.
            RemoveContacts(ownBody, connected);
        }
        float dt = FixedStep;
        // Takes the step and the substep: 0.02 s in 4 substeps passes 0.02 and 0.005.
        j.UpdateDrive(dt, dt / W.SubstepCount);
        // Sleeping bodies would not respond to the new constraint.
        ownBody.SetActivationState(true);
        if (connected.MotionType != MotionType.Static) connected.SetActivationState(true);
    }

    void Teardown(Joint j)
    {
        if (_jworld is not null)
            for (int i = 0; i < j._constraints.Count; i++)
                if (j._constraints[i].IsValid) _jworld.Remove(j._constraints[i]);
        j._constraints.Clear();
        j._ball = null;
        j._angular = null;
        j.TornDown();
        // The key comes from the bodies noted at build time, since connectedBody may have changed
        // by now; reference tests keep the count right even for a destroyed body.
        if (j._pairCounted && !ReferenceEquals(j._ownBody, null) && !ReferenceEquals(j._otherBody, null))
        {
            ulong key = PairKey.Of(j._ownBody, j._otherBody);
            if (_joined.TryGetValue(key, out int n))
            {
                if (n <= 1) _joined.Remove(key); else _joined[key] = n - 1;
            }
        }
        j._pairCounted = false;
        j._ownBody = null;
        j._otherBody = null;
        j._built = false;
    }

    /// <summary>A body is leaving the world: the joints on it let go, and rebuild when it comes back.</summary>
    void BodyGoing(Rigidbody rb)
    {
        // RemoveBody calls this before it removes the Jitter2 body. The joints stay in _joints,
        // which is what lets them rebuild.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._built && (ReferenceEquals(j._ownBody, rb) || ReferenceEquals(j._otherBody, rb))) Teardown(j);
        }
        _dirty = true;
    }

    /// <summary>
    /// StepCore calls this when the step length changes, as drives depend on both dt and the
    /// substep.
    /// </summary>
    void RefreshDrives()
    {
        if (_jworld is null) return;
        float dt = FixedStep, h = dt / _jworld.SubstepCount;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i]._built) _joints[i].UpdateDrive(dt, h);
    }

    /// <summary>Force from the linear part's impulse, torque from the angular part's, both over the substep.</summary>
    void CheckJointBreaks(float h)
    {
        if (_joints.Count == 0) return;
        // Force is impulse over time: an impulse of 2 in a substep of 0.005 s is a force of 400.
        float inv = 1f / h;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j._built) continue;
            Vector3 force = j._ball is not null && j._ball.IsValid ? (Vector3)j._ball.Impulse * inv : Vector3.Zero;
            Vector3 torque = Vector3.Zero;
            if (j._angular is FixedAngle fa && fa.IsValid) torque = (Vector3)fa.Impulse * inv;
            else if (j._angular is HingeAngle ha && ha.IsValid) torque = (Vector3)ha.Impulse * inv;
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length(), tq = torque.Length();
            // Written as negated comparisons so that NaN counts as not exceeded; an infinite limit
            // never breaks.
            if (!(f > j.breakForce) && !(tq > j.breakTorque)) continue;
            // Released before the message goes out, so OnJointBreak handlers find the joint
            // already let go.
            Teardown(j);
            j._broken = true;
            SendJointBreak(j, f);
            Object.Destroy(j);
        }
    }

    static void SendJointBreak(Joint j, float force)
    {
        var comps = j.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._live || (b._hooks & HookSet.OnJointBreak) == 0) continue;
            // One handler that throws is logged and does not keep the others from hearing of the
            // break.
            try { b.OnJointBreak(force); }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }
}
