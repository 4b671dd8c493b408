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

    // Most colliders sit at their body's centre unturned, and their box is the primitive's own:
    // the same box the general path works out, without a quaternion from the matrix per update.
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var t = Translation;
        if (t.X == 0f && t.Y == 0f && t.Z == 0f && Transformation == JMatrix.Identity)
        {
            OriginalShape.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        base.CalculateBoundingBox(orientation, position, out box);
    }
}
