/*
 * Checks how joints hold, drive, break and filter collisions by building small scenes with
 * PhysicsScene, stepping the engine a fixed number of times and comparing poses, forces and
 * contacts with bounds. Each test owns its engine and disposes it on leaving. Joint settings are
 * made before the first step, except the drive target, which changes on a joint already in use.
 * TwistX and BreakListener turn what happened into values the asserts can read.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

// the engine's static facade, not the namespace of the same name these tests sit beside
using Physics = Handful.Platform.Physics.Physics;

public sealed class JointTests
{
    /// <summary>Twist of the body about world X since the start, in degrees.</summary>
    static float TwistX(Transform t)
    {
        var q = t.rotation;
        // A turn by a about X has X = sin(a/2) and W = cos(a/2), so 30 degrees gives 0.259 and
        // 0.966 and comes back as 30. This needs a turn about X alone and a positive W: the
        // negated quaternion would read -330.
        return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(-20f, -20f)]
    [InlineData(80f, 45f)]   // beyond the upper limit: held at the limit
    [InlineData(-90f, -30f)] // beyond the lower limit
    public void StiffSlerpDriveReachesItsTargetWithinTheLimitsInAFewSteps(float target, float expected)
    {
        using var engine = GameHost.Bare();
        var rb = PhysicsScene.Box("Wrist", new Vector3(0f, 2f, 0f), 0.5f, 1f);
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>();
        joint.lowAngularXLimit = new SoftJointLimit(-30f);
        joint.highAngularXLimit = new SoftJointLimit(45f);
        joint.slerpDrive = new JointDrive(5000f, 50f, float.MaxValue);
        PhysicsScene.Run(engine, 2);
        joint.targetRotation = Quat.Euler(target, 0f, 0f);

        float peak = 0f;
        for (int i = 0; i < 8; i++)
        {
            engine.Tick(PhysicsScene.Step);
            peak = MathF.Max(peak, MathF.Abs(TwistX(rb.transform)));
        }
        Assert.True(MathF.Abs(TwistX(rb.transform) - expected) < 1.5f, $"twist {TwistX(rb.transform)} after 8 steps, wanted {expected}");
        // The peak is taken after each step because a swing past the limit could be over by the
        // last one; 46.5 is the 45 degree limit plus the same 1.5 of tolerance.
        Assert.True(peak < 46.5f, $"overshoot to {peak}");
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 0f), rb.transform.position) < 0.01f, "the locked anchor must hold");
        // The limits hold the body, not the setting: a target of 80 must read back as 80, not 45.
        // Angles above 180 lose a full turn, so 340 compares as -20.
        Assert.Equal(target, Quat.ToEuler(joint.targetRotation).X > 180f ? Quat.ToEuler(joint.targetRotation).X - 360f : Quat.ToEuler(joint.targetRotation).X, 2);
    }

    sealed class BreakListener : Behaviour
    {
        public readonly List<float> Forces = new();
        public override void OnJointBreak(float breakForce) => Forces.Add(breakForce);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(30f, false)]
    public void FixedJointBreaksOnlyAboveItsBreakForce(float breakForce, bool breaks)
    {
        using var engine = GameHost.Bare();
        var rb = PhysicsScene.Box("Held", new Vector3(0f, 2f, 0f), 0.5f, 2f); // weighs 19.6 N
        var joint = rb.gameObject.AddComponent<FixedJoint>();
        joint.breakForce = breakForce;
        var ears = rb.gameObject.AddComponent<BreakListener>();

        PhysicsScene.Run(engine, 30);
        if (breaks)
        {
            var f = Assert.Single(ears.Forces);
            Assert.InRange(f, breakForce, 40f);
            // The local still refers to the component, so only the engine's own equality operator
            // can make it compare equal to null.
            Assert.True(joint == null, "a broken joint is destroyed");
            Assert.True(rb.transform.position.Y < 1.5f, "the body falls once free");
        }
        else
        {
            Assert.Empty(ears.Forces);
            Assert.True(joint != null);
            // A joint that holds carries the body's weight, so the force must lie around 19.6 N.
            Assert.InRange(joint.currentForce.Length(), 17f, 22f);
            Assert.True(MathF.Abs(rb.transform.position.Y - 2f) < 0.01f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinedBodiesPassThroughEachOtherUnlessTheJointEnablesCollision(bool enableCollision)
    {
        using var engine = GameHost.Bare();
        Physics.gravity = Vector3.Zero;
        var a = PhysicsScene.Box("A", new Vector3(0f, 0f, 0f));
        var b = PhysicsScene.Box("B", new Vector3(0.6f, 0f, 0f)); // overlapping by 0.4
        var joint = b.gameObject.AddComponent<FixedJoint>();
        // Joined before the first step, or the overlapping boxes would be pushed apart before the
        // joint could filter the pair.
        joint.connectedBody = a;
        joint.enableCollision = enableCollision;
        PhysicsScene.Run(engine, 30);
        Assert.Equal(enableCollision, a._body!.Contacts.Count > 0);
        if (!enableCollision) Assert.True(a.velocity.Length() < 1e-3f && b.velocity.Length() < 1e-3f, "nothing pushes the overlapping pair apart");
    }
}
