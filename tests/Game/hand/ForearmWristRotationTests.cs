/*
 * Checks how rotation commands become joint targets for forearm and wrist, and how the joint
 * drives then turn the bodies. Commands only accumulate an angle; the following tick writes it to
 * the joint's targetRotation, so tests tick before reading a target. Most tests look at the target
 * alone, and the last one lets the physics settle and measures the real rotations.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class ForearmWristRotationTests
{
    const float Dt = 0.02f;
    static readonly Vector3 At = new(0f, 2f, 0f);

    /// <summary>
    /// Turns angles above 180 into negative ones, so 352 reads as -8 and compares directly with
    /// signed limits.
    /// </summary>
    static float TwistOf(Quaternion q) { var x = Quat.ToEuler(q).X; return x > 180f ? x - 360f : x; }

    // commands given to RotateForearm one after another -> forearm target twist (limits -40..40, speed 8)
    [Theory]
    [InlineData(new[] { 1f }, 8f)]
    [InlineData(new[] { 2.5f }, 8f)]
    [InlineData(new[] { -1f }, -8f)]
    [InlineData(new[] { 0.5f, 0.25f }, 6f)]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 40f)]
    [InlineData(new[] { -9f, -9f, -9f, -9f, -9f, -9f, 1f }, -32f)]
    public void RotateCommandsAddSpeedTimesValueWithinTheJointLimits(float[] values, float expected)
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        engine.Tick(Dt);
        // Each value is limited to -1..1 and the sum is clamped after every command, not once at
        // the end. Six times -9 stops at -40, and the final 1 gives -32; clamping the total of -48
        // + 8 would give -40.
        foreach (var v in values) hand.RotateForearm(v);
        Assert.True(hand.IsForearmRotating);
        var joint = hand.Parts.Forearm!.Joint!;
        // The joint is still untouched here, because commands reach it only in the next tick.
        Assert.Equal(Quaternion.Identity, joint.targetRotation);
        engine.Tick(Dt);
        Assert.False(hand.IsForearmRotating);
        Assert.Equal(expected, TwistOf(joint.targetRotation), 3);
        // a zero command re-applies the same target
        joint.targetRotation = Quaternion.Identity;
        hand.RotateForearm(0f);
        engine.Tick(Dt);
        Assert.Equal(expected, TwistOf(joint.targetRotation), 3);
    }

    [Theory]
    [InlineData(1f, 0.5f, 5000f)]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0.6f, 2f, 12000f)]
    public void JointSpringsComeFromHardnessAndMass(float hardness, float mass, float spring)
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At, c =>
        {
            c.Forearm.RotationHardness = hardness;
            c.Wrist.RotationHardness = hardness;
            c.Parts.Forearm!.Rigidbody!.mass = mass;
            c.Parts.Wrist!.Rigidbody!.mass = mass;
        });
        // The expected spring is hardness * mass * 10000, for example 0.6 * 2 * 10000 = 12000. It
        // is read without a tick, so it must be in place once the hand is built.
        var fd = hand.Parts.Forearm!.Joint!.slerpDrive;
        var wd = hand.Parts.Wrist!.Joint!.slerpDrive;
        Assert.Equal(spring, fd.positionSpring, 2);
        Assert.Equal(spring, wd.positionSpring, 2);
        Assert.Equal(200f, fd.positionDamper);   // damper and force cap keep their scene values
        Assert.Equal(1e6f, fd.maximumForce);
        Assert.Equal(40f, wd.positionDamper);
    }

    [Fact]
    public void WristEasesBackAFifthPerFrameOnlyWithoutCommands()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At, c => { c.Wrist.HoldRotation = false; c.Wrist.RotationHardness = 0.2f; });
        engine.Tick(Dt);
        var joint = hand.Parts.Wrist!.Joint!;
        for (int i = 0; i < 5; i++) { hand.RotateWrist(1f); engine.Tick(Dt); }
        Assert.Equal(40f, TwistOf(joint.targetRotation), 3);   // a command every frame: no easing

        var q = joint.targetRotation;
        engine.Tick(Dt);
        // One idle frame must match a single fifth-step towards identity from the saved target.
        var eased = Quaternion.Normalize(Quaternion.Lerp(q, Quaternion.Identity, 0.2f));
        Assert.True(Quat.Angle(eased, joint.targetRotation) < 0.01f);
        for (int i = 0; i < 60; i++) engine.Tick(Dt);
        Assert.InRange(MathF.Abs(TwistOf(joint.targetRotation)), 0f, 0.05f);

        // below zero the eased angle continues from where it is, not from the upper limit
        for (int i = 0; i < 3; i++) { hand.RotateWrist(-1f); engine.Tick(Dt); }
        Assert.Equal(-24f, TwistOf(joint.targetRotation), 3);
        engine.Tick(Dt);
        float after = TwistOf(joint.targetRotation);
        // One easing step takes -24 to about -19.2. Read as an unsigned 340.8, that angle would be
        // clamped to the upper limit by the next command.
        Assert.InRange(after, -23f, -15f);
        hand.RotateWrist(1f);
        engine.Tick(Dt);
        Assert.Equal(after + 8f, TwistOf(joint.targetRotation), 2);
    }

    [Fact]
    public void HeldWristKeepsItsTwist()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        engine.Tick(Dt);
        hand.RotateWrist(-1f);
        // Thirty idle frames would ease the twist to nearly zero if holding were off.
        engine.Ticks(30, Dt);
        Assert.Equal(-8f, TwistOf(hand.Parts.Wrist!.Joint!.targetRotation), 3);
    }

    [Fact]
    public void DrivesTurnTheArmToTheClampedTargets()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        engine.Tick(Dt);
        // Eight commands of 8 degrees ask for 64, beyond both the forearm's 40 and the wrist's 60.
        for (int i = 0; i < 8; i++) { hand.RotateForearm(1f); hand.RotateWrist(-1f); engine.Tick(Dt); }
        engine.Ticks(100, Dt);
        var forearm = hand.Parts.Forearm!.transform.rotation;
        var wrist = hand.Parts.Wrist!.transform.rotation;
        Assert.InRange(TwistOf(forearm), 37f, 43f);                          // clamped to the 40 degree limit
        // The wrist's target is relative to the forearm, so its world twist is near 40 - 60 = -20
        // and the forearm's share must be taken out first.
        Assert.InRange(TwistOf(Quaternion.Inverse(forearm) * wrist), -63f, -57f);  // the wrist's own -60 limit, relative to the forearm
    }
}
