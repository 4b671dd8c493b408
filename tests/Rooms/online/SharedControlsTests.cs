/*
 * Puts ann, the room's master, and bob, who joins her, in the shipped kitchen and checks that
 * knobs, slider and buttons end up the same on both sides. A turn by ann is the room's value
 * directly; a turn by bob shows on his own side, goes to ann's NetControls and comes back as the
 * room's state. ChangesApplied tells that a change from bob has reached ann, StatesApplied that
 * bob has taken in the room's state. Tests step both engines until values agree, and often run
 * further frames to catch a value that springs back.
 */
using Handful.Game.Controls;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests.Online;

/// <summary>The shipped kitchen's knobs, slider and buttons as one state of the room, over real UDP.</summary>
public class SharedControlsTests
{
    static (OnlineGame Ann, OnlineGame Bob) TwoInTheKitchen(RoomHarness h, LinkEmulator? link = null)
    {
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => a.Session.LoadRoomScene(), link);
        // Bob's object existing is not enough: he must also have applied the room's state once, or
        // that first state could arrive in the middle of a test. Ann is not asked for this, as the
        // state is hers.
        OnlineGame.RunUntil(() => Controls(ann) != null && Controls(bob) != null && Controls(bob)!.StatesApplied > 0,
            "the shared controls on both sides", ann, bob);
        return (ann, bob);
    }

    /// <summary>
    /// Gives null until the object is there, so a wait can poll it. It also makes g's engine
    /// current, so a caller must switch back before acting on the other side.
    /// </summary>
    static NetControls? Controls(OnlineGame g)
    {
        g.Engine.MakeCurrent();
        var go = g.Engine.FindByPath("Shared Controls");
        return go == null ? null : go.GetComponent<NetControls>();
    }

    static RotaryKnob Knob(OnlineGame g, string path) => g.Get(path).GetComponent<RotaryKnob>()!;

    static float Flame(OnlineGame g, int burner) => g.Get($"Kitchen/Stove/Burner{burner}/Flame").GetComponent<Light>()!.intensity;

    /// <summary>
    /// Sets the value without a grab or release; a test that needs the knob held calls OnGrabbed
    /// and OnReleased itself.
    /// </summary>
    static void Turn(OnlineGame g, string path, float value)
    {
        g.Engine.MakeCurrent();
        Knob(g, path).SetValue(value);
    }

    [Theory]
    [InlineData("direct")]
    [InlineData("internet")]
    public void AKnobTurnedOnEitherSideTurnsOnBothAndItsBurnerFollows(string link)
    {
        using var h = new RoomHarness();
        using var relay = LinkEmulator.For(h, link);
        var (ann, bob) = TwoInTheKitchen(h, relay);
        using (ann)
        using (bob)
        {
            // Pins the number of shared controls in the shipped kitchen; adding or removing one
            // there means changing it here.
            Assert.Equal(11, Controls(ann)!.Count);
            // Kept to prove that the knob did not already stand at 0.8, in which case the wait
            // below would pass without anything being sent.
            float start = Knob(bob, "Kitchen/Stove/Knob1").currentValue;

            // ann is the master: her turn is the room's at once
            Turn(ann, "Kitchen/Stove/Knob1", 0.8f);
            OnlineGame.RunUntil(() => MathF.Abs(Knob(bob, "Kitchen/Stove/Knob1").currentValue - 0.8f) < 1e-4f, "bob's knob to follow ann's", ann, bob);
            Assert.NotEqual(start, Knob(bob, "Kitchen/Stove/Knob1").currentValue);
            Assert.Equal(Flame(ann, 1), Flame(bob, 1), 4);
            Assert.True(Flame(bob, 1) > 0f, "bob's burner stayed dark");

            // bob's turn goes through the master and comes back as the room's value
            Turn(bob, "Kitchen/Stove/Knob3", 0.35f);
            Assert.Equal(0.35f, Knob(bob, "Kitchen/Stove/Knob3").currentValue, 4); // at once on his own screen
            OnlineGame.RunUntil(() => MathF.Abs(Knob(ann, "Kitchen/Stove/Knob3").currentValue - 0.35f) < 1e-4f, "ann's knob to follow bob's", ann, bob);
            Assert.True(Controls(ann)!.ChangesApplied > 0);
            // Time for the room's value to come back to bob; an older state arriving late would
            // pull his knob away from 0.35.
            OnlineGame.Frames(40, ann, bob);
            Assert.Equal(0.35f, Knob(bob, "Kitchen/Stove/Knob3").currentValue, 4);
            Assert.Equal(Flame(ann, 3), Flame(bob, 3), 4);

            // a button bob presses works on both sides: gravity turns on ann's world too
            bob.Engine.MakeCurrent();
            bob.Get("Kitchen/GravityPanel/GravityUp").GetComponent<PushButton>()!.PressAndReleaseButton();
            OnlineGame.RunUntil(() => ann.Engine.Physics.Gravity.Y > 0f, "ann's gravity to turn up", ann, bob);
            OnlineGame.Frames(40, ann, bob);
            Assert.True(bob.Engine.Physics.Gravity.Y > 0f);
            // One press must count once on each side: bob's own press, returning to him as the
            // room's state, must not press his button again.
            Assert.Equal(1, ann.Get("Kitchen/GravityPanel/GravityUp").GetComponent<PushButton>()!.pressCount);
            Assert.Equal(1, bob.Get("Kitchen/GravityPanel/GravityUp").GetComponent<PushButton>()!.pressCount);
        }
    }

    /// <summary>
    /// The master's value is the higher one in the first row and the lower one in the second. The
    /// expected ends are 0.2 and 0.6, bob's both times, so order decides and not size.
    /// </summary>
    public static TheoryData<float, float> SameMoment => new() { { 0.9f, 0.2f }, { 0.1f, 0.6f } };

    [Theory]
    [MemberData(nameof(SameMoment))]
    public void TwoPlayersTurningTheSameKnobAtOnceBothEndWithTheMastersValue(float annValue, float bobValue)
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoInTheKitchen(h);
        using (ann)
        using (bob)
        {
            const string knob = "Kitchen/Stove/Knob2";
            ann.Engine.MakeCurrent();
            // Both hold the knob before either turns it, and both still hold it during the one
            // frame that follows, so the two changes really overlap.
            Knob(ann, knob).OnGrabbed();
            bob.Engine.MakeCurrent();
            Knob(bob, knob).OnGrabbed();
            Turn(ann, knob, annValue);
            Turn(bob, knob, bobValue);
            OnlineGame.Frames(1, ann, bob);
            ann.Engine.MakeCurrent();
            Knob(ann, knob).OnReleased();
            bob.Engine.MakeCurrent();
            Knob(bob, knob).OnReleased();

            // the master orders the two: bob's change reaches ann after her own, so his stands
            OnlineGame.RunUntil(() => Controls(ann)!.ChangesApplied > 0, "bob's change to reach the master", ann, bob);
            // Read only after bob's change has been applied; any earlier and this could still be
            // ann's own value.
            float master = Knob(ann, knob).currentValue;
            OnlineGame.RunUntil(() => MathF.Abs(Knob(bob, knob).currentValue - Knob(ann, knob).currentValue) < 1e-4f, "both to agree", ann, bob);
            OnlineGame.Frames(60, ann, bob); // past bob's own pending change: nothing moves any more
            Assert.Equal(master, Knob(ann, knob).currentValue, 4);
            Assert.Equal(master, Knob(bob, knob).currentValue, 4);
            // The value both end with is the one the master holds last, and that is bob's number,
            // not the one ann set.
            Assert.Equal(bobValue, master, 4);
            Assert.Equal(Flame(ann, 2), Flame(bob, 2), 4);
        }
    }

    [Fact]
    public void ALateJoinerSeesTheTurnedKnobsTheSliderAndTheLastGravityButton()
    {
        using var h = new RoomHarness();
        var ann = new OnlineGame(h, "ann");
        using (ann)
        {
            ann.Session.Connect();
            OnlineGame.RunUntil(() => ann.Client.IsConnected, "ann to connect", ann);
            Matchmaking.Create(ann.Client, RoomKinds.Kitchen, visible: true, 2, null);
            OnlineGame.RunUntil(() => ann.Client.InRoom, "ann's room", ann);
            ann.Engine.MakeCurrent();
            Assert.True(ann.Session.LoadRoomScene());
            OnlineGame.RunUntil(() => Controls(ann) != null, "ann's shared controls", ann);
            OnlineGame.Frames(3, ann);

            Turn(ann, "Kitchen/Stove/Knob4", 0.7f);
            ann.Get("Kitchen/DimmerSlider").GetComponent<SliderKnob>()!.SetValue(0.1f);
            // Left and then right are each pressed once, so press counts alone cannot tell a
            // joiner which gravity holds; the order has to reach him too. The frames in between
            // keep the two presses apart.
            ann.Get("Kitchen/GravityPanel/GravityLeft").GetComponent<PushButton>()!.PressAndReleaseButton();
            OnlineGame.Frames(10, ann);
            ann.Get("Kitchen/GravityPanel/GravityRight").GetComponent<PushButton>()!.PressAndReleaseButton();
            OnlineGame.Frames(30, ann);
            Assert.True(ann.Engine.Physics.Gravity.X > 0f);

            // Bob is created only after every change is made, so nothing can reach him as a live
            // turn: all he shows must come from the state given to a joiner.
            using var bob = new OnlineGame(h, "bob");
            bob.Session.Connect();
            OnlineGame.RunUntil(() => bob.Client.IsConnected, "bob to connect", ann, bob);
            Matchmaking.JoinRandom(bob.Client, RoomKinds.Kitchen);
            OnlineGame.RunUntil(() => Controls(bob) != null && Controls(bob)!.StatesApplied > 0, "bob's shared controls", ann, bob);
            OnlineGame.Frames(10, ann, bob);
            Assert.Equal(0.7f, Knob(bob, "Kitchen/Stove/Knob4").currentValue, 4);
            Assert.Equal(Flame(ann, 4), Flame(bob, 4), 4);
            Assert.Equal(0.1f, bob.Get("Kitchen/DimmerSlider").GetComponent<SliderKnob>()!.currentValue, 4);
            Assert.Equal(ann.Get("Kitchen/CeilingLamp/Bulb").GetComponent<Light>()!.intensity, bob.Get("Kitchen/CeilingLamp/Bulb").GetComponent<Light>()!.intensity, 4);
            Assert.Equal(ann.Engine.Physics.Gravity, bob.Engine.Physics.Gravity); // right, pressed last, stands
        }
    }

    [Fact]
    public void ChangesThatNameNoControlOrAValueOutOfRangeChangeNothingAndAreLoggedOnce()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoInTheKitchen(h);
        using (ann)
        using (bob)
        {
            float before = Knob(ann, "Kitchen/Stove/Knob1").currentValue;
            var view = bob.Get("Shared Controls").GetComponent<NetView>()!;
            // Builds a change by hand: the layout byte, the control's index, then the value as a
            // little-endian float from offset 2, six bytes in all. Change(0, 0.25f) ends in 00 00
            // 80 3E.
            static byte[] Change(byte index, float v)
            {
                var b = new byte[6];
                b[0] = NetControls.Layout;
                b[1] = index;
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(2), v);
                return b;
            }
            // Seven refusals: not a number, above 1, below 0, an index past the 11 controls, a
            // single byte, a wrong first byte with an otherwise valid body, and a good change cut
            // off inside its float. NaN needs its own case because it fails every comparison, so a
            // check for "below 0 or above 1" would let it through.
            var junk = new[] { Change(0, float.NaN), Change(0, 1.5f), Change(0, -0.1f), Change(200, 0.5f), new byte[] { 1 }, new byte[] { 9, 0, 0, 0, 0, 0 }, Change(0, 0.5f)[..4] };
            // True says only that the message was sent; the refusal happens on ann's side.
            foreach (var j in junk) Assert.True(view.SendToController(j));
            Assert.True(view.SendToController(Change(0, 0.25f))); // then a good one, so we know the rest arrived
            OnlineGame.RunUntil(() => MathF.Abs(Knob(ann, "Kitchen/Stove/Knob1").currentValue - 0.25f) < 1e-4f, "the good change", ann, bob);
            // Exactly one, the good change: no junk message may be counted as applied, even one
            // that would have left the knob where it was.
            Assert.Equal(1, Controls(ann)!.ChangesApplied);
            // every one counted; one sender's flood is one line in the master's log every few seconds
            Assert.Equal(junk.Length, Controls(ann)!.RefusedChanges);
            Assert.Single(ann.Engine.LogCapture.Snapshot(), e => e.Message.StartsWith("Shared controls:", StringComparison.Ordinal));
            Assert.DoesNotContain(ann.Engine.LogCapture.Snapshot(), e => e.KindName == "Exception");
        }
    }
}
