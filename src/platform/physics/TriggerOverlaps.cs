using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>
/// Overlap tests of trigger pairs, remembered with the pair's relative pose: while no point of one
/// shape has moved against the other by more than half a millimetre since their last test, the
/// answer stands (a trigger's edge is that much off at most; a finger's volume reaches 6 mm past
/// its segment). A hand's finger volumes round the cup it holds, or a body
/// resting in a trigger, keep their answer without a new test every step. A pair not seen for a
/// while is forgotten; a shape rebuilt is a new pair.
/// </summary>
internal sealed class TriggerOverlaps
{
    const float SamePlace = 5e-4f;           // metres
    const uint ForgetAfter = 64;             // steps

    struct Tested
    {
        public ColliderShape A, B;
        public JVector At;
        public JQuaternion Turn;
        public bool Overlap;
        public uint Step;
    }

    readonly Dictionary<ulong, Tested> _tested = new();
    uint _step;

    /// <summary>Tests run since the world began, for the benchmarks: the rest were answered from memory.</summary>
    public long Tests { get; private set; }

    public void BeginStep()
    {
        _step++;
        if (_step % ForgetAfter != 0 || _tested.Count == 0) return;
        foreach (var (key, t) in _tested)
            if (_step - t.Step > ForgetAfter) _tested.Remove(key);
    }

    /// <summary>How far a point of b, within <paramref name="reach"/> of its body's origin, may have moved in a's frame.</summary>
    static float Moved(in JVector shift, in JQuaternion turn, in JQuaternion was, float reach)
    {
        // the angle between the two turns: 2 acos |dot|, about 2 sqrt(2 (1 - |dot|)) when small
        float gap = MathF.Max(0f, 1f - MathF.Abs(JQuaternion.Dot(turn, was)));
        return shift.Length() + 2f * MathF.Sqrt(2f * gap) * reach;
    }

    /// <summary>The farthest a shape reaches from its body's origin, from its bounding box.</summary>
    static float Reach(ColliderShape shape, RigidBody body)
    {
        var box = shape.WorldBoundingBox;
        return (box.Max - box.Min).Length() * 0.5f + (box.Center - body.Position).Length();
    }

    public bool Overlap(ColliderShape a, ColliderShape b, RigidBody ba, RigidBody bb)
    {
        // one order for a pair, so the relative pose compared is always the same one
        if (a.Owner.GetInstanceID() > b.Owner.GetInstanceID()) { (a, b) = (b, a); (ba, bb) = (bb, ba); }
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector at = JVector.ConjugatedTransform(bb.Position - ba.Position, qa);
        JQuaternion turn = JQuaternion.ConjugateMultiply(qa, qb);
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tested, PairKey.Of(a.Owner, b.Owner), out bool known);
        t.Step = _step;
        if (known && ReferenceEquals(t.A, a) && ReferenceEquals(t.B, b) && Moved(at - t.At, turn, t.Turn, Reach(b, bb)) < SamePlace)
            return t.Overlap;
        Tests++;
        t.A = a;
        t.B = b;
        t.At = at;
        t.Turn = turn;
        t.Overlap = NarrowPhase.Overlap(a, b, qa, qb, ba.Position, bb.Position);
        return t.Overlap;
    }
}
