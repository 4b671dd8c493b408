using Jitter2.Collision;

namespace Handful.Platform.Physics;

/// <summary>Ray casts against solid colliders: of the layers asked for, or those a caller's predicate accepts.</summary>
public sealed partial class PhysicsWorld
{
    static readonly DynamicTree.RayCastFilterPre s_solidOnly = static proxy => proxy is ColliderShape s && !s.IsTrigger;

    // One filter per world, pointed at the caller's predicate (or layer mask) for the length of a
    // cast: casts run on the main thread one at a time, and a cached delegate keeps a filtered cast
    // free of allocations.
    Predicate<Collider>? _accept;
    DynamicTree.RayCastFilterPre? _acceptFilter;
    int _rayMask;
    DynamicTree.RayCastFilterPre? _layerFilter;

    bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask)
    {
        if (layerMask == ~0) return Cast(origin, direction, maxDistance, s_solidOnly, out hit);
        _layerFilter ??= proxy => proxy is ColliderShape s && !s.IsTrigger && OnRayLayers(s);
        _rayMask = layerMask;
        return Cast(origin, direction, maxDistance, _layerFilter, out hit);
    }

    bool OnRayLayers(ColliderShape s)
    {
        int layer = s.Owner.gameObject.layer;
        return (uint)layer >= 32 || (_rayMask & (1 << layer)) != 0;
    }

    bool RaycastFilteredCore(Vector3 origin, Vector3 direction, float maxDistance, Predicate<Collider> accept, out RaycastHit hit)
    {
        _acceptFilter ??= proxy => proxy is ColliderShape s && !s.IsTrigger && (_accept == null || _accept(s.Owner));
        _accept = accept;
        try { return Cast(origin, direction, maxDistance, _acceptFilter, out hit); }
        finally { _accept = null; }
    }

    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre filter, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0f)) return false;
        var d = direction.Normalized();
        if (d == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (_jworld is null && _queue.Count == 0) return false;
        Flush();
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // the returned bool is the hit test; lambda alone is not
        if (!W.DynamicTree.RayCast(origin, d, maxLambda, filter, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        hit.point = origin + d * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = shape.Owner;
        return true;
    }
}
