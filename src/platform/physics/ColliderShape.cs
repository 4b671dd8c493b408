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
    /// <summary>Pose in the body's frame, before the centre-of-mass offset; compared when a child collider moves.</summary>
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;

    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
        IsTrigger = owner.isTrigger;
    }
}
