/*
 * Checks the orbit camera, object dropper, persistent object, frame rate setting and scene music
 * by building small scenes in code and stepping them by hand. The Rig helpers create a bare engine
 * and return it with the objects under test, and the test disposes it. Input is queued on
 * InputState and read at the next Tick, so tests queue, tick, then assert. Tick length matters:
 * 1e-4 s runs the scripts without a physics step, while longer ticks feed the time-scaled
 * formulas. The playground test loads a named scene and drives it with an input script instead.
 */
using Handful.Game.Scene;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Scene;

public sealed class OrbitCameraTests
{
    /// <summary>
    /// A single turn is added below -360 or taken off above 360, then the limits apply: -400
    /// becomes -40 and clamps to -20, 370 becomes 10. The bounds themselves do not wrap, so -360
    /// clamps to -20 instead of turning into 0. 720 loses one turn and ends at 360.
    /// </summary>
    [Theory]
    [InlineData(-400f, -20f, 80f, -20f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(-360f, -20f, 80f, -20f)]
    [InlineData(720f, -1000f, 1000f, 360f)]
    [InlineData(360f, -1000f, 1000f, 360f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, cameraRotateAroundTarget.ClampAngle(angle, min, max));

    /// <summary>
    /// Ticks once before returning, so the orbit has read the placed pitch and the yaw of 30 before
    /// a test queues input. With named false the target has a name the orbit does not look for,
    /// which leaves it nothing to follow.
    /// </summary>
    static (Engine engine, cameraRotateAroundTarget orbit) Rig(bool named = true, float pitch = 10f)
    {
        var engine = GameHost.Bare();
        var target = new GameObject(named ? "Camera Target" : "Other");
        target.transform.position = new Vector3(1, 2, 3);
        var cam = new GameObject("Cam");
        cam.transform.eulerAngles = new Vector3(pitch, 30, 0);
        var orbit = cam.AddComponent<cameraRotateAroundTarget>();
        engine.Tick(0.02f);
        return (engine, orbit);
    }

    [Fact]
    public void StartsFromPlacedOrientationAndOrbitsTheTarget()
    {
        var (engine, orbit) = Rig();
        using var _ = engine;
        Assert.Equal(30f, orbit.Yaw, 3);
        Assert.Equal(10f, orbit.Pitch, 3);
        engine.InputState.AddPointerDelta(new Vector2(10, 0)); // Mouse X = 1
        engine.Tick(0.1f);
        // A speed of 250 degrees per second at axis 1 for 0.1 s adds 25, taking the yaw from 30 to
        // 55.
        Assert.Equal(30f + 250f * 0.1f, orbit.Yaw, 2);
        var lookAt = new Vector3(1, 2, 3);
        Assert.Equal(10f, Vector3.Distance(orbit.transform.position, lookAt), 3);
        var toTarget = Vector3.Normalize(lookAt - orbit.transform.position);
        Assert.True(Vector3.Dot(toTarget, orbit.transform.forward) > 0.9999f);
    }

    [Theory]
    [InlineData(-10f, -10f)] // placed looking up: stays so, not snapped to the top limit
    [InlineData(30f, 30f)]
    [InlineData(-35f, -20f)] // below the bottom limit: the bottom limit
    public void TheFirstFrameKeepsThePlacedPitch(float placed, float expected)
    {
        var (engine, orbit) = Rig(pitch: placed);
        using var _ = engine;
        engine.Tick(0.02f);
        Assert.Equal(expected, orbit.Pitch, 3);
        // An Euler angle of -10 may be reported as 350; DeltaAngle from 0 gives the signed form,
        // so either compares equal.
        Assert.Equal(expected, Mathf.DeltaAngle(0f, orbit.transform.eulerAngles.X), 2);
    }

    [Fact]
    public void HoldingPrimaryButtonFreezesOrbitAndZoom()
    {
        var (engine, orbit) = Rig();
        using var _ = engine;
        engine.Tick(0.02f);
        // The pose is taken after a frame without input, so a later difference comes from the
        // input queued below.
        var pose = (orbit.transform.position, orbit.distance);
        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.InputState.AddPointerDelta(new Vector2(50, 50));
        engine.InputState.AddScroll(3);
        engine.Tick(0.1f);
        Assert.Equal(pose, (orbit.transform.position, orbit.distance));
    }

    [Fact]
    public void ZoomIsProportionalToDistanceAndPitchStaysInLimits()
    {
        var (engine, orbit) = Rig();
        using var _ = engine;
        engine.InputState.AddScroll(1); // axis 0.1
        engine.Tick(0.1f);
        // Axis 0.1, 0.1 s, speed 25 and distance 10 multiply to a step of 2.5, leaving 7.5.
        Assert.Equal(10f - 0.1f * 0.1f * 25f * 10f, orbit.distance, 4);
        // The step scales with the distance, so at 0 five more notches change nothing. The huge
        // pointer delta pushes the pitch far past its top limit, where it must stop at exactly 80.
        orbit.distance = 0f;
        engine.InputState.AddScroll(5);
        engine.InputState.AddPointerDelta(new Vector2(0, -100000));
        engine.Tick(0.1f);
        Assert.Equal(0f, orbit.distance);
        Assert.Equal(80f, orbit.Pitch);
    }

    [Fact]
    public void WithoutTargetTheCameraNeverMoves()
    {
        var (engine, orbit) = Rig(named: false);
        using var _ = engine;
        var before = orbit.transform.position;
        engine.InputState.AddPointerDelta(new Vector2(30, 30));
        engine.Tick(0.1f);
        Assert.Equal(before, orbit.transform.position);
    }
}

public sealed class DropObjectTests
{
    /// <summary>
    /// Objects start at x = 100 and beyond, far from the drop point at (0, 5, 0), so being near it
    /// proves a drop. No tick is run here because Start makes the first drop, and a test may need
    /// to seed Random before that.
    /// </summary>
    static (Engine, DropObject, GameObject[]) Rig(int count, float force)
    {
        var engine = GameHost.Bare();
        var drop = new GameObject("Drop");
        drop.transform.position = new Vector3(0, 5, 0);
        var objs = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            objs[i] = new GameObject("O" + i);
            objs[i].AddComponent<SphereCollider>();
            objs[i].AddComponent<Rigidbody>();
            objs[i].transform.position = new Vector3(100 + i, 0, 0);
        }
        var dropper = new GameObject("Dropper").AddComponent<DropObject>();
        dropper.Objects = objs;
        dropper.DropLocation = drop.transform;
        dropper.RandomForce = force;
        return (engine, dropper, objs);
    }

    [Fact]
    public void StartDropsAllWithinScatterAndNoZSpeed()
    {
        var (engine, _, objs) = Rig(3, 50f);
        using var __ = engine;
        Random.InitState(7);
        engine.Tick(1e-4f); // Start, no physics step
        foreach (var o in objs)
        {
            // The scatter radius is 1.5 and the spin is bounded by RandomForce, here 50; the small
            // margins absorb float rounding.
            Assert.True(Vector3.Distance(o.transform.position, new Vector3(0, 5, 0)) <= 1.5f + 1e-4f);
            var body = o.GetComponent<Rigidbody>()!;
            Assert.Equal(0f, body.velocity.Z);
            Assert.Equal(1000f, body.maxAngularVelocity);
            Assert.True(body.angularVelocity.Length() <= 50f + 1e-3f);
        }
    }

    [Fact]
    public void KeysFourAndFiveDropNothingWithThreeObjects()
    {
        var (engine, _, objs) = Rig(3, 5f);
        using var __ = engine;
        engine.Tick(1e-4f);
        // Start has already dropped the three, so they are moved away for a new drop to show. Keys
        // 4 and 5 mean indices 3 and 4, past the last index 2, and must be ignored. The tick has
        // no physics step, so positions compare exactly.
        foreach (var o in objs) o.transform.position = new Vector3(50, 50, 50);
        engine.InputState.SetKey(KeyCode.Alpha4, true);
        engine.InputState.SetKey(KeyCode.Alpha5, true);
        engine.Tick(1e-4f);
        Assert.All(objs, o => Assert.Equal(new Vector3(50, 50, 50), o.transform.position));
    }

    [Fact]
    public void QAndOneInOneFrameDropObjectZeroTwice()
    {
        var (engine, dropper, objs) = Rig(2, 5f);
        using var __ = engine;
        engine.Tick(1e-4f);
        // Seeded after Start's own drop, so the sequence covers just the draws made by the two
        // keys.
        Random.InitState(99);
        engine.InputState.SetKey(KeyCode.Q, true);
        engine.InputState.SetKey(KeyCode.Alpha1, true);
        engine.Tick(1e-4f);
        var frame0 = objs[0].transform.position;
        var frame1 = objs[1].transform.position;
        // The same draws by hand: all objects, then object 0 again.
        Random.InitState(99);
        // An index of -1 drops the whole array. Object 1 must match after this call and object 0
        // after the extra drop(0), which requires the key frame to handle Q before 1 and draw in
        // the same order.
        dropper.drop(-1);
        var onlyAll0 = objs[0].transform.position;
        Assert.Equal(frame1, objs[1].transform.position);
        dropper.drop(0);
        Assert.Equal(frame0, objs[0].transform.position);
        Assert.NotEqual(onlyAll0, frame0);
    }

    [Fact]
    public void HelpBarCentresThreeBoxesInTheTopArea()
    {
        var (engine, _, _) = Rig(1, 0f);
        using var __ = engine;
        engine.MarkSceneLoaded("playground");
        engine.Tick(0.02f);
        var boxes = engine.Gui.Records.Where(r => r.control == GuiControl.Box).ToList();
        Assert.Equal(new[] { "playground", "Press 'Q' to drop objects.", "Press '1', '2', '3', '4', or '5' to drop specific objects." },
            boxes.Select(b => b.text));
        // The bar's area is inset by 10 at both screen edges. The gap before the first box and the
        // gap after the third are measured inside it, and they are equal when the row is centred.
        float left = boxes[0].rect.x - 10f;
        float right = (Screen.width - 10f) - (boxes[2].rect.x + boxes[2].rect.width);
        Assert.Equal(left, right, 1);
        Assert.True(left > 0f);
        Assert.All(boxes, b => Assert.InRange(b.rect.y, 10f, 60f));
        for (int i = 1; i < 3; i++) Assert.True(boxes[i].rect.x >= boxes[i - 1].rect.x + boxes[i - 1].rect.width);
    }

    [Fact]
    public void ZeroForceStartsAtRest()
    {
        var (engine, _, objs) = Rig(2, 0f);
        using var __ = engine;
        engine.Tick(1e-4f);
        Assert.All(objs, o =>
        {
            var b = o.GetComponent<Rigidbody>()!;
            Assert.Equal(Vector3.Zero, b.velocity);
            Assert.Equal(Vector3.Zero, b.angularVelocity);
        });
    }
}

public sealed class PersistenceTests
{
    [Fact]
    public void FirstPersistentObjectSurvivesSceneLoadsAndLaterCopiesGo()
    {
        using var engine = GameHost.Bare();
        // Emptied first, so the object built by the first load is the one that is kept.
        dont_destroy.instance = null;
        GameObject Build(string n)
        {
            var go = new GameObject(n);
            go.AddComponent<dont_destroy>();
            _ = new GameObject("SceneStuff");
            return go;
        }
        // Each load clears the scene and builds another persistent candidate beside a plain
        // object, so later loads offer a rival to the one kept from the first.
        engine.SceneLoader = (e, name) => { e.ClearScene(); Build("Persist-" + name); e.MarkSceneLoaded(name); return true; };
        engine.LoadSceneNow("one");
        engine.Tick(0.02f);
        var first = dont_destroy.instance;
        Assert.NotNull(first);
        for (int i = 0; i < 2; i++)
        {
            // Two ticks leave time for the requested load and for the removal of the extra copy.
            engine.RequestSceneLoad("again");
            engine.Tick(0.02f);
            engine.Tick(0.02f);
        }
        Assert.True(first == dont_destroy.instance);
        // A destroyed GameObject compares equal to null even while a reference to it is held, so
        // this checks that the kept object is still alive.
        Assert.True(first != null);
        Assert.Null(engine.Find("Persist-again"));
        Assert.Single(engine.Roots, r => r.name == "SceneStuff");
    }

