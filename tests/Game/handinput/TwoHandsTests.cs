/*
 * Checks how control, camera, grab cues and held objects behave as steering passes between the two
 * hands of a running scene. A test opens a fresh scene, in which the right hand starts out
 * steered, sends input through a ReachPlayer and reads the outcome from the engine's components.
 * Mouse and button input goes to whichever hand is steered, not to the path the ReachPlayer was
 * built with. So a test that must aim the left hand taps LeftShift first and then builds a second
 * ReachPlayer on the left hand's path, because MoveTo steers by that player's own wrist.
 */
using System.Text.Json;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Tests.Scene;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>A player's right and left hand, played through the headless host by pointer, wheel and keys alone.</summary>
public sealed class TwoHandsTests
{
    static Vector3 At(HeadlessSession s, string path) => s.Engine.FindByPath(path)!.transform.position;

    static HandPhysicsController Controller(HeadlessSession s, string path) => s.Engine.FindByPath(path)!.GetComponent<HandPhysicsController>()!;

    /// <summary>
    /// Spends two frames, one with the key down and one with it up. The second lets the game see
    /// the release, so a later Tap of the same key counts as a new press. Anything measured after a
    /// Tap already includes two frames of motion.
    /// </summary>
    static void Tap(ReachPlayer p, string key)
    {
        p.Down(key);
        p.Step();
        p.Up(key);
        p.Step();
    }

    /// <summary>The report's hands as (path, steered), in the report's order.</summary>
    static List<(string Path, bool Steered)> ReportedHands(HeadlessSession s)
    {
        // The document is disposed on return, so ToList has to copy the paths and flags out before
        // that; a lazy query handed to the caller would read a disposed document.
        using var report = JsonDocument.Parse(s.ReportJson());
        return report.RootElement.GetProperty("hands").EnumerateArray()
            .Select(h => (h.GetProperty("path").GetString()!, h.GetProperty("steered").GetBoolean())).ToList();
    }

