/*
 * Checks when a closing hand takes hold of a body, which fingers count as holders, and what
 * releases it again. Fixture builds the hand, collects its attach and detach events and runs the
 * first frame; contacts are then injected with Touch and Untouch. A grab is tried on each touch
 * callback and needs a bending thumb and another bending finger that share a body. Grabs and
 * releases are visible at once, but removed components only disappear in the next tick, so several
 * tests check both before and after it.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class GrabRuleTests
{
    /// <summary>
    /// Records the event names it is sent, so a test can check both their order and that a machine
    /// received none.
    /// </summary>
    sealed class RecordingMachine : StateMachine
    {
        public readonly List<string> Events = new();
        public override void SendEvent(string eventName) => Events.Add(eventName);
    }

    /// <summary>
    /// Owns the engine, so each test holds it in a using declaration; a test that needs a fresh
    /// hand simply makes a second fixture.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly Engine Engine = GameHost.Bare();
        public readonly HandPhysicsController Hand;
        public readonly List<Rigidbody> Attached = new();
        public int Detached;

        public Fixture(Action<HandPhysicsController>? configure = null)
        {
            Hand = TestHand.Build(Engine, new Vector3(0f, 2f, 0f), configure);
            Hand.OnObjectAttached += b => Attached.Add(b);
            Hand.OnObjectDetached += () => Detached++;
            Engine.Tick(1f / 60f);
        }

        /// <summary>
        /// Places bodies far from the hand, so contacts come from the Touch calls. The position
        /// shifts only with the number of grabs, so bodies made before the first grab share one
        /// spot.
        /// </summary>
        public Rigidbody Body(string name) => TestHand.Box(name, new Vector3(5f + Attached.Count, 0f, 0f));

        /// <summary>
        /// Holder flags in finger order, with the thumb at 0 and the pinky at 4.
        /// </summary>
        public bool[] Holding => Hand.Parts.Fingers!.Select(f => f!.IsHoldingObject).ToArray();

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void ThumbAndLowestOtherFingerGrabTheFirstSharedBody()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        var b = f.Body("B");
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Middle, 0, a);
        f.Hand.Touch(FingerType.Index, 1, b);
        f.Hand.Touch(FingerType.Thumb, 0, a);   // the middle finger shares A, but only now is the thumb in
        // A is grabbed with the middle finger at this touch; check the ordering rule on a fresh hand below
        Assert.Equal(new[] { a }, f.Attached);
        // The index finger comes first in order but touches only B, which the thumb does not
        // share, so the middle finger becomes the second holder.
        Assert.Equal(new[] { true, false, true, false, false }, f.Holding);

        using var g = new Fixture();
        a = g.Body("A"); b = g.Body("B");
        g.Hand.StartBendFingers();
        g.Hand.Touch(FingerType.Thumb, 0, a);
        g.Hand.Touch(FingerType.Thumb, 1, b);
        // thumb holds A and B; middle touches A, then index touches B: each touch tries again
        g.Hand.Finger(FingerType.Middle).StopBending(); // middle not bending: its shared body does not count
        g.Hand.Touch(FingerType.Middle, 0, a);
        Assert.Empty(g.Attached);
        // Bending again does not by itself try a grab for the A already recorded; the attempt
        // comes with the index finger's touch.
        g.Hand.Finger(FingerType.Middle).StartBending();
        g.Hand.Touch(FingerType.Index, 0, b);
        Assert.Equal(new[] { b }, g.Attached);      // index (lower) wins over middle, with its first body
        Assert.Equal(new[] { true, true, false, false, false }, g.Holding);
        var held = g.Hand.AttachedObject;
        Assert.True(held != null);
        Assert.Same(b.gameObject, held!.gameObject);
        Assert.Same(g.Hand, held.Controller);
        Assert.True(held.Joint != null);
        Assert.Same(g.Hand.Parts.Wrist!.Rigidbody, held.Joint!.connectedBody);
        // An infinite break force means no load can tear the object off; it leaves the hand
        // through a release or its own destruction.
        Assert.Equal(float.PositiveInfinity, held.Joint.breakForce);
        var col = b.GetComponent<Collider>()!;
        // Collisions with the whole hand are switched off while holding, so the closed fingers do
        // not push against the object fixed to the wrist.
        Assert.All(g.Hand.Parts.GetAll(), p => Assert.True(Physics.GetIgnoreCollision(col, p!.Collider!)));
    }

    [Fact]
    public void NoGrabWithoutABendingThumbOrASharedBody()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        var b = f.Body("B");
        f.Hand.StartBendFinger(FingerType.Index);
        f.Hand.StartBendFinger(FingerType.Middle);
        f.Hand.Touch(FingerType.Index, 0, a);
        f.Hand.Touch(FingerType.Middle, 0, a);
        f.Hand.Touch(FingerType.Thumb, 0, a);       // thumb straight: no grab
        Assert.Empty(f.Attached);

        f.Hand.StartBendFinger(FingerType.Thumb);
        // The touch of B triggers the attempt, yet A is taken: the thumb recorded A while it was
        // straight, and index and middle share it.
        f.Hand.Touch(FingerType.Thumb, 1, b);       // thumb bends and touches B, the others touch A ... but A is in the thumb's list too
        Assert.Equal(new[] { a }, f.Attached);

        using var g = new Fixture();
        a = g.Body("A"); b = g.Body("B");
        g.Hand.StartBendFingers();
        g.Hand.Touch(FingerType.Thumb, 0, a);
        g.Hand.Touch(FingerType.Index, 0, b);       // different bodies: no grab
        Assert.Empty(g.Attached);
        g.Hand.Touch(FingerType.Index, 1, a);       // the next touch callback grabs the thumb's body
        Assert.Equal(new[] { a }, g.Attached);

        var c = g.Body("C");
        g.Hand.Touch(FingerType.Thumb, 2, c);
        // Thumb and ring now share C and both bend, so only the grab already in place prevents a
        // second one.
        g.Hand.Touch(FingerType.Ring, 0, c);        // something is held: no second grab
        Assert.Equal(new[] { a }, g.Attached);
        Assert.False(g.Hand.Finger(FingerType.Ring).IsHoldingObject);
    }

    [Fact]
    public void ReleasingTheThumbKeepsTheObjectReleasingTheOtherHolderDropsIt()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        var machine = a.gameObject.AddComponent<RecordingMachine>();
        var second = a.gameObject.AddComponent<RecordingMachine>();
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 0, a);
        f.Hand.Touch(FingerType.Index, 0, a);
        Assert.Equal(new[] { "Animate" }, machine.Events);
        var held = f.Hand.AttachedObject!;
        // Of several state machines on the object, the first one is used; the second must stay
        // without events.
        Assert.Same(machine, held.fsm);

        // The index finger still holds, so releasing the thumb alone is not enough.
        f.Hand.StopBendFinger(FingerType.Thumb);
        Assert.True(f.Hand.AttachedObject != null);
        Assert.Equal(0, f.Detached);

        f.Hand.StopBendFinger(FingerType.Index);
        Assert.True(f.Hand.AttachedObject == null);
        Assert.Equal(1, f.Detached);
        Assert.Equal(new[] { "Animate", "Deanimate" }, machine.Events);
        Assert.Empty(second.Events);
        var col = a.GetComponent<Collider>()!;
        // Collisions are restored immediately, without waiting for the joint to be removed.
        Assert.All(f.Hand.Parts.GetAll(), p => Assert.False(Physics.GetIgnoreCollision(col, p!.Collider!)));
        // joint and attachment go at the end of the frame; the late disable releases nothing more
        Assert.True(held.Joint != null);
        f.Engine.Tick(1f / 60f);
        // The variable still refers to the object; the comparison is true because the platform
        // treats a destroyed object as equal to null.
        Assert.True(held == null);
        Assert.Null(a.GetComponent<FixedJoint>());
        Assert.Null(a.GetComponent<AttachedObject>());
        Assert.Equal(1, f.Detached);
    }

    [Fact]
    public void OpeningWithoutReleaseKeepsTheObjectUntilAReleasingCommand()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 0, a);
        f.Hand.Touch(FingerType.Pinky, 0, a);
        Assert.Equal(new[] { true, false, false, false, true }, f.Holding);
        // This command clears the bending marks and holder flags but leaves the attachment, so the
        // object stays on the wrist with no finger counted as holding it.
        f.Hand.StopBendFingers_Disabled();
        Assert.All(f.Hand.Parts.Fingers!, x => Assert.False(x!.IsBending));
        Assert.Equal(new bool[5], f.Holding);
        f.Engine.Ticks(3);
        Assert.True(f.Hand.AttachedObject != null);
        Assert.NotNull(a.GetComponent<FixedJoint>());
        Assert.Equal(0, f.Detached);
        // Releasing the thumb dropped nothing while the index finger was a holder; here no flag is
        // left, so the same command lets go.
        f.Hand.StopBendFinger(FingerType.Thumb);   // no other finger holds any more: this releases
        Assert.True(f.Hand.AttachedObject == null);
        Assert.Equal(1, f.Detached);

        // with nothing held the releasing commands raise nothing
        f.Hand.StopBendFingers();
        f.Hand.StopBendFinger(FingerType.Index);
        Assert.Equal(1, f.Detached);
    }

    [Fact]
    public void DestroyingTheHeldObjectReleasesIt()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 0, a);
        f.Hand.Touch(FingerType.Index, 0, a);
        Object.Destroy(a.gameObject);
        // Destruction takes effect during this tick, and the release comes from it rather than
        // from a hand command.
        f.Engine.Tick(1f / 60f);
        Assert.Equal(1, f.Detached);
        Assert.True(f.Hand.AttachedObject == null);
        Assert.Equal(new bool[5], f.Holding);
        // Losing the object clears the holders but does not open the hand.
        Assert.All(f.Hand.Parts.Fingers!, x => Assert.True(x!.IsBending));
    }

    [Fact]
    public void ObjectWithoutStateMachineIsHeldAndReleasedQuietly()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 0, a);
        f.Hand.Touch(FingerType.Middle, 2, a);
        Assert.True(f.Hand.AttachedObject!.fsm == null);
        f.Hand.StopBendFingers();
        Assert.Equal(1, f.Detached);
        // A missing state machine must not leave a warning or error in the log.
        Assert.DoesNotContain(f.Engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ALateDisableOfAReleasedAttachmentDoesNotDropTheNextGrab()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        var b = f.Body("B");
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 0, a);
        f.Hand.Touch(FingerType.Index, 0, a);
        f.Hand.StopBendFingers();
        // Without these two calls A would still be the first body shared by thumb and index, and
        // the next touch would take A again instead of B.
        f.Hand.Untouch(FingerType.Thumb, 0, a);
        f.Hand.Untouch(FingerType.Index, 0, a);
        // in the same frame, before A's attachment is removed, the hand closes on B
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 1, b);
        f.Hand.Touch(FingerType.Index, 1, b);
        Assert.Equal(new[] { a, b }, f.Attached);
        // A's old attachment is removed in this tick. Its disable must not be mistaken for the
        // release of B, which would clear AttachedObject and raise the detach count to 2.
        f.Engine.Tick(1f / 60f);
        Assert.True(f.Hand.AttachedObject != null);
        Assert.Same(b.gameObject, f.Hand.AttachedObject!.gameObject);
        Assert.Equal(1, f.Detached);
    }

    [Fact]
    public void IncompleteHandReleasesNothing()
    {
        using var f = new Fixture();
        var a = f.Body("A");
        f.Hand.StartBendFingers();
        f.Hand.Touch(FingerType.Thumb, 0, a);
        f.Hand.Touch(FingerType.Index, 0, a);
        // One missing segment is enough for CheckIfNull to report the hand as incomplete, although
        // the pinky is not among the holders.
        Object.Destroy(f.Hand.Segment(FingerType.Pinky, 2).gameObject);
        f.Engine.Tick(1f / 60f);
        Assert.True(f.Hand.Parts.CheckIfNull());
        f.Hand.StopBendFingers();
        Assert.Equal(0, f.Detached);
        Assert.True(f.Hand.AttachedObject != null);
    }
}

/// <summary>
/// Checks that contacts within one closing movement need not overlap in time: a body the thumb has
/// touched and lost still counts when another finger reaches it. Opening the hand discards that
/// memory.
/// </summary>
public sealed class WrappedGrabTests
{
    [Fact]
    public void ThumbAndFingerThatTouchTheBodyOneAfterTheOtherDuringOneCloseTakeIt()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, new Vector3(0f, 2f, 0f));
        var attached = new List<Rigidbody>();
        hand.OnObjectAttached += b => attached.Add(b);
        engine.Tick(1f / 60f);
        var a = TestHand.Box("A", new Vector3(5f, 0f, 0f));
        var b = TestHand.Box("B", new Vector3(6f, 0f, 0f));

        hand.StartBendFingers();
        hand.Touch(FingerType.Thumb, 2, a);
        hand.Untouch(FingerType.Thumb, 2, a);  // the thumb nudged it and lost it
        hand.Touch(FingerType.Index, 0, b);     // another body: nothing
        Assert.Empty(attached);
        // The thumb no longer touches A, so the grab rests on what it touched since
        // StartBendFingers.
        hand.Touch(FingerType.Ring, 1, a);      // the same close: thumb before, ring now
        Assert.Equal(new[] { a }, attached);
        Assert.True(hand.Finger(FingerType.Thumb).IsHoldingObject && hand.Finger(FingerType.Ring).IsHoldingObject);

        // a close that opened in between starts its record afresh
        hand.StopBendFingers();
        // Drops the first grab from the list, so the final check sees only what the later closes
        // take.
        attached.Clear();
        var c = TestHand.Box("C", new Vector3(7f, 0f, 0f));
        hand.StartBendFingers();
        hand.Touch(FingerType.Thumb, 0, c);
        hand.Untouch(FingerType.Thumb, 0, c);
        hand.StopBendFingers();
        hand.StartBendFingers();
        hand.Touch(FingerType.Middle, 0, c);
        // The extra tick gives a grab made during the frame update a chance to show up before the
        // list is checked.
        engine.Tick(1f / 60f);
        Assert.Empty(attached);
    }
}
