/*
 * Places small bodies inside the trigger volume of the index finger's first segment and checks
 * what that segment lists in TouchingObjects. Make builds a body of the wanted kind at Spot, a few
 * physics steps let the trigger report it, and the test then reads the segment. The hand has to
 * stand still at At meanwhile, because Spot is a fixed point worked out from it. The later tests
 * cover how an entry ends: by the first collider leaving, but not by the body turning kinematic.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

/// <summary>Bodies put into a segment's trigger volume in real physics, and what the segment records.</summary>
public sealed class TouchFilterTests
{
    /// <summary>
    /// The last two kinds also switch the hand to AttachPickableOnly; the others run with it off.
    /// </summary>
    public enum Probe { LooseBody, KinematicBody, ChildCollider, OtherHandPart, OtherFingerTrigger, UnmarkedWhenPickableOnly, MarkedNotPickableWhenPickableOnly }

    static readonly Vector3 At = new(0f, 2f, 0f);

    // just outside the index finger's first capsule, inside its trigger
    static Vector3 Spot => At + new Vector3(-0.06f, 0.029f, 0.08f + 0.0275f);

    static (GameObject Go, Rigidbody? Body) Make(Probe kind)
    {
        var go = new GameObject(kind.ToString());
        go.transform.position = Spot;
        Rigidbody? body;
        if (kind == Probe.ChildCollider)
        {
            // The body's own object gets no collider here; the sphere sits on a child, and the
            // segment is expected to pass such a body over.
            body = go.AddComponent<Rigidbody>();
            var child = new GameObject("Shape");
            child.transform.SetParent(go.transform, false);
            child.AddComponent<SphereCollider>().radius = 0.01f;
        }
        else
        {
            go.AddComponent<SphereCollider>().radius = 0.01f;
            body = go.AddComponent<Rigidbody>();
        }
        // Without gravity the body stays at Spot during the steps instead of falling out of the
        // volume.
        body.useGravity = false;
        body.mass = 0.1f;
        switch (kind)
        {
            case Probe.KinematicBody: body.isKinematic = true; break;
            case Probe.OtherHandPart: go.AddComponent<HandPart>(); break;
            case Probe.OtherFingerTrigger: go.AddComponent<FingerPartTrigger>(); break;
            // The component is present but its flag is off. The segment still records the body, so
            // the pickable filter at this stage goes by the component and not by Pickable.
            case Probe.MarkedNotPickableWhenPickableOnly: go.AddComponent<PickableObject>().Pickable = false; break;
        }
        return (go, body);
    }

    [Theory]
    [InlineData(Probe.LooseBody, true)]
    [InlineData(Probe.KinematicBody, false)]
    [InlineData(Probe.ChildCollider, false)]
    [InlineData(Probe.OtherHandPart, false)]
    [InlineData(Probe.OtherFingerTrigger, false)]
    [InlineData(Probe.UnmarkedWhenPickableOnly, false)]
    [InlineData(Probe.MarkedNotPickableWhenPickableOnly, true)]
    public void SegmentRecordsOnlyLooseNonKinematicBodiesThatPassTheFilters(Probe kind, bool recorded)
    {
        using var engine = GameHost.Bare();
        bool pickableOnly = kind is Probe.UnmarkedWhenPickableOnly or Probe.MarkedNotPickableWhenPickableOnly;
        var hand = TestHand.Build(engine, At, c => c.Fingers.AttachPickableOnly = pickableOnly);
        int touched = 0;
        hand.OnObjectTouched += () => touched++;
        // The hand settles for three steps before the body appears.
        engine.Ticks(3, 0.02f);
        hand.StartBendFinger(FingerType.Thumb);     // the index stays straight, so its first segment stays put
        var (go, body) = Make(kind);
        engine.Ticks(3, 0.02f);
        var seg = hand.Segment(FingerType.Index, 0);
        Assert.Equal(recorded, seg.IsTouchingAnyObject);
        Assert.Equal(recorded ? new[] { body! } : Array.Empty<Rigidbody>(), seg.TouchingObjects!.ToArray());
        // Recording and the touch event are separate: the body is listed, yet OnObjectTouched is
        // not raised, although the thumb is bending.
        Assert.Equal(0, touched);                   // the index finger is not bending
        // nothing else of the hand saw it
        Assert.All(hand.Parts.Fingers!.Where(f => f != hand.Finger(FingerType.Index)), f => Assert.Empty(f!.GetAllTouchingObjects()));

        if (!recorded) return;
        // 0.3 m up is far outside the volume, and the entry has to disappear with the exit.
        go.transform.position += new Vector3(0f, 0.3f, 0f);
        engine.Ticks(3, 0.02f);
        Assert.Empty(seg.TouchingObjects!);
        Assert.False(seg.IsTouchingAnyObject);
    }

    [Fact]
    public void BodyWithTwoCollidersIsRecordedOnceAndLeavesWithTheFirstExit()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        engine.Ticks(3, 0.02f);
        var seg = hand.Segment(FingerType.Index, 0);
        var go = new GameObject("Twin");
        go.transform.position = Spot;
        var upper = go.AddComponent<SphereCollider>();
        upper.radius = 0.01f;
        var lower = go.AddComponent<BoxCollider>();
        lower.size = new Vector3(0.01f, 0.01f, 0.01f);
        // Spot is 0.029 above the axis, so the box centre lies at height 2.029 - 0.029 = 2.0,
        // inside the segment.
        lower.center = new Vector3(0f, -0.029f, 0f);   // on the segment's axis
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        // Both colliders ignore the segment's solid collider, otherwise the box on its axis would
        // be pushed out. The trigger still sees them.
        Physics.IgnoreCollision(upper, seg.Collider!);
        Physics.IgnoreCollision(lower, seg.Collider!);
        engine.Ticks(3, 0.02f);
        // Two colliders entered, but the body is listed once.
        Assert.Equal(new[] { body }, seg.TouchingObjects!);
        // the sphere leaves the volume, the box stays in it: the first exit removes the body
        go.transform.position += new Vector3(0f, 0.02f, 0f);
        // After the 0.02 rise the sphere spans heights 2.039 to 2.059, while the box is centred at
        // 2.02.
        engine.Ticks(3, 0.02f);
        Assert.Empty(seg.TouchingObjects!);
        Assert.False(seg.IsTouchingAnyObject);
    }

    [Fact]
    public void RecordedBodyThatTurnsKinematicStaysRecorded()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        engine.Ticks(3, 0.02f);
        var (_, body) = Make(Probe.LooseBody);
        engine.Ticks(3, 0.02f);
        // A body that is already kinematic on entry is refused, but a recorded one is not checked
        // again.
        body!.isKinematic = true;
        engine.Ticks(3, 0.02f);
        Assert.Equal(new[] { body }, hand.Segment(FingerType.Index, 0).TouchingObjects!);
    }
}
