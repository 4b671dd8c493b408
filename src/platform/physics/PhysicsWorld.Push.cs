/*
 * Slows dynamic bodies touched by a body with a finite maxPushSpeed. AddBody enters such bodies in
 * _pushers through NotePusher; AfterSubStep clamps angular velocities first, then walks that list
 * and scales down the velocities of whatever each awake pusher touches.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

// Bodies with a push speed cap: what they touch leaves them no faster than the cap allows.
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies of this world whose push speed is capped; entries that left or lost their cap are dropped as met.</summary>
    readonly List<Rigidbody> _pushers = new();

    internal void NotePusher(Rigidbody rb)
    {
        if (float.IsPositiveInfinity(rb.maxPushSpeed) || _pushers.Contains(rb)) return;
        _pushers.Add(rb);
    }

    void AfterSubStep(Jitter2.TimeStep step)
    {
        ClampAngularVelocities(step);
        if (_pushers.Count > 0) ClampPushedBodies();
    }

    void ClampPushedBodies()
    {
        // Backwards, so removing an entry skips none.
        for (int i = _pushers.Count - 1; i >= 0; i--)
        {
            var rb = _pushers[i];
            if (!ReferenceEquals(rb._world, this) || float.IsPositiveInfinity(rb.maxPushSpeed))
            {
                _pushers.RemoveAt(i);
                continue;
            }
            var body = rb._body;
            if (body is null || !body.IsActive) continue;
            var reference = rb.pushReference;
            // Speed is measured against the reference body while it is in this world, otherwise
            // against the pusher itself.
            var from = reference != null && reference!._body is { } refBody && ReferenceEquals(reference._world, this) ? refBody.Velocity : body.Velocity;
            ClampContacts(body, from, rb.maxPushSpeed);
        }
    }

    static void ClampContacts(RigidBody pusher, JVector v, float cap)
    {
        foreach (var arbiter in pusher.Contacts)
        {
            var other = ReferenceEquals(arbiter.Body1, pusher) ? arbiter.Body2 : arbiter.Body1;
            // Bodies with a cap of their own are left alone, so two pushers never slow each other.
            if (other.MotionType != MotionType.Dynamic || other.Tag is not Rigidbody otherRb || !float.IsPositiveInfinity(otherRb.maxPushSpeed)) continue;
            ref var data = ref other.Data;
            var relative = data.Velocity - v;
            float sq = relative.LengthSquared();
            // Also catches zero relative speed, so the division below is never by zero.
            if (sq <= cap * cap) continue;
            // Keeps direction, trims length: cap 2, v 1 and other 6 along one axis give relative
            // 5, scaled by 0.4 to 2, so the body leaves at 3.
            data.Velocity = v + JVector.Multiply(relative, cap / MathF.Sqrt(sq));
        }
    }
}
