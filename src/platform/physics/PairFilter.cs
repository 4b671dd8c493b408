using Jitter2.Collision;

namespace Handful.Platform.Physics;

/// <summary>
/// Broad-phase veto for ignored collider pairs, jointed bodies and bodies that detect no collisions.
/// A trigger pair without a dynamic body (which Jitter2 would drop next) is handed to the world's
/// trigger bookkeeping instead. Runs on worker threads.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    readonly PhysicsWorld _world;

    public PairFilter(PhysicsWorld world) => _world = world;

    static bool IsDynamic(ColliderShape s) => s.RigidBody is { MotionType: Jitter2.Dynamics.MotionType.Dynamic };

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if ((a.IsTrigger || b.IsTrigger) && !IsDynamic(a) && !IsDynamic(b))
        {
            _world.NoteStillTriggerCandidate(a, b);
            return false;
        }
        return _world.ShouldCollide(a, b);
    }
}