    [Theory]
    [InlineData("sandbox", "", "Main Camera")]
    [InlineData("kitchen", "Player/", "Player/Camera")]
    [InlineData("shooter", "Player/", "Player/Camera")]
    public void PointerMotionMovesOnlyTheSteeredHandAndLeftShiftPassesControlAndTheCameraToTheOther(string scene, string player, string camera)
    {
        using var s = ReachTests.Open(scene);
        string right = player + "Hand", left = player + "LeftHand";
        var p = new ReachPlayer(s, right);
        p.Idle(10);
        Assert.Equal(new[] { (right, true), (left, false) }, ReportedHands(s));

        // the pointer moves the steered hand to the right; the other stays within 2 cm
        void PointerMoves(string steered, string still, int settle)
        {
            // Both starting points are read before any motion, so the settling frames count too: a
            // still hand that is dragged along late fails the 2 cm check as well.
            var from = At(s, steered + "/Wrist");
            var stays = At(s, still + "/Wrist");
            for (int i = 0; i < 30; i++) { p.Mouse(6f, 0f); p.Step(); }
            p.Idle(settle);
            Assert.True(At(s, steered + "/Wrist").X - from.X > 0.1f, $"the steered {steered} went only from {from} to {At(s, steered + "/Wrist")}");
            Assert.True(Vector3.Distance(At(s, still + "/Wrist"), stays) < 0.02f, $"{still} drifted from {stays} to {At(s, still + "/Wrist")}");
        }

        PointerMoves(right, left, 10);
        Tap(p, "LeftShift");
        // The report puts the steered hand first, so a switch turns the order round as well as the
        // flags, and the comparison checks both.
        Assert.Equal(new[] { (left, true), (right, false) }, ReportedHands(s));
        // Settles for 60 frames rather than 10, because the camera glides over to the new hand and
        // the check below allows it just 2 cm of error.
        PointerMoves(left, right, 60);
        // the camera has come over to the left hand
        var follow = s.Engine.FindByPath(camera)!.GetComponent<HandPhysicsCamera>()!;
        Assert.Same(s.Engine.FindByPath(left + "/Wrist")!.transform, follow.CameraTarget);
        // Worked out from where the left wrist is now, since the pointer has moved it more than 10
        // cm since the switch.
        var expected = At(s, left + "/Wrist") + follow.PositionOffset;
        Assert.True(Vector3.Distance(At(s, camera), expected) < 0.02f, $"camera at {At(s, camera)}, the left hand's view at {expected}");

        // and back again
        Tap(p, "LeftShift");
        Assert.Equal(new[] { (right, true), (left, false) }, ReportedHands(s));
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("sandbox", "", "Interface", "Interface")]
    [InlineData("kitchen", "Player/", "Player", "Player/Interface")]
    public void TheOnScreenSwitchAndGrabButtonsReachTheSteeredHandAndAPauseHoldsTheSwitchKey(string scene, string player, string switcherAt, string ui)
    {
        using var s = ReachTests.Open(scene);
        var switcher = s.Engine.FindByPath(switcherAt)!.GetComponent<HandSwitcher>()!;
        var rightInput = s.Engine.FindByPath(player + "Hand")!.GetComponent<HandPhysicsStandaloneInput>()!;
        var leftInput = s.Engine.FindByPath(player + "LeftHand")!.GetComponent<HandPhysicsStandaloneInput>()!;
        var buttons = s.Engine.FindByPath(ui)!.GetComponent<TouchControls>()!.Buttons;
        TouchButton Button(string label) => buttons.Single(b => b.Label == label);
        // True only when all the fingers bend, so a True check demands a full fist, while a False
        // check is met as soon as one finger is open.
        bool Bending(HandPhysicsStandaloneInput h) => h.Controller!.Parts.Fingers!.All(f => f!.IsBending);
        // Steered is an index, 0 for the right hand and 1 for the left. It is compared together
        // with both input flags, so a switch that changes the index but leaves the wrong input
        // enabled fails.
        Assert.Equal((0, true, false), (switcher.Steered, rightInput.ControlsEnabled, leftInput.ControlsEnabled));

        // The handlers are called directly with no frame stepped in between, so the switch, the
        // grab and the release must each take effect within the call itself.
        Button("Switch").OnPress.Invoke();
        Assert.Equal((1, false, true), (switcher.Steered, rightInput.ControlsEnabled, leftInput.ControlsEnabled));
        Button("Grab").OnPress.Invoke();
        Assert.True(Bending(leftInput), "the Grab button did not close the steered left hand");
        Assert.False(Bending(rightInput), "the Grab button closed the right hand, which is not steered");
        Button("Grab").OnRelease.Invoke();
        Assert.False(Bending(leftInput));

        // paused, no hand has its controls and the switch key waits; resuming gives the steered one back
        var p = new ReachPlayer(s, player + "LeftHand");
        Tap(p, "Escape");
        Assert.Equal((false, false), (rightInput.ControlsEnabled, leftInput.ControlsEnabled));
        // This press must be dropped, not saved up: the index is still 1 here and also after the
        // second Escape resumes the game. The LeftShift after that shows the key works again.
        Tap(p, "LeftShift");
        Assert.Equal(1, switcher.Steered);
        Tap(p, "Escape");
        Assert.Equal((1, false, true), (switcher.Steered, rightInput.ControlsEnabled, leftInput.ControlsEnabled));
        Tap(p, "LeftShift");
        Assert.Equal((0, true, false), (switcher.Steered, rightInput.ControlsEnabled, leftInput.ControlsEnabled));
    }

    [Fact]
    public void TheCameraGlidesToTheNewlySteeredHandRatherThanJumping()
    {
        using var s = ReachTests.Open("sandbox");
        var p = new ReachPlayer(s, "Hand");
        p.Idle(20);
        var cam = s.Engine.FindByPath("Main Camera")!.transform;
        var follow = cam.gameObject.GetComponent<HandPhysicsCamera>()!;
        // The goal is read before the switch, which works because the left hand is idle and no
        // pointer motion follows. Only X is compared, as the left hand's view lies towards lower
        // X.
        float start = cam.position.X, goal = At(s, "LeftHand/Wrist").X + follow.PositionOffset.X;
        Tap(p, "LeftShift");
        float afterTap = cam.position.X;
        // After the two frames of the Tap the camera must have set off but covered less than half
        // the way. With start 0.2 and goal -0.2, for example, the bound is -0.2 + 0.5 * 0.4 = 0,
        // so it must lie between 0 and 0.2.
        Assert.True(afterTap < start && afterTap > goal + 0.5f * (start - goal), $"the camera went from {start} to {afterTap} at once (goal {goal})");
        float last = afterTap;
        for (int i = 0; i < 40; i++)
        {
            p.Step();
            // X may only fall from frame to frame; the 1e-5 leaves room for float rounding once
            // the camera has all but stopped. Running past the goal would pass here, and is caught
            // by the final distance check.
            Assert.True(cam.position.X <= last + 1e-5f, "the camera turned back on its way");
            last = cam.position.X;
        }
        Assert.True(MathF.Abs(last - goal) < 0.01f, $"the camera stopped at {last}, short of {goal}");
    }

