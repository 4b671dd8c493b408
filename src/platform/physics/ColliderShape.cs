using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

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
        _plain = IsPlain(translation, rotation);
    }

    bool _plain;

    static bool IsPlain(in JVector translation, in JMatrix rotation) =>
        translation.X == 0f && translation.Y == 0f && translation.Z == 0f && rotation == JMatrix.Identity;

    /// <summary>Places the shape again in its body's frame.</summary>
    public void Place(JVector translation, JMatrix rotation)
    {
        Translation = translation;
        Transformation = rotation;
        _plain = IsPlain(translation, rotation);
    }

    // Most colliders sit at their body's centre unturned, and their box is the primitive's own:
    // the same box the general path works out, without a quaternion from the matrix per update.
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (_plain)
        {
            OriginalShape.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        base.CalculateBoundingBox(orientation, position, out box);
    }
}
