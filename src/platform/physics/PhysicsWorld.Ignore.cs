using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Handful.Platform.Physics;

/// <summary>Which shape pairs may touch: ignored collider pairs, bodies held together by a joint, bodies that detect nothing.</summary>
public sealed partial class PhysicsWorld
{
    readonly HashSet<ulong> _ignored = new();
    /// <summary>Rigid body pairs joined by at least one joint that keeps them apart, with the number of such joints.</summary>
    readonly Dictionary<ulong, int> _joined = new();

    /// <summary>Read from worker threads during the step; written only between steps.</summary>
    internal bool ShouldCollide(ColliderShape a, ColliderShape b)
    {
        if (a.RigidBody == b.RigidBody) return false;
        var ra = a.Owner._owner;
        var rb = b.Owner._owner;
        if (!ReferenceEquals(ra, null) && !ra.detectCollisions) return false;
        if (!ReferenceEquals(rb, null) && !rb.detectCollisions) return false;
        if (_ignored.Count > 0 && _ignored.Contains(PairKey.Of(a.Owner, b.Owner))) return false;
        if (_joined.Count > 0 && !ReferenceEquals(ra, null) && !ReferenceEquals(rb, null) && _joined.ContainsKey(PairKey.Of(ra, rb))) return false;
        return true;
    }

    /// <summary>
    /// The broad phase's own pair filter: shapes of one body never pair, static colliders never
    /// pair with each other, and neither do ignored colliders, so a hand's dozens of parts lying in
    /// each other's boxes are not looked at again in every step. A pair ignored after it was listed is skipped here until the broad phase drops it;
    /// one no longer ignored is listed again at once (<see cref="ListPairsAgain"/>).
    /// Runs on worker threads; the ignored set is written only between steps.
    /// </summary>
    bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        // static colliders never meet each other; a scene's walls and counters touching would
        // otherwise fill the pair set as they are added, and it never gives the room back
        if (ba is { MotionType: MotionType.Static } && bb is { MotionType: MotionType.Static }) return false;
        if (_ignored.Count == 0 || sa is not ColliderShape a || sb is not ColliderShape b) return true;
        return !_ignored.Contains(PairKey.Of(a.Owner, b.Owner));
    }

    void ListPairsAgain(ColliderShape? shape)
    {
        if (shape is null || _jworld is null || shape.RigidBody is null || ((IDynamicTreeProxy)shape).NodePtr == DynamicTree.NullNode) return;
        _jworld.DynamicTree.Update(shape);
    }

    void IgnoreCollisionCore(Collider a, Collider b, bool ignore)
    {
        if (a == null || b == null)
        {
            Log.ArgumentNull(a == null ? "collider1" : "collider2", "IgnoreCollision needs two colliders");
            return;
        }
        ulong key = PairKey.Of(a, b);
        if (!ignore)
        {
            if (_ignored.Remove(key))
            {
                Wake(a);
                Wake(b);
                ListPairsAgain(a._shape);
            }
            return;
        }
        if (!_ignored.Add(key)) return;
        // colliders not in the world yet have no contact to drop, and they enter the broad phase
        // already ignored
        RemoveContact(a._shape, b._shape);
    }

    bool GetIgnoreCollisionCore(Collider a, Collider b)
        => a != null && b != null && _ignored.Contains(PairKey.Of(a, b));

    /// <summary>Drops the contact Jitter2 keeps between two shapes, so an ignored pair stops touching at once.</summary>
    void RemoveContact(ColliderShape? a, ColliderShape? b)
    {
        if (a is null || b is null || _jworld is null) return;
        ulong x = a.ShapeId, y = b.ShapeId;
        if (x > y) (x, y) = (y, x);
        if (_jworld.GetArbiter(x, y, out var arbiter)) _jworld.Remove(arbiter);
    }

    void RemoveContacts(RigidBody a, RigidBody b)
    {
        var sa = a.Shapes;
        var sb = b.Shapes;
        for (int i = 0; i < sa.Count; i++)
            for (int j = 0; j < sb.Count; j++)
                RemoveContact(sa[i] as ColliderShape, sb[j] as ColliderShape);
    }

    static void Wake(Collider c)
    {
        var body = c._shape is null ? null : c._shape.RigidBody;
        if (body is not null && body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>A destroyed collider's ignore entries go with it.</summary>
    internal void ForgetCollider(Collider c)
    {
        if (_ignored.Count == 0) return;
        // only on destruction, never per step
        var gone = new List<ulong>();
        uint id = (uint)c.GetInstanceID();
        foreach (var k in _ignored) if ((uint)(k >> 32) == id || (uint)k == id) gone.Add(k);
        for (int i = 0; i < gone.Count; i++) _ignored.Remove(gone[i]);
    }
}