    [Fact]
    public void SwitchingWhileHoldingKeepsTheObjectInTheHandThatIsLetBeEvenWhenTheButtonComesUpMeanwhile()
    {
        using var s = ReachTests.Open("sandbox");
        var right = Controller(s, "Hand");
        var cube = s.Engine.FindByPath("Things/Cube")!;
        var p = new ReachPlayer(s, "Hand");
        // Null means that nothing went wrong. Mouse0 is still down afterwards, and the steps below
        // rely on that when they release it with the other hand steered.
        Assert.Null(ReachTests.TakeAndLiftAndHold(p, cube, 1.15f));
        Assert.Same(cube, right.AttachedObject!.gameObject);
        var wrist = s.Engine.FindByPath("Hand/Wrist")!.transform;
        // The cube's offset turned into the wrist's own frame, so that a turn of the wrist
        // carrying the cube along does not count as slipping. The same sum is done again after the
        // left hand has moved.
        Vector3 inHand = Vector3.Transform(cube.transform.position - wrist.position, Quaternion.Inverse(wrist.rotation));
        var r0 = wrist.position;

        Tap(p, "LeftShift");
        // the button that closed the right hand comes up while the left one is steered, the left
        // one closes on nothing and opens again, and moves about
        p.Up("Mouse0");
        p.Step();
        // Mouse0 is down for ten of the thirty frames, from i = 10 to i = 19, so the left hand
        // goes through a whole close and open while the right one holds the cube.
        for (int i = 0; i < 30; i++) { p.Mouse(3f, -4f); if (i == 10) p.Down("Mouse0"); if (i == 20) p.Up("Mouse0"); p.Step(); }
        p.Idle(30);
        Assert.True(right.AttachedObject != null, "the right hand dropped the cube while the left one was steered");
        Assert.Same(cube, right.AttachedObject!.gameObject);
        Assert.True(Vector3.Distance(wrist.position, r0) < 0.02f, $"the right hand drifted from {r0} to {wrist.position}");
        Vector3 nowInHand = Vector3.Transform(cube.transform.position - wrist.position, Quaternion.Inverse(wrist.rotation));
        Assert.True(Vector3.Distance(nowInHand, inHand) < 0.01f, $"the cube slid in the hand from {inHand} to {nowInHand}");
        // A cube resting on the table has its centre between 0.78 and 0.83, as the last check
        // shows, so a height above 0.95 means it is still held up.
        Assert.True(cube.transform.position.Y > 0.95f, $"the cube is down at {cube.transform.position.Y}");

        // back on the right hand, a press and release of the button opens it as ever
        Tap(p, "LeftShift");
        // The press alone would leave the hand closed; it is the release at the end of the Tap
        // that lets the cube go.
        Tap(p, "Mouse0");
        p.Idle(40);
        Assert.True(right.AttachedObject == null, "the right hand kept the cube after its button went down and up");
        Assert.InRange(cube.transform.position.Y, 0.78f, 0.83f);
    }

