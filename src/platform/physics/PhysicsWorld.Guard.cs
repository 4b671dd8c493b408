using System.Runtime.Intrinsics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>
/// What keeps overflow out of the step. Jitter2 takes any finite float and throws from inside its
/// step once a value overflows; a pose or velocity beyond these bounds never reaches it, and a body
/// that still ends a step non-finite is put back where it last was, at rest, and reported.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Metres from the origin along any axis a body may be placed or carried to.</summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>Metres (or radians) a second along any axis.</summary>
    public const float MaxSpeed = 1e5f;

    internal static bool IsSane(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    static bool IsSane(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>False (after saying so once for the body) when a transform asks its body to go where it cannot.</summary>
    static bool SaneTarget(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (IsSane(position, MaxCoordinate) && IsSane(rotation)) return true;
        if (!rb._reportedBadPose)
        {
            rb._reportedBadPose = true;
            Log.ArgumentOutOfRange("position", position, $"The body cannot be moved to {position} (rotation {rotation}): beyond ±{MaxCoordinate} m or not a number; it stays where it is", rb);
        }
        return false;
    }

    // every awake body is looked at after every step: one read of its data, three lanes at a time
    static bool SaneBody(RigidBody body) => SaneBody(ref body.Data);

    static bool SaneBody(ref RigidBodyData d)
    {
        return Within(d.Position, MaxCoordinate) && Within(d.Velocity, MaxSpeed) && Within(d.AngularVelocity, MaxSpeed) && IsSane((Quaternion)d.Orientation);
    }

    // NaN compares false, so it fails like a value out of bounds
    static bool Within(in JVector v, float limit) =>
        Vector128.LessThanOrEqualAll(Vector128.Abs(((Vector3)v).AsVector128()), Vector128.Create(limit));

    /// <summary>Puts a body whose step went wrong back at its transform's pose (the last good one), at rest.</summary>
    static void ResetBody(Rigidbody rb, RigidBody body)
    {
        if (!rb._reportedReset)
        {
            rb._reportedReset = true;
            Log.Error(LogKind.InvalidOperation,
                $"The body left the physics step at {(Vector3)body.Position} moving {(Vector3)body.Velocity}: beyond ±{MaxCoordinate} m or ±{MaxSpeed} m/s or not a number; put back where it last was, at rest", rb);
        }
        var t = rb.transform;
        Quaternion q = t.rotation;
        body.Orientation = q;
        body.Position = t.position + Vector3.Transform(rb._com, q);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        rb._hasMovePosition = rb._hasMoveRotation = false;
    }

    /// <summary>After a step that threw: every body that ended it broken is reset, so the next step starts sound.</summary>
    void ResetBrokenBodies(Exception ex)
    {
        Log.Error(LogKind.Exception, $"A physics step failed ({ex.GetType().Name}: {ex.Message}); bodies left broken by it are put back");
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body;
            if (body is not null && !SaneBody(body)) ResetBody(rb, body);
        }
    }
}
