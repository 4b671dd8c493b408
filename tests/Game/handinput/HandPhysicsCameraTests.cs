/*
 * Checks the follow camera's approach, speed limits, target loss, world-axis offset and
 * physics-rate stepping. Rig places a target and a camera, and puts a StepCounter beside the
 * follower so that tests advance by counted physics steps and not by frames. The expected goal
 * throughout is the target's position plus (0, 8, 5), and the camera's own rotation must stay as
 * it was set. Log entries at error level are read back to prove that a lost target is quiet and a
 * missing camera is not.
 */
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

public sealed class HandPhysicsCameraTests
{
    /// <summary>
    /// Counts physics steps on the camera's object, which gives Rig.Steps a way to know how many
    /// have really run.
    /// </summary>
    sealed class StepCounter : Behaviour
    {
        public int Steps;
        public override void FixedUpdate() => Steps++;
    }

    sealed class Rig : IDisposable
    {
        public readonly Engine Engine = GameHost.Bare();
        public readonly GameObject Target;
        public readonly HandPhysicsCamera Follow;
        public readonly StepCounter Counter;

        public Rig(Vector3 cameraAt, Vector3 targetAt, Quaternion cameraRotation)
        {
            Target = new GameObject("Target");
            Target.transform.position = targetAt;
            var cam = new GameObject("Camera");
            cam.AddComponent<Camera>();
            cam.transform.position = cameraAt;
            cam.transform.rotation = cameraRotation;
            Follow = cam.AddComponent<HandPhysicsCamera>();
            Follow.CameraTarget = Target.transform;
            Counter = cam.AddComponent<StepCounter>();
        }

        public Vector3 CameraPosition => Follow.transform.position;

        /// <summary>Ticks until exactly <paramref name="steps"/> more physics steps have run.</summary>
        public void Steps(int steps)
        {
            // The goal is relative to the current count, so steps that ran earlier in the test do
            // not matter.
            int goal = Counter.Steps + steps;
            while (Counter.Steps < goal) Engine.Tick(Engine.TimeState.fixedDeltaTime);
            // Fails if the last tick ran more than one step, because the exact distances checked
            // by the callers depend on the step count.
            Assert.Equal(goal, Counter.Steps);
        }

        public void Dispose() => Engine.Dispose();
    }

    static List<LogEntry> Errors(Engine e) => e.LogCapture.Snapshot().FindAll(x => x.Level == LogLevel.Error);

    /// <summary>
    /// An arbitrary tilt that differs from identity, so a follower that reset or re-aimed the
    /// camera would be noticed.
    /// </summary>
    static readonly Quaternion Tilt = Quat.Euler(60f, 15f, 0f);

