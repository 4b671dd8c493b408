using Jitter2.Collision;

namespace Handful.Platform;

/// <summary>Ray casts against solid colliders.</summary>
public sealed partial class PhysicsWorld
{
    static readonly DynamicTree.RayCastFilterPre s_solidOnly = static proxy => proxy is ColliderShape s && !s.IsTrigger;

    bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0f)) return false;
        var d = direction.Normalized();
        if (d == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (_jworld is null && _queue.Count == 0) return false;
        Flush();
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // the returned bool is the hit test; lambda alone is not
        if (!W.DynamicTree.RayCast(origin, d, maxLambda, s_solidOnly, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        hit.point = origin + d * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = shape.Owner;
        return true;
    }
}
