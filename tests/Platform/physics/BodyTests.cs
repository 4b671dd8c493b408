/*
 * Runs small scenes through the physics step and checks rigid bodies by their outcome: piles that
 * settle, runs that repeat bit for bit, compound mass, kinematic bodies that push, rest and move,
 * raycasts and sleep. Each test creates a bare engine first, because the static Physics and Object
 * calls and new GameObjects work on it, then builds its scene, steps it and reads the poses back.
 * A step is 0.02 s, so the step counts below convert to seconds and the limits follow from simple
 * motion.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

// the engine's static facade, not the namespace of the same name these tests sit beside
using Physics = Handful.Platform.Physics.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Drops 36 bodies in four layers of nine. Each layer is shifted 0.1 along x and tilted 17
    /// degrees more than the one below, so the bodies land off balance and have to tumble before
    /// they settle. Nothing here is random, which the test for identical runs depends on.
    /// </summary>
    static void BuildPile(Engine engine)
    {
        PhysicsScene.Floor();
        int n = 0;
        for (int layer = 0; layer < 4; layer++)
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                {
                    var go = new GameObject($"Body{n}");
                    // The columns stand at -1.3, 0 and 1.3, so the top layer (3) spans x from -1.0
                    // to 1.6 at y = 5.7.
                    go.transform.position = new Vector3(x * 1.3f - 1.3f + layer * 0.1f, 1.5f + layer * 1.4f, z * 1.3f - 1.3f);
                    go.transform.rotation = Quat.Euler(layer * 17f, n * 23f, 0f);
                    // n goes up here, after the name and the yaw have used it. It equals 9 * layer
                    // + 3 * x + z, so n % 3 is z: each row along x holds one shape, twelve bodies
                    // of each in all.
                    switch (n++ % 3)
                    {
                        case 0: go.AddComponent<BoxCollider>(); break;
                        case 1: go.AddComponent<SphereCollider>(); break;
                        default: go.AddComponent<CapsuleCollider>().height = 1.6f; break;
                    }
                    var rb = go.AddComponent<Rigidbody>();
                    rb.mass = 1f + layer;
                    rb.angularDrag = 2f; // without rolling resistance only angular drag stops a rolling ball
                }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PileOfBoxesSpheresAndCapsulesComesToRestAboveTheFloor(bool multithreaded)
    {
        using var engine = GameHost.Bare();
        // Set before any body exists; both settings have to meet the same limits.
        engine.Physics.Multithreaded = multithreaded;
        BuildPile(engine);
        PhysicsScene.Run(engine, 600);
        // Finding exactly 36 also shows that nothing from another test's engine is counted.
        var bodies = Object.FindObjectsOfType<Rigidbody>();
        Assert.Equal(36, bodies.Count);
        foreach (var rb in bodies)
        {
            Assert.True(rb.transform.position.Y > 0.2f, $"{rb.name} sank to {rb.transform.position.Y}");
            Assert.True(rb.velocity.Length() < 0.05f, $"{rb.name} still moves at {rb.velocity.Length()}");
        }
    }

    [Fact]
    public void TwoIdenticalRunsGiveBitIdenticalPoses()
    {
        // The engine is disposed when this returns, so the second run starts from a new one.
        static float[] Run()
        {
            using var engine = GameHost.Bare();
            BuildPile(engine);
            PhysicsScene.Run(engine, 200);
            var poses = new List<float>();
            // The poses are compared by index, so the search has to list the bodies in the same
            // order in both runs as well.
            foreach (var rb in Object.FindObjectsOfType<Rigidbody>())
            {
                var p = rb.transform.position; var q = rb.transform.rotation;
                poses.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
            }
            return poses.ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i]), BitConverter.SingleToInt32Bits(b[i]));
    }

    [Fact]
    public void CompoundOfChildCollidersHasTheBodysMassAndTheirCentroid()
    {
        using var engine = GameHost.Bare();
        Physics.gravity = Vector3.Zero;
        var root = new GameObject("Compound");
        var small = new GameObject("Small");
        small.transform.SetParent(root.transform, false);
        small.transform.localPosition = new Vector3(-1f, 0f, 0f);
        small.AddComponent<BoxCollider>();
        var big = new GameObject("Big");
        big.transform.SetParent(root.transform, false);
        big.transform.localPosition = new Vector3(1f, 0f, 0f);
        big.AddComponent<BoxCollider>().size = new Vector3(2f);
        // The root has no collider of its own; its shape comes from the two children alone.
        var body = root.AddComponent<Rigidbody>();
        body.mass = 3f;

        // Aimed along the line through both centres, so the hit gives no spin. Its front face
        // starts at -3.75 and the small box's face is at -1.5: at 6 m/s it needs about 0.38 s,
        // well inside the 60 steps below.
        var bullet = PhysicsScene.Box("Bullet", new Vector3(-4f, 0f, 0f), 0.5f, 1f);
        bullet.velocity = new Vector3(6f, 0f, 0f);
        // One step only: the bullet has moved 0.12 m and touched nothing, so the compound is still
        // at the origin when its centre is read.
        engine.Tick(PhysicsScene.Step);

        // volumes 1 and 8: the centre of mass sits 8/9 of the way toward the big box
        Assert.True(Vector3.Distance(new Vector3(-1f + 2f * 8f / 9f, 0f, 0f), body.worldCenterOfMass) < 1e-4f, body.worldCenterOfMass.ToString());
        PhysicsScene.Run(engine, 60);
        // the head-on hit conserves momentum only if the compound weighs what its Rigidbody says
        var momentum = body.velocity * body.mass + bullet.velocity * bullet.mass;
        Assert.True(body.velocity.X > 0.5f, $"compound speed {body.velocity.X}");
        // All the momentum came from the bullet: 1 kg at 6 m/s.
        Assert.True(MathF.Abs(momentum.X - 6f) < 0.05f, $"momentum {momentum.X}");
    }

    /// <summary>
    /// Sets the speed again before each step, so hitting the box cannot slow the arm. The body has
    /// to be assigned before the first step, since FixedUpdate uses it unchecked.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Rigidbody body = null!;
        public override void FixedUpdate() => body.velocity = new Vector3(1.5f, 0f, 0f);
    }

    [Fact]
    public void KinematicChildOfAMovingBodyPushesABoxInsteadOfPassingThrough()
    {
        using var engine = GameHost.Bare();
        Physics.gravity = Vector3.Zero;
        var arm = new GameObject("Arm");
        var armBody = arm.AddComponent<Rigidbody>();
        arm.AddComponent<Pusher>().body = armBody;
        var finger = new GameObject("Finger");
        finger.transform.SetParent(arm.transform, false);
        finger.transform.localPosition = new Vector3(1f, 0f, 0f);
        finger.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        finger.AddComponent<Rigidbody>().isKinematic = true;
        var box = PhysicsScene.Box("Box", new Vector3(2f, 0f, 0f), 0.5f);

        PhysicsScene.Run(engine, 75); // 1.5 s: the finger travels 2.25 m
        float fingerX = finger.transform.position.X;
        Assert.True(fingerX > 3f, $"finger at {fingerX}");
        // Touching centres are 0.2 + 0.25 = 0.45 apart, half of each box; 0.4 leaves room for a
        // slight overlap.
        Assert.True(box.transform.position.X > fingerX + 0.4f, $"box at {box.transform.position.X}, finger at {fingerX}");
        Assert.True(Vector3.Distance(arm.transform.position + new Vector3(1f, 0f, 0f), finger.transform.position) < 1e-3f);
    }

    /// <summary>
    /// A kinematic body left at rest is skipped by the step until something changes it; each way
    /// out of rest must still reach the body on the next step.
    /// </summary>
    [Theory]
    [InlineData("velocity set by code")]
    [InlineData("move queued")]
    [InlineData("dynamic body above it pushed")]
    [InlineData("turned dynamic")]
    public void AKinematicBodyAtRestAnswersWhatEndsTheRest(string how)
    {
        using var engine = GameHost.Bare();
        Physics.gravity = new Vector3(0f, -9.81f, 0f);
        var arm = new GameObject("Arm");
        arm.transform.position = new Vector3(0f, 2f, 0f);
        var armBody = arm.AddComponent<Rigidbody>();
        // Without gravity the arm hangs still with nothing under it, and so can fall asleep.
        armBody.useGravity = false;
        var finger = new GameObject("Finger");
        finger.transform.SetParent(arm.transform, false);
        finger.transform.localPosition = new Vector3(1f, 0f, 0f);
        finger.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        var body = finger.AddComponent<Rigidbody>();
        body.isKinematic = true;
        PhysicsScene.Run(engine, 100); // long enough for the arm to sleep and the finger to be at rest
        var rest = new Vector3(1f, 2f, 0f);
        Assert.True(Vector3.Distance(body.position, rest) < 1e-5f, $"finger at {body.position}");

        // Each InlineData string needs its own case; one without a case would check only the rest
        // above.
        switch (how)
        {
            case "velocity set by code":
                body.velocity = new Vector3(3f, 0f, 0f);
                PhysicsScene.Run(engine, 5);
                Assert.Equal(Vector3.Zero, body.velocity); // a kinematic body goes where its transform is
                // One step at 3 m/s is 0.06 m, so the velocity may act for a single step; all five
                // would carry the finger 0.3 m.
                Assert.True(Vector3.Distance(body.position, rest) < 0.07f, $"finger at {body.position}");
                PhysicsScene.Run(engine, 5);
                Assert.Equal(Vector3.Zero, body.velocity);
                break;
            case "move queued":
                body.MovePosition(rest + new Vector3(0f, 0f, 0.5f));
                // A single step has to be enough, both to end the rest and to cover the whole 0.5
                // m.
                PhysicsScene.Run(engine, 1);
                Assert.True(Vector3.Distance(body.position, rest + new Vector3(0f, 0f, 0.5f)) < 1e-4f, $"finger at {body.position}");
                break;
            case "dynamic body above it pushed":
                armBody.velocity = new Vector3(0f, 0f, 1f);
                PhysicsScene.Run(engine, 10);
                // Taken after the run, from where the arm is now. The arm covers 0.02 m a step, so
                // the 0.03 allows the finger to trail by one step.
                var expected = arm.transform.position + new Vector3(1f, 0f, 0f);
                Assert.True(arm.transform.position.Z > 0.1f, $"arm at {arm.transform.position}");
                Assert.True(Vector3.Distance(body.position, expected) < 0.03f, $"finger at {body.position}, arm at {arm.transform.position}");
                break;
            case "turned dynamic":
                body.isKinematic = false;
                PhysicsScene.Run(engine, 10);
                // Free fall over 0.2 s is about 0.2 m, so 0.05 is passed easily once gravity acts.
                Assert.True(finger.transform.position.Y < rest.Y - 0.05f, $"finger at {finger.transform.position}"); // written back as it falls
                break;
        }
    }

    [Fact]
    public void AKinematicBodyAtRestStaysPutWakesNothingAndFollowsItsTransformAgainWhenMoved()
    {
        using var engine = GameHost.Bare();
        var paddle = new GameObject("Paddle");
        paddle.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        var body = paddle.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.55f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var box = PhysicsScene.Box("Box", new Vector3(0.45f, -0.05f + 0.001f, 0f), 0.1f); // resting beside the paddle, a hair apart

        paddle.transform.position = new Vector3(0f, 0.25f, 0f); // one move, then rest
        PhysicsScene.Run(engine, 150);
        // Compared exactly: resting for 150 steps must not write a rounded pose back over the
        // transform.
        Assert.Equal(new Vector3(0f, 0.25f, 0f), paddle.transform.position);
        Assert.True(Vector3.Distance(body.position, new Vector3(0f, 0.25f, 0f)) < 1e-5f, $"body at {body.position}");
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(box.IsSleeping(), "the resting paddle kept the box beside it awake");

        // moved again after resting: it follows at once and pushes the box
        paddle.transform.position = new Vector3(0.3f, 0f, 0f);
        PhysicsScene.Run(engine, 1);
        Assert.True(Vector3.Distance(body.position, new Vector3(0.3f, 0f, 0f)) < 1e-4f, $"body at {body.position}");
        PhysicsScene.Run(engine, 20);
        // The paddle's face is now at 0.3 + 0.2 = 0.5, so a box 0.1 wide that is pushed clear has
        // its centre near 0.55.
        Assert.True(box.transform.position.X > 0.52f, $"box at {box.transform.position.X}");
    }

    [Fact]
    public void RaycastPassesThroughTriggersAndHitsTheSolidBehind()
    {
        using var engine = GameHost.Bare();
        var sensor = new GameObject("Sensor");
        sensor.transform.position = new Vector3(0f, 0f, 3f);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 6f);
        var solid = wall.AddComponent<BoxCollider>();

        // The direction has length 2, yet the distance comes back in metres: the wall's near face
        // is at 6 - 0.5 = 5.5. No step has run, so queries must see new colliders without one.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 2f), out var hit));
        Assert.Same(solid, hit.collider);
        Assert.Equal(5.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
        // The limit of 5 ends short of the wall but beyond the trigger, which must not count as a
        // hit.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f));
        Object.DestroyImmediate(wall);
        // Only the trigger is left, and the destroyed wall must be gone from queries at once.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void MovePositionSweepsAKinematicBodyThereInOneStepAndPlacesADynamicOne()
    {
        using var engine = GameHost.Bare();
        Physics.gravity = Vector3.Zero;
        var paddle = PhysicsScene.Box("Paddle", Vector3.Zero, kinematic: true);
        paddle.collisionDetectionMode = CollisionDetectionMode.Continuous; // 25 m/s for one step
        var ball = PhysicsScene.Box("Ball", new Vector3(1.2f, 0f, 0f), 0.5f);
        PhysicsScene.Run(engine, 2);

        // The paddle's face goes from 0.5 to 1.0 and the ball's near face is at 0.95, so they meet
        // only in the last 0.05 m of the move.
        paddle.MovePosition(new Vector3(0.5f, 0f, 0f));
        Assert.Equal(Vector3.Zero, paddle.transform.position); // nothing moves before the step
        engine.Tick(PhysicsScene.Step);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), paddle.transform.position);
        PhysicsScene.Run(engine, 5);
        Assert.True(ball.velocity.X > 1f, $"the sweep should have hit the ball, which moves at {ball.velocity.X}");
        // The speed of the sweep must end with its step; kept up, 25 m/s would carry the paddle
        // 0.5 m further each step.
        Assert.Equal(0.5f, paddle.transform.position.X, 4); // and the paddle stays where it was sent

        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 5f, 0f));
        PhysicsScene.Run(engine, 1);
        crate.MovePosition(new Vector3(0f, 8f, 0f));
        // Read before any step: a dynamic body is placed at once, while the kinematic paddle above
        // waited for the step.
        Assert.Equal(new Vector3(0f, 8f, 0f), crate.position);
        Assert.Equal(new Vector3(0f, 8f, 0f), crate.transform.position);
    }

    [Fact]
    public void TurningGravityWakesBodiesThatFellAsleep()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(engine, 150);
        Assert.True(box.IsSleeping());

        // Nothing touches the box itself, so the change of gravity alone has to wake it. With no
        // downward pull left it slides almost freely: 0.5 s at 9.81 gives about 1.2 m, against the
        // 1 m asked for.
        Physics.gravity = new Vector3(9.81f, 0f, 0f);
        PhysicsScene.Run(engine, 25);
        Assert.True(box.transform.position.X > 1f, $"box at {box.transform.position}");
    }
}