    [Fact]
    public void AStickHeldByTheRightHandIsTakenByTheLeftAndTheRightLetsGoForGood()
    {
        using var s = ReachTests.Open("sandbox");
        var right = Controller(s, "Hand");
        var left = Controller(s, "LeftHand");
        var stick = s.Engine.FindByPath("Things/Stick")!;
        var t = stick.transform;
        var p = new ReachPlayer(s, "Hand");
        // Read while the stick still lies at rest, because the left hand's descent below uses this
        // resting height after the stick has been lifted.
        float top = ReachTests.Top(stick);
        // the right hand takes the stick's right end and lifts it
        Assert.Null(ReachTests.TakeAndLiftAndHold(p, stick, 1.15f, new Vector3(0.12f, 0f, 0f)));
        Assert.Same(stick, right.AttachedObject!.gameObject);

        Tap(p, "LeftShift");
        p.Up("Mouse0"); // the right hand's button comes up: the right hand, let be, keeps holding
        p.Step();
        var q = new ReachPlayer(s, "LeftHand");
        // Worked out anew on each call, since the stick may shift or tilt in the right hand. The
        // offset is turned with the stick and subtracted, which gives the end opposite to the one
        // the right hand took.
        Vector3 LeftEnd() => t.position - Vector3.Transform(new Vector3(0.12f, 0f, 0f), t.rotation);
        // over the lifted stick, wherever the right hand holds it up
        Assert.True(q.MoveTo(() => LeftEnd() with { Y = MathF.Max(1.15f, ReachTests.Top(stick) + 0.1f) }, 0.015f, 600), $"the left hand never got over the stick's end (wrist {q.Wrist.position}, end {LeftEnd()})");
        // Comes down slowly to just above the end's centre. A resting top of 0.80, for example,
        // gives 0.025 + 0.05 = 0.075 above it.
        q.MoveTo(() => LeftEnd() with { Y = LeftEnd().Y + (top - 0.775f) + 0.05f }, 0.01f, 200, maxSpeed: 0.25f);
        q.Idle(5);
        int taken = 0;
        // Counts attachments from before the grab, so that the stick going back and forth between
        // the hands would show as more than one.
        left.OnObjectAttached += b => taken++;
        q.Down("Mouse0");
        q.Step();
        for (int i = 0; i < 80 && left.AttachedObject == null; i++) q.Step();
        Assert.True(left.AttachedObject != null, $"the left hand closed on nothing (wrist {q.Wrist.position}, stick end {LeftEnd()})");
        Assert.Same(stick, left.AttachedObject!.gameObject);
        Assert.True(right.AttachedObject == null, "the right hand still holds the stick the left one took");
        Assert.All(right.Parts.Fingers!, f => Assert.False(f!.IsHoldingObject));

        // the right hand's fingers stay closed on the stick but do not take it back
        q.Idle(40);
        var joints = stick.GetComponents<FixedJoint>();
        // The joint sits on the stick and names the wrist that holds it. A single joint, tied to
        // the left wrist, proves that the right hand's joint is gone and not merely forgotten by
        // its controller.
        Assert.Single(joints);
        Assert.Same(s.Engine.FindByPath("LeftHand/Wrist")!.GetComponent<Rigidbody>(), joints[0].connectedBody);
        Assert.True(right.AttachedObject == null, "the right hand snatched the stick back");
        Assert.Equal(1, taken);

        // the left hand carries it away from the right one
        float from = t.position.X;
        for (int i = 0; i < 30; i++) { q.Mouse(-5f, 0f); q.Step(); }
        q.Idle(20);
        Assert.Same(stick, left.AttachedObject!.gameObject);
        Assert.True(from - t.position.X > 0.1f, $"the stick stayed at {t.position.X} (from {from})");
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheHeightSpotAndTheGrabRingGoWithTheSteeredHand()
    {
        using var s = ReachTests.Open("sandbox");
        var cues = s.Engine.FindByPath("Main Camera")!.GetComponent<GrabCues>()!;
        var right = Controller(s, "Hand");
        var left = Controller(s, "LeftHand");
        var ball = s.Engine.FindByPath("Things/Ball")!;
        var p = new ReachPlayer(s, "Hand");
        p.Idle(5);
        Assert.Same(right, cues.Controller);

        // the right hand over the ball: it is marked, and the right hand turns see-through
        p.MoveTo(() => ball.transform.position + new Vector3(0f, 0.25f, 0f), 0.02f, 500);
        // Lowers the wrist to 5 cm above the ball's top. The target is given from the centre, so a
        // ball reaching 0.04 above its centre puts the wrist 0.09 above it.
        p.MoveTo(() => ball.transform.position + new Vector3(0f, ReachTests.Top(ball) - ball.transform.position.Y + 0.05f, 0f), 0.01f, 200, maxSpeed: 0.25f);
        p.Idle(5);
        Assert.Same(ball.GetComponent<Rigidbody>(), cues.Target);
        Assert.True(right.Look.Alpha < 1f);

        // steering the left hand, still high over the table: the cues leave the right hand, which turns solid
        Tap(p, "LeftShift");
        p = new ReachPlayer(s, "LeftHand");
        p.Idle(3);
        Assert.Same(left, cues.Controller);
        Assert.Null(cues.Target);
        Assert.Equal(1f, right.Look.Alpha);
        var leftWrist = s.Engine.FindByPath("LeftHand/Wrist")!.transform;
        // The filter skips colliders that belong to a hand, or the ray could end on the left
        // hand's own fingers. What it hits gives an independent measure of the height the cue
        // should show.
        Assert.True(Physics.Raycast(leftWrist.position, -Vector3.UnitY, out var below, 2f, c => c.GetComponentInParent<HandPhysicsController>() == null));
        Assert.Equal(below.distance, cues.Height, 0.02f);
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Hand", "Things/Cube")]
    [InlineData("LeftHand", "Things/Cube")]
    [InlineData("Hand", "Things/Ball")]
    [InlineData("LeftHand", "Things/Ball")]
    [InlineData("LeftHand", "Things/Cup")]
    [InlineData("LeftHand", "Things/Block")]
    [InlineData("LeftHand", "Things/Stick")]
    public void EitherHandGrabsWithItsThumbAndAFingerItsThumbOnItsOwnSide(string hand, string prop)
    {
        using var s = ReachTests.Open("sandbox");
        var controller = Controller(s, hand);
        var p = new ReachPlayer(s, "Hand");
        // The scene starts with the right hand steered, so the left one has to be given control
        // before a player built on its path can move it.
        if (hand == "LeftHand") Tap(p, "LeftShift");
        p = new ReachPlayer(s, hand);

        // a right hand, palm down, has its thumb on the left; the mirrored one on the right
        var wrist = s.Engine.FindByPath(hand + "/Wrist")!.transform;
        // The dot product gives the signed distance along the wrist's right axis, whichever way
        // the wrist is turned. For the right hand a thumb at -0.05 times the sign -1 is 0.05,
        // which passes the 0.03 limit.
        float thumbSide = Vector3.Dot(At(s, hand + "/Wrist/Thumb") - wrist.position, wrist.right);
        float indexSide = Vector3.Dot(At(s, hand + "/Wrist/Index") - wrist.position, wrist.right);
        float sign = hand == "Hand" ? -1f : 1f;
        Assert.True(thumbSide * sign > 0.03f && indexSide * sign > 0.03f, $"{hand}: thumb at {thumbSide}, index at {indexSide} across the palm");

        bool[]? holding = null;
        // The fingers are recorded at the moment of attaching, because lifting goes on for many
        // frames and their state at the end need not be the one that made the grab.
        controller.OnObjectAttached += b => holding = controller.Parts.Fingers!.Select(f => f!.IsHoldingObject).ToArray();
        var target = s.Engine.FindByPath(prop)!;
        var problem = ReachTests.TakeAndLift(p, target, 1.15f);
        Assert.True(problem == null, $"{hand}, {prop}: {problem}");
        Assert.NotNull(holding);
        Assert.True(holding![(int)FingerType.Thumb], $"{hand} held {prop} without its thumb");
        // Skip(1) leaves out the thumb, which this counts on being first in Fingers, so at least
        // one other finger must hold the object too.
        Assert.Contains(true, holding.Skip(1));
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheSteeredHandPassesThroughTheIdleOneAndTheIdleOneThinsWhileItLiesBetweenTheCameraAndTheSteered()
    {
        using var s = ReachTests.Open("sandbox");
        var p = new ReachPlayer(s, "Hand");
        var fade = s.Engine.FindByPath("Interface")!.GetComponent<IdleHandFade>()!;
        var leftWrist = s.Engine.FindByPath("LeftHand/Wrist")!.transform;
        var leftLook = s.Engine.FindByPath("LeftHand/Wrist")!.GetComponent<MeshRenderer>()!;
        var leftAt = leftWrist.position;
        s.Run(5);
        Assert.False(fade.IsFaded(0) || fade.IsFaded(1));

        // low over the table and ahead of the left hand: the camera behind and above the right one
        // looks down past the left
        Assert.True(p.MoveTo(() => new Vector3(-0.45f, 0.95f, 0.45f), 0.03f, 400), $"never got there (wrist {p.Wrist.position})");
        p.Idle(60);
        Assert.True(fade.IsFaded(1), "the left hand is in the way and stays solid");
        Assert.False(fade.IsFaded(0));
        // Reads the alpha the wrist is drawn with, so a fade that sets its flag without changing
        // the material would fail.
        Assert.True(leftLook.MaterialAt(0)!.color.a < 0.5f);

        // out to the right, clear of it: solid again
        Assert.True(p.MoveTo(() => new Vector3(0.35f, 1.05f, 0.1f), 0.03f, 400));
        p.Idle(60);
        Assert.False(fade.IsFaded(1));
        Assert.Equal(1f, leftLook.MaterialAt(0)!.color.a);

        // straight through where the left hand is: nothing of it stops the right one, and it stays put
        Assert.True(p.MoveTo(() => new Vector3(leftAt.X - 0.08f, leftAt.Y, leftAt.Z), 0.02f, 600), $"stopped at {p.Wrist.position}, the left hand at {leftWrist.position}");
        Assert.True(Vector3.Distance(leftAt, leftWrist.position) < 0.02f, $"the left hand was pushed from {leftAt} to {leftWrist.position}");
    }
}
