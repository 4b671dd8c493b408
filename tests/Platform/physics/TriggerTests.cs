/*
 * Puts trigger volumes and bodies together and checks the exact list of enter and exit events that
 * listeners hear. Volume makes the trigger, PhysicsScene the bodies, and Listener or Disabler
 * records what the engine calls during the steps. The event lists are not cleared within a test,
 * so each later assert compares the whole history and also catches a repeated or missing event.
 * Objects are moved or switched between runs, and the events come with the steps that follow.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

// the engine's static facade, not the namespace of the same name these tests sit beside
using Physics = Handful.Platform.Physics.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Names the other collider's object in each entry, in the order of the calls, so one list
    /// shows who was met, how often and in what order.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public readonly List<string> Events = new();
        public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
        public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
    }

    /// <summary>
    /// Adds no Rigidbody, so the volume is static unless the caller adds one. The collider is
    /// handed back for tests that change it later.
    /// </summary>
    static (GameObject Go, Collider Volume) Volume(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return (go, box);
    }

    public static TheoryData<string> Creeps => new() { "slides in", "turns in", "volume grows" };

    /// <summary>
    /// Overlap answers are kept while a pair's relative pose barely changes: one that changes a
    /// hair a step still adds up to a new test, and a volume rebuilt is tested anew.
    /// </summary>
    [Theory]
    [MemberData(nameof(Creeps))]
    public void ABodyCreepingIntoAVolumeEntersItWithinHalfAMillimetre(string how)
    {
        using var engine = GameHost.Bare();
        engine.Physics.Gravity = Vector3.Zero;
        var (zone, box) = Volume("Zone", Vector3.Zero, new Vector3(1f, 1f, 1f));
        var ears = zone.AddComponent<Listener>();
        // Half the zone and half the mover make 1, so a centre at 1.01 leaves 0.01 between the
        // faces.
        var mover = PhysicsScene.Box("Mover", new Vector3(1.01f, 0f, 0f), size: 1f, kinematic: true);
        if (how == "turns in")
        {
            // an upright bar beside the volume: turned about its middle, its near face's top dips in
            mover.transform.localScale = new Vector3(0.1f, 2f, 0.1f);
            // Scaled to a width of 0.1, the bar has its near face at 0.56 - 0.05 = 0.51, again
            // 0.01 from the volume's face at 0.5.
            mover.transform.position = new Vector3(0.56f, 0f, 0f);
        }
        PhysicsScene.Run(engine, 5);
        Assert.Empty(ears.Events);

        float gap = 0.01f; // between the faces
        // Stops at the first event, so gap keeps the depth at which it was heard. Sliding and
        // growing close 0.2 mm a step and touch after about 50 steps, turning after about 115, all
        // within the 200 allowed.
        for (int i = 0; i < 200 && ears.Events.Count == 0; i++)
        {
            switch (how)
            {
                case "slides in":
                    mover.transform.position -= new Vector3(0.0002f, 0f, 0f);
                    gap = mover.transform.position.X - 1f;
                    break;
                case "turns in":
                    // a hundredth of a degree a step: at half a metre from the middle, 0.09 mm
                    mover.transform.rotation = Quat.Euler(0f, 0f, (i + 1) * 0.01f);
                    // Local height 0.25 times the scale of 2 is 0.5, the height of the volume's
                    // top edge. That is where the leaning bar first meets the volume, not at the
                    // bar's own top, which passes above it.
                    gap = mover.transform.TransformPoint(new Vector3(-0.5f, 0.25f, 0f)).X - 0.5f;
                    break;
                default:
                    ((BoxCollider)box).size += new Vector3(0.0004f, 0f, 0f);
                    // The mover's near face stays at 1.01 - 0.5 = 0.51 while the volume's face, at
                    // half its size, comes nearer.
                    gap = 0.51f - ((BoxCollider)box).size.X * 0.5f;
                    break;
            }
            PhysicsScene.Run(engine, 1);
        }
        Assert.Equal(new[] { "enter Mover" }, ears.Events);
        // A negative gap is depth. The bound of 0.6 mm equals three steps of 0.2 mm, so an answer
        // kept for too long fails here.
        Assert.True(gap > -0.0006f, $"heard only {-gap * 1000f:F2} mm inside");
    }

    [Fact]
    public void BodyFallingThroughAVolumeEntersAndExitsOnceAndBothSidesAndTheBodyHearIt()
    {
        using var engine = GameHost.Bare();
        var (zone, _) = Volume("Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f));
        var zoneEars = zone.AddComponent<Listener>();
        var ball = new GameObject("Ball").AddComponent<Rigidbody>();
        ball.transform.position = new Vector3(0f, 2f, 0f);
        var shell = new GameObject("Shell");
        shell.transform.SetParent(ball.transform, false);
        // The collider sits on a child and the Rigidbody on the parent: the zone must name the
        // collider's object, while both the child and the body's object hear of the zone.
        shell.AddComponent<SphereCollider>().radius = 0.25f;
        var ballEars = ball.gameObject.AddComponent<Listener>();
        var shellEars = shell.AddComponent<Listener>();

        PhysicsScene.Run(engine, 30);
        // After 0.6 s the ball has fallen about 1.8 m, to near 0.2, and is inside the volume. It
        // touched the top at a centre of 0.75 and leaves below -0.75, well within the next 30
        // steps.
        Assert.Equal(new[] { "enter Shell" }, zoneEars.Events);
        Assert.Equal(new[] { "enter Zone" }, ballEars.Events);
        Assert.Equal(new[] { "enter Zone" }, shellEars.Events);
        // Free fall gives nearly -6 m/s by now; a volume that acted as a solid would have stopped
        // the ball.
        Assert.True(ball.velocity.Y < -3f, "a trigger must not stop the body");
        PhysicsScene.Run(engine, 30);
        Assert.Equal(new[] { "enter Shell", "exit Shell" }, zoneEars.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballEars.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, shellEars.Events);
    }

    [Fact]
    public void AKinematicBodyInsideAVolumeThatTurnsDynamicEntersItAgainWithoutAnExit()
    {
        // a finger's trigger passes over kinematic bodies: it must hear of one that starts to count
        using var engine = GameHost.Bare();
        engine.Physics.Gravity = Vector3.Zero;
        var (zone, _) = Volume("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var zoneEars = zone.AddComponent<Listener>();
        var box = PhysicsScene.Box("Box", Vector3.Zero, size: 0.5f, kinematic: true);
        PhysicsScene.Run(engine, 3);
        Assert.Equal(new[] { "enter Box" }, zoneEars.Events);

        box.isKinematic = false;
        PhysicsScene.Run(engine, 3);
        // Enters and exits need not pair up: the second enter comes without an exit, so a listener
        // that counts them must allow for the repeat.
        Assert.Equal(new[] { "enter Box", "enter Box" }, zoneEars.Events);
        box.isKinematic = true;
        PhysicsScene.Run(engine, 3);
        Assert.Equal(2, zoneEars.Events.Count); // turning kinematic changes nothing
    }

    [Fact]
    public void SleepingBodyInsideAVolumeStaysInsideUntilItLeaves()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var (zone, _) = Volume("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
        var ears = zone.AddComponent<Listener>();
        // Starts inside the volume, which spans heights 0 to 1, and settles to 0.5 without leaving
        // it.
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.8f, 0f));

        PhysicsScene.Run(engine, 300);
        Assert.True(box.IsSleeping(), "the box should have fallen asleep on the floor");
        // An overlap dropped when the body fell asleep would show up here as an exit.
        Assert.Equal(new[] { "enter Box" }, ears.Events);

        // Moved through the body rather than its transform, and far enough to clear the volume
        // while still over the floor.
        box.position = new Vector3(10f, 0.5f, 0f);
        PhysicsScene.Run(engine, 2);
        Assert.Equal(new[] { "enter Box", "exit Box" }, ears.Events);
    }

    [Fact]
    public void KinematicVolumeMovedByItsTransformSensesStaticAndKinematicColliders()
    {
        using var engine = GameHost.Bare();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(3f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        var post = PhysicsScene.Box("Post", new Vector3(-3f, 0f, 0f), kinematic: true);
        var (sensor, _) = Volume("Sensor", Vector3.Zero, new Vector3(0.5f));
        // The body makes the sensor kinematic, and it is moved by its transform alone. Neither
        // partner it meets is dynamic.
        sensor.AddComponent<Rigidbody>().isKinematic = true;
        var ears = sensor.AddComponent<Listener>();

        PhysicsScene.Run(engine, 5);
        Assert.Empty(ears.Events);
        // The sensor reaches 0.25 from its centre, to 3.05, past the wall's near face at 2.5. At
        // the origin it was clear of both the wall and the post.
        sensor.transform.position = new Vector3(2.8f, 0f, 0f);
        PhysicsScene.Run(engine, 3);
        Assert.Equal(new[] { "enter Wall" }, ears.Events);
        sensor.transform.position = new Vector3(-2.8f, 0f, 0f);
        PhysicsScene.Run(engine, 3);
        // A single jump leaves the wall and meets the post, and the exit must be heard before the
        // enter.
        Assert.Equal(new[] { "enter Wall", "exit Wall", "enter Post" }, ears.Events);
        // The sensor overlaps the post but must not push it.
        Assert.Equal(new Vector3(-3f, 0f, 0f), post.transform.position);
    }

    [Fact]
    public void StaticVolumeSensesAKinematicBodyThatStopsInsideIt()
    {
        // the pair has no dynamic body and the volume never moves: only the box's own motion brings
        // them together, and the overlap must hold while the box rests there and goes to sleep
        using var engine = GameHost.Bare();
        var (volume, _) = Volume("Volume", Vector3.Zero, new Vector3(1f));
        var ears = volume.AddComponent<Listener>();
        var box = PhysicsScene.Box("Box", new Vector3(5f, 0f, 0f), size: 0.3f, kinematic: true);

        PhysicsScene.Run(engine, 5);
        box.transform.position = new Vector3(0.2f, 0f, 0f);
        // Four seconds at rest inside: the one enter must stand, with neither an exit nor a second
        // enter.
        PhysicsScene.Run(engine, 200);
        Assert.Equal(new[] { "enter Box" }, ears.Events);
        box.transform.position = new Vector3(-5f, 0f, 0f);
        PhysicsScene.Run(engine, 3);
        Assert.Equal(new[] { "enter Box", "exit Box" }, ears.Events);
    }

    /// <summary>
    /// Changes the world from inside a callback by disabling the collider it was just told about,
    /// while other exits of the same step may still be waiting.
    /// </summary>
    sealed class Disabler : Behaviour
    {
        public readonly List<string> Left = new();
        public override void OnTriggerExit(Collider other)
        {
            Left.Add(other.name);
            other.enabled = false; // leaves the world in the middle of the step's events
        }
    }

    [Fact]
    public void ACallbackThatRemovesAColliderDoesNotCostTheOtherPairsTheirEvents()
    {
        using var engine = GameHost.Bare();
        Physics.gravity = Vector3.Zero;
        var (zone, _) = Volume("Zone", Vector3.Zero, new Vector3(4f, 1f, 1f));
        var ears = zone.AddComponent<Disabler>();
        var boxes = new List<Rigidbody>();
        // Centres at -1.5, -0.5, 0.5 and 1.5 with edges of 0.5: the boxes do not touch one
        // another, and the volume, 4 wide, holds all four.
        for (int i = 0; i < 4; i++) boxes.Add(PhysicsScene.Box($"Box{i}", new Vector3(i - 1.5f, 0f, 0f), 0.5f));
        PhysicsScene.Run(engine, 3);
        for (int i = 0; i < 3; i++) boxes[i].position += new Vector3(0f, 5f, 0f); // Box3 stays inside
        PhysicsScene.Run(engine, 2);
        // Sorted because the order among exits of one step is not part of the check. Each name
        // must appear once, so disabling the collider must not bring a second exit either.
        Assert.Equal(new[] { "Box0", "Box1", "Box2" }, ears.Left.OrderBy(n => n));
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("collider disabled")]
    [InlineData("destroyed")]
    public void AColliderThatGoesAwayInsideAVolumeRaisesOneExitThere(string how)
    {
        using var engine = GameHost.Bare();
        Physics.gravity = Vector3.Zero;
        var (zone, _) = Volume("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var ears = zone.AddComponent<Listener>();
        var box = PhysicsScene.Box("Box", Vector3.Zero, 0.5f);
        PhysicsScene.Run(engine, 3);
        Assert.Equal(new[] { "enter Box" }, ears.Events);

        switch (how)
        {
            case "switched off": box.gameObject.SetActive(false); break;
            // Only the shape goes here; the object and its body stay active, unlike in the other
            // two cases.
            case "collider disabled": box.GetComponent<Collider>()!.enabled = false; break;
            default: Object.Destroy(box.gameObject); break;
        }
        PhysicsScene.Run(engine, 3);
        Assert.Equal(new[] { "enter Box", "exit Box" }, ears.Events);

        // A destroyed object cannot be brought back, so the return is checked for the other two
        // cases only.
        if (how == "destroyed") return;
        if (how == "switched off") box.gameObject.SetActive(true); else box.GetComponent<Collider>()!.enabled = true;
        PhysicsScene.Run(engine, 3);
        // The box has not been moved away, so a new enter shows that the earlier overlap was
        // really given up and is found afresh.
        Assert.Equal(new[] { "enter Box", "exit Box", "enter Box" }, ears.Events);
    }
}