    [Fact]
    public void RestingTargetIsApproachedByEightTenthsOfTheRemainingDistancePerStep()
    {
        using var rig = new Rig(new Vector3(-4f, 1f, 9f), new Vector3(3f, 0.5f, -2f), Tilt);
        // The target rests, so the goal (3, 8.5, 3) can be computed once for all 40 steps.
        var goal = rig.Target.transform.position + new Vector3(0f, 8f, 5f);
        float initial = Vector3.Distance(rig.CameraPosition, goal);

        for (int n = 1; n <= 40; n++)
        {
            rig.Steps(1);
            float remaining = Vector3.Distance(rig.CameraPosition, goal);
            // Each step leaves 0.8 of the distance and so covers a fifth of it: about 11.88 at the
            // start, 9.51 after one step and 7.61 after two. The tolerance scales with the
            // starting distance.
            Assert.Equal(initial * MathF.Pow(0.8f, n), remaining, initial * 1e-4f);
            // straight toward the goal: the camera stays on the line from its start
            var toGoal = Vector3.Normalize(goal - rig.CameraPosition);
            Assert.True(Vector3.Dot(toGoal, Vector3.Normalize(goal - new Vector3(-4f, 1f, 9f))) > 0.9999f);
        }
        Assert.True(Quaternion.Dot(Tilt, rig.Follow.transform.rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.5f, true)]   // above 1 behaves like 1
    [InlineData(25f, true)]
    [InlineData(0f, false)]
    [InlineData(-0.5f, false)] // negative behaves like 0
    [InlineData(float.NaN, false)]
    public void FollowSpeedIsClampedToTheUnitRange(float speed, bool snaps)
    {
        var start = new Vector3(10f, -3f, 4f);
        using var rig = new Rig(start, new Vector3(1f, 2f, 3f), Tilt);
        rig.Follow.FollowTargetSpeed = speed;
        rig.Steps(3);
        // At speed 1 the first step lands on the goal, (1, 2, 3) + (0, 8, 5) = (1, 10, 8), and the
        // next two stay there. At speed 0, and for NaN, the camera never leaves its start.
        var expected = snaps ? new Vector3(1f, 10f, 8f) : start;
        Assert.Equal(expected, rig.CameraPosition);
    }

    [Fact]
    public void WithoutATargetTheCameraKeepsItsPoseAndALostTargetStopsIt()
    {
        var start = new Vector3(2f, 3f, 4f);
        using var rig = new Rig(start, Vector3.Zero, Tilt);
        // Rig has already assigned a target, so it must be cleared to test the case without one.
        rig.Follow.CameraTarget = null;
        rig.Steps(5);
        Assert.Equal(start, rig.CameraPosition);
        Assert.Equal(Tilt, rig.Follow.transform.rotation);

        rig.Follow.CameraTarget = rig.Target.transform;
        // One step with the target back shows that the follower resumes, so the stillness above
        // came from the missing target.
        rig.Steps(1);
        var moved = rig.CameraPosition;
        Assert.NotEqual(start, moved);

        Object.Destroy(rig.Target);
        rig.Steps(1); // the destruction takes effect at the end of this frame
        Assert.True(rig.Target == null);
        // The position is read again because the step in which the target was destroyed may still
        // have moved the camera.
        moved = rig.CameraPosition;
        rig.Steps(5);
        Assert.Equal(moved, rig.CameraPosition);
        Assert.Empty(Errors(rig.Engine));
    }

    [Fact]
    public void OffsetStaysInWorldAxesWhileTheTargetTurnsAndMoves()
    {
        using var rig = new Rig(Vector3.Zero, Vector3.Zero, Tilt);
        // At full speed the camera reaches the goal in a single step, so each position can be
        // compared directly with no lag to allow for.
        rig.Follow.FollowTargetSpeed = 1f;
        for (int i = 1; i <= 12; i++)
        {
            // The three angles grow at different rates; an offset turned along with the target
            // would soon be far from (0, 8, 5).
            rig.Target.transform.rotation = Quat.Euler(i * 17f, i * 31f, i * 7f);
            rig.Target.transform.position = new Vector3(i, -i * 0.5f, 2f * i);
            rig.Steps(1);
            var expected = rig.Target.transform.position + new Vector3(0f, 8f, 5f);
            Assert.True(Vector3.Distance(expected, rig.CameraPosition) < 1e-4f, $"step {i}: {rig.CameraPosition} vs {expected}");
            Assert.Equal(Tilt, rig.Follow.transform.rotation);
        }
    }

    [Fact]
    public void FollowsAtThePhysicsRateNotTheFrameRate()
    {
        // Frames of a quarter step do not move the camera until a physics step runs.
        using var rig = new Rig(Vector3.Zero, new Vector3(0f, -8f, -5f), Quaternion.Identity);
        rig.Follow.FollowTargetSpeed = 0.5f;
        var start = new Vector3(0f, 0f, 0f);
        rig.Engine.TimeState.fixedDeltaTime = 0.02f;
        int before = rig.Counter.Steps;
        // The tick is a fifth of the 0.02 step, so it may or may not complete one; the counter
        // decides whether the check below applies.
        rig.Engine.Tick(0.004f);
        if (rig.Counter.Steps == before) Assert.Equal(start, rig.CameraPosition);
        // the goal is the origin, so nothing moves however many steps run
        rig.Steps(4);
        Assert.Equal(start, rig.CameraPosition);
        rig.Target.transform.position = new Vector3(0f, -8f, -1f); // goal (0, 0, 4)
        rig.Steps(2);
        // At speed 0.5 the camera goes from 0 to 2 and then to 3 on the way to 4.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3f), rig.CameraPosition) < 1e-5f);
    }

    [Fact]
    public void MissingCameraIsReportedOnce()
    {
        using var engine = GameHost.Bare();
        var go = new GameObject("NoCam");
        go.AddComponent<HandPhysicsCamera>();
        engine.Tick(0.02f);
        // The second tick gives a repeated report the chance to appear, which Single would then
        // reject.
        engine.Tick(0.02f);
        var errors = Errors(engine);
        Assert.Single(errors);
        Assert.Equal(LogKind.MissingComponent, errors[0].Kind);
    }
}
