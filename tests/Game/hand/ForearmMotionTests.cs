/*
 * Checks how the forearm's velocity and position respond to movement commands, limit boxes and
 * axis fixation. Each test builds a hand on a bare engine, normally runs one frame to start it,
 * then issues MoveForearm and ticks by Dt. A command counts for a single frame, so sustained
 * movement repeats the call before each tick. Tests that set a starting velocity give it to
 * forearm and wrist together, as otherwise the joint between them would alter the result.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class ForearmMotionTests
{
    const float Dt = 0.02f; // one physics step per frame

    /// <summary>
    /// This is the rig's origin; the forearm itself starts 0.2 behind it on z.
    /// </summary>
    static readonly Vector3 At = new(0f, 2f, 0f);

    static Rigidbody ForearmBody(HandPhysicsController h) => h.Parts.Forearm!.Rigidbody!;

    /// <summary>Sets forearm and wrist moving together, so their joint exchanges nothing.</summary>
    static void SetArmVelocity(HandPhysicsController h, Vector3 v)
    {
        h.Parts.Forearm!.Rigidbody!.velocity = v;
        h.Parts.Wrist!.Rigidbody!.velocity = v;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // hardness, command (null = none), starting velocity, velocity after one step
    public static TheoryData<float, Vector3?, Vector3, Vector3> Steering => new()
    {
        { 1f, new Vector3(1f, 0f, 0f), Vector3.Zero, new Vector3(8f, 0f, 0f) },
        { 1f, null, new Vector3(3f, -2f, 1f), Vector3.Zero },
        { 0f, new Vector3(1f, 1f, 1f), new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f) },
        { 0.125f, new Vector3(1f, 0f, 1f), Vector3.Zero, new Vector3(1f, 0f, 1f) },          // not normalised
        { 0.125f, new Vector3(0f, -0.1f, 0f), Vector3.Zero, new Vector3(0f, -1.5f, 0f) },    // y speed is 120
        { 0.5f, null, new Vector3(2f, -4f, 0f), new Vector3(1f, -2f, 0f) },                  // braking
        { 2f, new Vector3(-1f, 0f, 0f), Vector3.Zero, new Vector3(-8f, 0f, 0f) },            // hardness clamped to 1
    };

    /// <summary>
    /// Per axis the result is v0 + (command * speed - v0) * hardness, with hardness capped at 1,
    /// speed 8 on x and z and 120 on y, and a target of zero without a command. So -0.1 * 120 *
    /// 0.125 gives -1.5, and braking from 2 at hardness 0.5 leaves 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steering))]
    public void VelocityIsPulledTowardTheCommandedVelocityOrBraked(float hardness, Vector3? command, Vector3 v0, Vector3 expected)
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At, c => c.Forearm.MovementHardness = hardness);
        engine.Tick(Dt);
        SetArmVelocity(hand, v0);
        if (command is { } dir) hand.MoveForearm(dir);
        Assert.Equal(command is not null, hand.IsForearmMoving);
        engine.Tick(Dt); // the step integrates v0 unchanged (no gravity, no drag), then the controller steers
        AssertNear(expected, ForearmBody(hand).velocity);
        // The tick uses up the command, which is why longer movements must command again each
        // frame.
        Assert.False(hand.IsForearmMoving);
    }

    [Fact]
    public void SteeredForearmReallyMovesAndStopsWhenCommandsEnd()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At, c => { c.Forearm.MovementSpeed = new Vector3(1f, 1f, 1f); c.Forearm.MovementHardness = 0.5f; });
        engine.Tick(Dt);
        var start = hand.Parts.Forearm!.transform.position;
        // Hardness 0.5 halves the gap to 1 m/s at each step, which costs about two steps of
        // travel: roughly 48 * 0.02 = 0.96 m instead of 1 m.
        for (int i = 0; i < 50; i++) { hand.MoveForearm(new Vector3(1f, 0f, 0f)); engine.Tick(Dt); }
        var moved = hand.Parts.Forearm.transform.position - start;
        Assert.InRange(moved.X, 0.9f, 1.05f);       // about 1 m/s for one second
        Assert.InRange(MathF.Abs(moved.Y) + MathF.Abs(moved.Z), 0f, 0.01f);
        // Braking halves the speed each frame, so thirty frames leave about a billionth of it.
        engine.Ticks(30, Dt);
        Assert.InRange(ForearmBody(hand).velocity.Length(), 0f, 1e-4f);
        var wrist = hand.Parts.Wrist!.transform.position - hand.Parts.Forearm.transform.position;
        AssertNear(new Vector3(0f, 0f, 0.2f), wrist, 0.01f); // the wrist came along on its joint
    }

    [Fact]
    public void ZeroDirectionAfterACommandKeepsThePendingFlagAndSteersToRest()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At, c => c.Forearm.MovementHardness = 1f);
        engine.Tick(Dt);
        SetArmVelocity(hand, new Vector3(0f, 0f, 3f));
        hand.MoveForearm(new Vector3(1f, 0f, 0f));
        // The second call replaces the direction without withdrawing the command. Had the first
        // direction survived, x would end at 8 instead of 0.
        hand.MoveForearm(Vector3.Zero);
        Assert.True(hand.IsForearmMoving);
        engine.Tick(Dt);
        AssertNear(Vector3.Zero, ForearmBody(hand).velocity);
    }

    [Fact]
    public void SelfRelativeMovementFollowsTheForearmsOwnAxes()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At, c =>
        {
            c.Forearm.MovementRelativity = CoordinateSpace.Self;
            c.Forearm.MovementHardness = 1f;
            // A quarter turn about x carries the forearm's own y axis onto world z, so a y command
            // of 0.1 at speed 120 must appear as 12 on z.
            c.Parts.Forearm!.transform.rotation = Quat.Euler(90f, 0f, 0f);
        });
        engine.Tick(Dt);
        hand.MoveForearm(new Vector3(0f, 0.1f, 0f));
        engine.Tick(Dt);
        AssertNear(new Vector3(0f, 0f, 12f), ForearmBody(hand).velocity, 0.05f);
    }

    // bounds, offset, relativity, where the rig is built, forearm after the first frame, its x speed then
    public static TheoryData<Vector3, Vector3, CoordinateSpace, Vector3, Vector3, float> Limits => new()
    {
        { new Vector3(1f, 1f, 1f), new Vector3(0f, 2f, 0f), CoordinateSpace.World, new Vector3(2f, 2.1f, -3f), new Vector3(0.5f, 2.1f, -0.5f), 0f }, // on the face, not through it
        { new Vector3(1f, 0f, 1f), new Vector3(0f, 1.5f, 0f), CoordinateSpace.World, new Vector3(0.2f, 2f, 0.1f), new Vector3(0.2f, 1.5f, -0.1f), 0.4f },
        { new Vector3(-1f, 1f, 1f), new Vector3(0f, 2f, 0f), CoordinateSpace.World, new Vector3(0.2f, 2f, 0f), new Vector3(0.5f, 2f, -0.2f), 0.4f },  // min above max: the min wins
        { new Vector3(1f, 1f, 0.2f), new Vector3(0f, 0f, 0.3f), CoordinateSpace.Self, new Vector3(3f, 1f, 0f), new Vector3(3f, 1f, 0.2f), 0.4f },      // box around the rig
    };

    /// <summary>
    /// The box is centred on the offset and reaches half the bounds to each side. In the first row
    /// the forearm starts at (2, 2.1, -3.2) and is clamped to (0.5, 2.1, -0.5); its commanded speed
    /// of 0.05 * 8 = 0.4 is removed because it already sits on the upper x face. A zero bound, as
    /// on y in the second row, pins that axis to the offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void ForearmIsPutBackIntoItsLimitBox(Vector3 bounds, Vector3 offset, CoordinateSpace space, Vector3 rig, Vector3 expected, float speedX)
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, rig, c =>
        {
            c.Forearm.PositionLimits = new PositionLimits { UseLimits = true, Bounds = bounds, BoundsOffset = offset, Relativity = space };
            c.Forearm.MovementHardness = 1f;
        });
        // a steered frame: the correction places the forearm; the speed just set stays unless it
        // would carry the forearm through a face
        hand.MoveForearm(new Vector3(0.05f, 0f, 0f));
        engine.Tick(Dt);
        AssertNear(expected, hand.Parts.Forearm!.transform.position);
        AssertNear(new Vector3(speedX, 0f, 0f), ForearmBody(hand).velocity);

        // steering against a face keeps the forearm on it, the wrist following on its joint
        for (int i = 0; i < 40; i++) { hand.MoveForearm(new Vector3(0.1f, 0f, 0f)); engine.Tick(Dt); }
        // Forty frames at 0.1 * 8 = 0.8 m/s cover 0.64 m, enough to reach the face even from the
        // furthest start, 0.5 m away.
        var p = hand.Parts.Forearm.transform.position;
        // With negative bounds the face that wins is offset minus half the bounds, hence the
        // larger of the two sums. A Self box travels with the rig, so the rig's x is added.
        float maxX = MathF.Max(offset.X + bounds.X * 0.5f, offset.X - bounds.X * 0.5f) + (space == CoordinateSpace.Self ? rig.X : 0f);
        Assert.InRange(p.X, maxX - 0.05f, maxX + 1e-4f);
        var wrist = hand.Parts.Wrist!.transform.position - p;
        Assert.InRange(wrist.Length(), 0.17f, 0.23f);
    }

    [Fact]
    public void LimitsOffLeaveTheForearmAlone()
    {
        using var engine = GameHost.Bare();
        // Zero bounds shrink the box to a single point, so a limit applied despite the switch
        // would drag the forearm there.
        var hand = TestHand.Build(engine, At, c => c.Forearm.PositionLimits = new PositionLimits { UseLimits = false, Bounds = Vector3.Zero });
        engine.Tick(Dt);
        AssertNear(At + new Vector3(0f, 0f, -0.2f), hand.Parts.Forearm!.transform.position);
    }

    // fixation hardness, holding -> lowest and highest forearm drop (m) after the arm drifted down for 20 frames
    [Theory]
    [InlineData(1f, true, 0f, 0.03f)]
    [InlineData(0.5f, true, 0.005f, 0.06f)]
    [InlineData(0f, true, 0.17f, 0.23f)]
    [InlineData(1f, false, 0.17f, 0.23f)]
    public void AxisFixationPullsAnIdleAxisBackToTheGrabPosition(float hardness, bool holding, float minDrop, float maxDrop)
    {
        using var engine = GameHost.Bare();
        // With movement hardness 0 steering leaves the velocity as it is, so only the fixation can
        // counter the drift on y.
        var hand = TestHand.Build(engine, At, c => { c.Forearm.FixAxis = new AxesFixation { Hardness = hardness, Y = true }; c.Forearm.MovementHardness = 0f; });
        engine.Tick(Dt);
        // No tick passes between this reading and the grab, so it is also the position that the
        // fixation returns to.
        var anchor = hand.Parts.Forearm!.transform.position;
        if (holding)
        {
            var body = TestHand.Box("Held", At + new Vector3(0f, -0.06f, 0f), mass: 0.1f);
            hand.StartBendFingers();
            hand.Touch(FingerType.Thumb, 0, body);
            hand.Touch(FingerType.Index, 0, body);
            Assert.True(hand.AttachedObject != null);
            // The held body drifts at the arm's own velocity; at rest it would brake the arm
            // through its joint.
            body.velocity = new Vector3(0f, -0.5f, 0f);
        }
        SetArmVelocity(hand, new Vector3(0f, -0.5f, 0f));
        // The tiny x command keeps a movement pending while y stays idle. Unopposed, the drift is
        // 0.5 m/s * 20 * 0.02 s = 0.2 m, the middle of the range expected when fixation has no
        // effect.
        for (int i = 0; i < 20; i++) { hand.MoveForearm(new Vector3(0.001f, 0f, 0f)); engine.Tick(Dt); }
        var p = hand.Parts.Forearm.transform.position;
        Assert.InRange(anchor.Y - p.Y, minDrop, maxDrop);
    }
}
