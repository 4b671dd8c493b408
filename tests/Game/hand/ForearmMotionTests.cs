using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.Tests.Hand;

public sealed class ForearmMotionTests
{
    const float Dt = 0.02f; // one physics step per frame

    static readonly Vector3 At = new(0f, 2f, 0f);

    static Rigidbody ForearmBody(HandPhysicsController h) => h.Parts.Forearm!.Rigidbody!;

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

    [Theory]
    [MemberData(nameof(Steering))]
    public void VelocityIsPulledTowardTheCommandedVelocityOrBraked(float hardness, Vector3? command, Vector3 v0, Vector3 expected)
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c => c.Forearm.MovementHardness = hardness);
        engine.Tick(Dt);
        ForearmBody(hand).velocity = v0;
        if (command is { } dir) hand.MoveForearm(dir);
        Assert.Equal(command is not null, hand.IsForearmMoving);
        engine.Tick(Dt); // the step integrates v0 unchanged (no gravity, no drag), then the controller steers
        AssertNear(expected, ForearmBody(hand).velocity);
        Assert.False(hand.IsForearmMoving);
    }

    [Fact]
    public void SteeredForearmReallyMovesAndStopsWhenCommandsEnd()
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c => { c.Forearm.MovementSpeed = new Vector3(1f, 1f, 1f); c.Forearm.MovementHardness = 0.5f; });
        engine.Tick(Dt);
        var start = hand.Parts.Forearm!.transform.position;
        for (int i = 0; i < 50; i++) { hand.MoveForearm(new Vector3(1f, 0f, 0f)); engine.Tick(Dt); }
        var moved = hand.Parts.Forearm.transform.position - start;
        Assert.InRange(moved.X, 0.9f, 1.05f);       // about 1 m/s for one second
        Assert.InRange(MathF.Abs(moved.Y) + MathF.Abs(moved.Z), 0f, 0.01f);
        engine.Ticks(30, Dt);
        Assert.InRange(ForearmBody(hand).velocity.Length(), 0f, 1e-4f);
        var wrist = hand.Parts.Wrist!.transform.position - hand.Parts.Forearm.transform.position;
        AssertNear(new Vector3(0f, 0f, 0.2f), wrist, 0.01f); // the wrist came along on its joint
    }

    [Fact]
    public void ZeroDirectionAfterACommandKeepsThePendingFlagAndSteersToRest()
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c => c.Forearm.MovementHardness = 1f);
        engine.Tick(Dt);
        ForearmBody(hand).velocity = new Vector3(0f, 0f, 3f);
        hand.MoveForearm(new Vector3(1f, 0f, 0f));
        hand.MoveForearm(Vector3.Zero);
        Assert.True(hand.IsForearmMoving);
        engine.Tick(Dt);
        AssertNear(Vector3.Zero, ForearmBody(hand).velocity);
    }

    [Fact]
    public void SelfRelativeMovementFollowsTheForearmsOwnAxes()
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c =>
        {
            c.Forearm.MovementRelativity = CoordinateSpace.Self;
            c.Forearm.MovementHardness = 1f;
            c.Parts.Forearm!.transform.rotation = Quat.Euler(90f, 0f, 0f);
        });
        engine.Tick(Dt);
        hand.MoveForearm(new Vector3(0f, 0.1f, 0f));
        engine.Tick(Dt);
        AssertNear(new Vector3(0f, 0f, 12f), ForearmBody(hand).velocity, 0.05f);
    }

    // bounds, offset, relativity, forearm start (world), forearm after the first frame
    public static TheoryData<Vector3, Vector3, CoordinateSpace, Vector3, Vector3> Limits => new()
    {
        { new Vector3(1f, 1f, 1f), new Vector3(0f, 2f, 0f), CoordinateSpace.World, new Vector3(2f, 2.1f, -3f), new Vector3(0.5f, 2.1f, -0.5f) },
        { new Vector3(1f, 0f, 1f), new Vector3(0f, 1.5f, 0f), CoordinateSpace.World, new Vector3(0.2f, 2f, 0.1f), new Vector3(0.2f, 1.5f, 0.1f) },
        { new Vector3(-1f, 1f, 1f), new Vector3(0f, 2f, 0f), CoordinateSpace.World, new Vector3(0.2f, 2f, 0f), new Vector3(0.5f, 2f, 0f) },   // min above max: the min wins
        { new Vector3(1f, 1f, 1f), new Vector3(0f, 0f, 0f), CoordinateSpace.Self, new Vector3(3f, 0f, 0f), new Vector3(0.5f, 1.5f, 0f) },      // box moved by the rig's position
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void ForearmIsPutBackIntoItsLimitBox(Vector3 bounds, Vector3 offset, CoordinateSpace space, Vector3 start, Vector3 expected)
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c =>
        {
            c.Forearm.PositionLimits = new PositionLimits { UseLimits = true, Bounds = bounds, BoundsOffset = offset, Relativity = space };
            c.Parts.Forearm!.transform.position = start;
        });
        ForearmBody(hand).velocity = new Vector3(0f, 0f, 0f);
        engine.Tick(Dt);
        AssertNear(expected, hand.Parts.Forearm!.transform.position);
        // the correction places the forearm without touching its velocity
        ForearmBody(hand).velocity = new Vector3(0.3f, 0f, 0f);
        hand.Forearm.MovementHardness = 0f;
        engine.Tick(Dt);
        AssertNear(new Vector3(0.3f, 0f, 0f), ForearmBody(hand).velocity);

        // steering against a face keeps the forearm on it
        hand.Forearm.MovementHardness = 1f;
        for (int i = 0; i < 30; i++) { hand.MoveForearm(new Vector3(1f, 0f, 0f)); engine.Tick(Dt); }
        var p = hand.Parts.Forearm.transform.position;
        float maxX = MathF.Max(offset.X + bounds.X * 0.5f, offset.X - bounds.X * 0.5f) + (space == CoordinateSpace.Self ? At.X : 0f);
        Assert.InRange(p.X, maxX - 0.2f, maxX + 1e-4f);
    }

    [Fact]
    public void LimitsOffLeaveTheForearmAlone()
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c => c.Forearm.PositionLimits = new PositionLimits { UseLimits = false, Bounds = Vector3.Zero });
        engine.Tick(Dt);
        AssertNear(At + new Vector3(0f, 0f, -0.2f), hand.Parts.Forearm!.transform.position);
    }

    // fixation hardness, holding -> share of a 0.1 drop undone on Y within two frames (one or two pulls)
    [Theory]
    [InlineData(1f, true, 1f, 1f)]
    [InlineData(0.5f, true, 0.5f, 0.75f)]
    [InlineData(0f, true, 0f, 0f)]
    [InlineData(1f, false, 0f, 0f)]
    public void AxisFixationPullsAnIdleAxisBackToTheGrabPosition(float hardness, bool holding, float minUndone, float maxUndone)
    {
        using var engine = new Engine();
        var hand = TestHand.Build(engine, At, c => { c.Forearm.FixAxis = new AxesFixation { Hardness = hardness, Y = true }; c.Forearm.MovementHardness = 0f; });
        engine.Tick(Dt);
        var anchor = hand.Parts.Forearm!.transform.position;
        if (holding)
        {
            var body = TestHand.Box("Held", new Vector3(5f, 0f, 0f));
            hand.StartBendFingers();
            hand.Touch(FingerType.Thumb, 0, body);
            hand.Touch(FingerType.Index, 0, body);
            Assert.True(hand.AttachedObject != null);
        }
        hand.Parts.Forearm.transform.position = anchor - new Vector3(0.05f, 0.1f, 0f);
        engine.Tick(Dt);   // the controller asks for the move
        engine.Tick(Dt);   // the step carries it out
        var p = hand.Parts.Forearm.transform.position;
        float undone = (p.Y - (anchor.Y - 0.1f)) / 0.1f;
        Assert.InRange(undone, minUndone - 1e-3f, maxUndone + 1e-3f);
        Assert.Equal(anchor.X - 0.05f, p.X, 3);   // X is not fixed
    }
}
