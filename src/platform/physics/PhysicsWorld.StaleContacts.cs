using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Handful.Platform.Physics;

// Contacts Jitter2 keeps after their shapes have parted.
public sealed partial class PhysicsWorld
{
    /// <summary>Farther apart than this, two shapes' boxes cannot hold a contact that still touches.</summary>
    const float StaleGap = 0.003f;

    readonly List<Arbiter> _stale = new();

    /// <summary>
    /// Jitter2 keeps a contact until its points part by 2 mm along its normal or 2 cm across it,
    /// and tests only that, not whether the shapes still touch. A palm pressed onto a table's front
    /// edge and then lifted off it kept the edge's contact, with its sideways normal, while its
    /// points stayed within those bounds: the palm hung on a corner it no longer touched and could
    /// not be steered forward. A contact whose two shapes' boxes lie more than 3 mm apart is
    /// dropped after the step; a true contact always has its boxes touching.
    /// </summary>
    void DropStaleContacts()
    {
        var active = W.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.MotionType != MotionType.Dynamic) continue;
            foreach (var arbiter in body.Contacts)
            {
                // a pair of two awake dynamic bodies is looked at from its first body only
                var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
                if (ReferenceEquals(arbiter.Body2, body) && other.MotionType == MotionType.Dynamic && other.IsActive) continue;
                ref var key = ref arbiter.Handle.Data.Key;
                var a = ShapeOf(arbiter.Body1, key.Key1) ?? ShapeOf(arbiter.Body1, key.Key2);
                var b = ShapeOf(arbiter.Body2, key.Key2) ?? ShapeOf(arbiter.Body2, key.Key1);
                if (a is null || b is null) continue;
                if (Disjoint(a.WorldBoundingBox, b.WorldBoundingBox, StaleGap)) _stale.Add(arbiter);
            }
        }
        if (_stale.Count == 0) return;
        for (int i = 0; i < _stale.Count; i++) W.Remove(_stale[i]);
        _stale.Clear();
    }

    static RigidBodyShape? ShapeOf(RigidBody body, ulong id)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return shapes[i];
        return null;
    }
}
