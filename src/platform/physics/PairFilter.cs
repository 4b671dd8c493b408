using Jitter2.Collision;

namespace Handful.Platform.Physics;

/// <summary>
/// Broad-phase veto for ignored collider pairs, jointed bodies and bodies that detect no collisions.
/// A pair with a trigger never goes on to Jitter2's narrow phase: that would work out contact
/// points and a penetration depth (its costliest test, for a finger's volume deep in a held cup)
/// only to refuse the contact. It is handed to the world's trigger bookkeeping instead, which
/// asks only whether the shapes overlap, after the step. Runs on worker threads.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    readonly PhysicsWorld _world;

    public PairFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger || b.IsTrigger)
        {
            _world.NoteTriggerCandidate(a, b);
            return false;
        }
        return _world.ShouldCollide(a, b);
    }
}