    [Fact]
    public void AnotherEnginesPersistentObjectLetsNoSecondCopySurviveHere()
    {
        using var a = GameHost.Bare();
        using var b = GameHost.Bare();
        // MakeCurrent comes first because new objects and dont_destroy.instance go with the
        // current engine.
        static GameObject Persistent(Engine e, string name)
        {
            e.MakeCurrent();
            var go = new GameObject(name);
            go.AddComponent<dont_destroy>();
            e.Tick(0.02f);
            return go;
        }
        var first = Persistent(a, "A1");
        var other = Persistent(b, "B1");
        var copy = Persistent(a, "A2");
        a.Tick(0.02f);
        // The second engine claimed its own instance in between, and that must not make the first
        // engine forget A1 and accept A2.
        Assert.True(copy == null, "a second persistent object survived beside the first");
        Assert.True(first == dont_destroy.instance);
        b.MakeCurrent();
        Assert.True(other == dont_destroy.instance);
    }

    [Fact]
    public void HighFpsRaisesTargetFrameRate()
    {
        using var engine = GameHost.Bare();
        // No tick follows, so the rate has to be set while the component is being added.
        new GameObject("F").AddComponent<HighFPS>();
        Assert.Equal(60, Application.targetFrameRate);
    }
}

public sealed class PlaygroundSceneTests
{
    [Fact]
    public void PressingQThenTwoDropsObjectsNearTheDropPoint()
    {
        using var session = new Handful.Platform.Host.HeadlessSession();
        var result = session.Load("playground");
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        session.Input = Handful.Platform.Host.InputScript.Parse("""
            {"events": [{"frame": 30, "down": ["Q"]}, {"frame": 31, "up": ["Q"]},
                        {"frame": 60, "down": ["Alpha2"]}, {"frame": 61, "up": ["Alpha2"]}]}
            """, "drop.json", out var errors)!;
        Assert.Empty(errors);
        var drop = session.Engine.Find("Drop Point")!.transform.position;
        var ball = session.Engine.Find("Props/Ball")!;
        // Stops just before Q goes down at frame 30, so the ball can be moved away first. The next
        // 31 frames end at 60, where Alpha2 goes down; the drop by Q is thirty frames old by then,
        // so a ball close to the drop point was placed by the second key.
        session.Run(29);
        ball.transform.position = new Vector3(5, 0.5f, 5);
        session.Run(31);
        // the frame of the key: just placed, one physics step at most
        Assert.InRange(Vector3.Distance(ball.transform.position, drop), 0f, 1.5f + 0.2f);
        Assert.Equal(0f, ball.GetComponent<Rigidbody>()!.velocity.Z, 3);
        Assert.DoesNotContain(session.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }
}

public sealed class SceneMusicTests
{
    [Fact]
    public void MusicKeepsPlayingAcrossLoadsAndIsQuietWhereScenesBringTheirOwn()
    {
        using var engine = GameHost.Bare();
        dont_destroy.instance = null;
        var services = new GameObject("Services");
        var source = services.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("loop", new float[4410]);
        source.loop = true;
        // Off, so that a play in the audio history comes from SceneMusic and not from the source
        // starting itself.
        source.playOnAwake = false;
        var music = services.AddComponent<SceneMusic>();
        music.volume = 0.4f;
        music.quietScenes = new[] { "kitchen" };
        services.AddComponent<dont_destroy>();
        engine.SceneLoader = (e, name) => { e.ClearScene(); e.MarkSceneLoaded(name); return true; };
        engine.MarkSceneLoaded("menu");
        engine.Tick(0.02f); // the persistent object marks itself before its first frame
        Assert.Equal(0.4f, source.volume);
        engine.LoadSceneNow("kitchen");
        engine.Tick(0.02f);
        Assert.True(services != null);
        Assert.Equal(0f, source.volume);
        // No tick follows this load: the volume must return as the scene loads, not a frame later.
        engine.LoadSceneNow("playground");
        Assert.Equal(0.4f, source.volume);
        // The quiet scene sets the volume to 0 and leaves the source running; stopping and
        // restarting it would have recorded a second play.
        var plays = engine.Audio.History.Count(p => p.Clip == "loop" && !p.OneShot);
        Assert.Equal(1, plays);
    }
}
