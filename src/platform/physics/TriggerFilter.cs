using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>
/// Jitter2 has no triggers: a pair with a trigger shape is recorded and refused here, so it never
/// becomes a contact. Runs on worker threads in multithreaded steps.
/// </summary>
internal sealed class TriggerFilter : INarrowPhaseFilter
{
    readonly PhysicsWorld _world;

    public TriggerFilter(PhysicsWorld world) => _world = world;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
        if (!a.IsTrigger && !b.IsTrigger) return true;
        if (penetration >= 0f) _world.RecordTrigger(a.Owner, b.Owner);
        return false;
    }
}
