using Jitter2.Collision;

namespace Handful.Platform;

/// <summary>Broad-phase veto for ignored collider pairs, jointed bodies and bodies that detect no collisions. Runs on worker threads.</summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    readonly PhysicsWorld _world;

    public PairFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        return _world.ShouldCollide(a, b);
    }
}
