using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Handful.Platform;

/// <summary>
/// The Jitter2 shape of one collider, placed in its body's frame. Filters and queries read the
/// owning collider and its trigger flag from here without any lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public readonly bool IsTrigger;

    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
        IsTrigger = owner.isTrigger;
    }
}
