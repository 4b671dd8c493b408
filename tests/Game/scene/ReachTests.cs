using Handful.Game.Controls;
using Handful.Game.Hand;
using Handful.Game.Tests.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Scene;

/// <summary>
/// Every scene played from its spawn by pointer, wheel and buttons alone: each loose pickable
/// prop with nothing on it is taken and lifted.
/// </summary>
public sealed class ReachTests
{
    internal static HeadlessSession Open(string scene)
    {
        var s = HandSceneTests.Open(scene);
        s.Run(2); // the spawn builds the player in its first frame
        return s;
    }

    /// <summary>The props a player must be able to take: pickable, loose, and not under another prop.</summary>
    internal static List<GameObject> FreePickables(Engine engine)
    {
        var all = new List<GameObject>();
        engine.ForEachObject(go =>
        {
            if (!go.activeInHierarchy || go.GetComponent<PickableObject>() == null) return;
            var body = go.GetComponent<Rigidbody>();
            if (body == null || body.isKinematic || go.GetComponentInParent<HandPhysicsController>() != null) return;
            all.Add(go);
        }, includeInactive: false);
        return all.FindAll(p => !all.Exists(q => q != p && IsOn(q, p)));
    }

    static bool IsOn(GameObject upper, GameObject lower)
    {
        var a = upper.transform.position; var b = lower.transform.position;
        return a.Y > b.Y + 0.005f && MathF.Abs(a.X - b.X) < 0.08f && MathF.Abs(a.Z - b.Z) < 0.08f;
    }

    /// <summary>Highest point of what the prop draws.</summary>
    internal static float Top(GameObject prop)
    {
        float top = float.NegativeInfinity;
        foreach (var r in prop.GetComponentsInChildren<MeshRenderer>()) top = MathF.Max(top, r.bounds.max.Y);
        return float.IsFinite(top) ? top : prop.transform.position.Y;
    }

    /// <summary>Over the prop, down onto it, close the hand, lift; then open it again. Returns what went wrong, or null.</summary>
    internal static string? TakeAndLift(ReachPlayer p, GameObject prop, float travel = 0f)
    {
        var problem = TakeAndLiftAndHold(p, prop, travel, Vector3.Zero, out bool covered, out var front);
        p.Up("Mouse0");
        p.Idle(40);
        if (covered) p.MoveTo(() => front with { Y = p.Wrist.position.Y }, 0.03f, 300);
        return problem;
    }

    /// <summary>
    /// Over the prop (at <paramref name="at"/> from its middle, in its own axes), down onto it,
    /// close the hand and lift, leaving the button down. Returns what went wrong, or null.
    /// </summary>
    internal static string? TakeAndLiftAndHold(ReachPlayer p, GameObject prop, float travel, Vector3 at = default)
        => TakeAndLiftAndHold(p, prop, travel, at, out _, out _);

    static string? TakeAndLiftAndHold(ReachPlayer p, GameObject prop, float travel, Vector3 at, out bool covered, out Vector3 front)
    {
        var t = new GrabPoint(prop.transform, at);
        float cruise = MathF.Max(travel, Top(prop) + 0.2f);
        // under a shelf the hand comes in from the front at the height it grabs at
        covered = Physics.Raycast(new Vector3(t.position.X, Top(prop) + 0.01f, t.position.Z), Vector3.UnitY, 0.6f);
        front = new(t.position.X, Top(prop) + 0.05f, t.position.Z - 0.45f);
        var frontGoal = front;
        if (covered)
        {
            p.MoveTo(() => frontGoal, 0.02f, 400);
            if (!p.MoveTo(() => new Vector3(t.position.X, Top(prop) + 0.05f, t.position.Z), 0.015f, 300))
                return $"never got under the shelf to it (wrist {p.Wrist.position}, prop {t.position})";
        }
        else
        {
            p.MoveTo(() => new Vector3(p.Wrist.position.X, cruise, p.Wrist.position.Z), 0.03f, 200);
            if (!p.MoveTo(() => new Vector3(t.position.X, cruise, t.position.Z), 0.015f, 500))
                return $"never got over it (wrist {p.Wrist.position}, prop {t.position})";
        }
        p.MoveTo(() => new Vector3(t.position.X, Top(prop) + 0.05f, t.position.Z), 0.01f, 150, maxSpeed: 0.25f);
        p.Idle(5);
        // measured from where it lay: a gun turns into the fist as it is taken, and its middle moves then
        float start = t.position.Y;
        p.Down("Mouse0");
        p.Step();
        for (int i = 0; i < 80 && p.Held == null; i++) p.Step();
        var held = p.Held;
        string? problem = null;
        if (held != prop)
        {
            problem = held == null ? $"the closed hand held nothing (wrist {p.Wrist.position}, prop {t.position})" : $"took {held.name} instead";
        }
        else
        {
            float up = covered ? p.Wrist.position.Y + 0.15f : cruise + 0.05f;
            p.MoveTo(() => new Vector3(p.Wrist.position.X, up, p.Wrist.position.Z), 0.02f, 150);
            p.Idle(20);
            float lift = t.position.Y - start;
            if (p.Held != prop) problem = "dropped it while lifting";
            else if (lift < 0.1f) problem = $"lifted it only {lift:0.000} m";
        }
        return problem;
    }

    /// <summary>A point fixed on a prop, where the hand goes to take it.</summary>
    readonly struct GrabPoint(Transform prop, Vector3 at)
    {
        public Vector3 position => prop.position + Vector3.Transform(at, prop.rotation);
    }

    [Theory]
    [InlineData("kitchen")]
    [InlineData("shooter")]
    public void PlayedAloneTheScenesFirstHandIsThePlayersAtTheSpawnWithItsCameraAndInterface(string scene)
    {
        using var s = Open(scene);
        s.Run(3);
        using var report = System.Text.Json.JsonDocument.Parse(s.ReportJson());
        var hands = report.RootElement.GetProperty("hands");
        Assert.Equal("Player/Hand", hands[0].GetProperty("path").GetString());
        var spawn = s.Engine.FindByPath("HandSpawn")!.transform.position;
        var hand = s.Engine.FindByPath("Player/Hand")!.transform.position;
        Assert.True(Vector3.Distance(spawn, hand) < 1e-4f, $"hand at {hand}, spawn at {spawn}");
        Assert.True(s.Engine.FindByPath("Player/Camera")!.activeInHierarchy);
        Assert.True(s.Engine.FindByPath("Player/Interface")!.activeInHierarchy);
        Assert.False(s.Engine.FindByPath("Player/Interface/Room")!.activeInHierarchy); // no room to show or leave
        Assert.False(s.Engine.FindByPath("Main Camera")!.activeInHierarchy);             // the player's camera took over
        Assert.Same(Camera.main, s.Engine.FindByPath("Player/Camera")!.GetComponent<Camera>());
    }

    [Theory]
    // the height the hand travels at between props: clear of everything on the tables and counters
    [InlineData("kitchen", "Player/Hand", 1.15f)]
    [InlineData("shooter", "Player/Hand", 1.2f)]
    [InlineData("sandbox", "Hand", 1.15f)]
    public void EveryFreePickablePropIsTakenAndLiftedFromTheSpawnByPointerWheelAndButtonsAlone(string scene, string hand, float travel)
    {
        using var s = Open(scene);
        var player = new ReachPlayer(s, hand);
        var props = FreePickables(s.Engine);
        Assert.NotEmpty(props);
        var failures = new List<string>();
        foreach (var prop in props)
        {
            var problem = TakeAndLift(player, prop, travel);
            if (problem != null) failures.Add($"{prop.path}: {problem}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {props.Count} props not taken:\n" + string.Join("\n", failures));
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Brings the crosshair to <paramref name="off"/> from the control's middle until it marks the
    /// control, presses once, works it the way its kind wants, lets go; returns what went wrong, or null.
    /// </summary>
    internal static string? Work(ReachPlayer p, ControlCrosshair crosshair, Behaviour control, Vector3 off)
    {
        var box = control.GetComponent<BoxCollider>()!;
        if (!p.AimAt(box, crosshair.AimedControl, off))
        {
            var marked = crosshair.AimedControl();
            return marked != null ? $"the crosshair marked {marked.path} instead" : p.CrosshairHit(out var hit) ? $"the crosshair never marked it (on {hit.collider.gameObject.path})" : "the crosshair never marked it";
        }
        var knob = control as Knob;
        var button = control as PushButton;
        float before = knob != null ? knob.currentValue : 0f;
        int pressesBefore = button != null ? button.pressCount : 0;
        p.Down("Mouse0");
        p.Step();
        if (knob != null && !knob.isGrabbed) return "the press did not take it";
        switch (control)
        {
            case RotaryKnob { InteractionType: InteractionTypes.VERTICAL_DRAG }:
                for (int i = 0; i < 18; i++) { p.Mouse(0f, -12f); p.Step(); }
                break;
            case RotaryKnob:
                // a circle of the pointer, so the hand and the crosshair circle about the press point
                for (int i = 0; i < 80; i++) { float a = i * MathF.PI / 40f; p.Mouse(12f * MathF.Cos(a), -12f * MathF.Sin(a)); p.Step(); }
                break;
            case SliderKnob:
                // the handle follows the crosshair, which follows the hand as the camera catches up
                for (int i = 0; i < 40; i++) { p.Mouse(0f, 8f); p.Step(); }
                break;
            default:
                p.Idle(2);
                break;
        }
        p.Up("Mouse0");
        p.Idle(10);
        if (knob != null)
        {
            float moved = MathF.Abs(knob.currentValue - before);
            if (knob.isGrabbed) return "still held after the release";
            if (moved < 0.05f) return $"its value moved only {moved:0.000} (from {before:0.000})";
        }
        if (button != null && button.pressCount != pressesBefore + 1) return $"{button.pressCount - pressesBefore} presses counted";
        return null;
    }

    /// <summary>Every knob and button of a scene, gravity buttons last and "down" after the others, so gravity ends as it began.</summary>
    static List<Behaviour> Controls(Engine e)
    {
        var controls = new List<Behaviour>();
        e.ForEachObject(go =>
        {
            foreach (var b in go.GetComponents<Behaviour>())
                if (b is Knob or PushButton) controls.Add(b);
        }, includeInactive: false);
        return controls.OrderBy(c => c is PushButton ? 1 : 0).ThenBy(c => c.name == "GravityDown" ? 1 : 0).ToList();
    }

    [Theory]
    // four stove knobs, the cabinet knob, the radio, the dimmer and four gravity buttons
    [InlineData("kitchen", 11)]
    // the range's reset and round-start buttons on the bench
    [InlineData("shooter", 2)]
    public void EveryControlIsWorkedFromTheSpawnThroughTheFollowCameraAimingAFewCentimetresOffAtTheFirstPress(string scene, int count)
    {
        using var s = Open(scene);
        var player = new ReachPlayer(s, "Player/Hand");
        var e = s.Engine;
        var camera = e.FindByPath("Player/Camera")!;
        Assert.Same(Camera.main, camera.GetComponent<Camera>()); // the player's own follow camera, not a scene camera
        Assert.NotNull(camera.GetComponent<Handful.Game.HandInput.HandPhysicsCamera>());
        var crosshair = camera.GetComponent<ControlCrosshair>()!;
        var controls = Controls(e);
        Assert.Equal(count, controls.Count);
        var failures = new List<string>();
        var gravity = new Dictionary<string, Vector3>
        {
            ["GravityLeft"] = new(-9.81f, 0f, 0f), ["GravityRight"] = new(9.81f, 0f, 0f), ["GravityUp"] = new(0f, 9.81f, 0f), ["GravityDown"] = new(0f, -9.81f, 0f),
        };
        // 3 cm to the side of the middle, as a person aims
        var off = new Vector3(0.03f, 0f, 0f);
        foreach (var control in controls)
        {
            var problem = Work(player, crosshair, control, off);
            if (problem == null && gravity.TryGetValue(control.name, out var g) && Vector3.Distance(Physics.gravity, g) > 1e-3f)
                problem = $"gravity is {Physics.gravity}";
            if (problem != null) failures.Add($"{control.gameObject.path}: {problem}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {controls.Count} controls not worked:\n" + string.Join("\n", failures));
        if (scene == "kitchen")
        {
            // what they drive followed
            for (int i = 1; i <= 4; i++) Assert.True(e.FindByPath($"Kitchen/Stove/Burner{i}/Flame")!.GetComponent<Light>()!.intensity > 0.2f, $"burner {i} is not lit");
            Assert.True(e.FindByPath("Kitchen/WallCabinet/DoorHinge")!.transform.localEulerAngles.Y > 20f, "the cabinet door did not open");
        }
        Assert.DoesNotContain(e.LogCapture.Snapshot(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheCuesShowThePalmsHeightAndMarkWhatClosingTheHandWouldTake()
    {
        using var s = Open("kitchen");
        var p = new ReachPlayer(s, "Player/Hand");
        var cues = s.Engine.FindByPath("Player/Camera")!.GetComponent<Handful.Game.HandInput.GrabCues>()!;
        var cup = s.Engine.FindByPath("Kitchen/Props/Cup1")!;
        var ring = s.Engine.FindByPath("Grab Marker")!;
        const float tableTop = 0.75f;
        s.Run(1);
        Assert.Equal(p.Wrist.position.Y - tableTop, cues.Height, 0.01f); // over the table at the spawn
        Assert.Null(cues.Target);

        p.MoveTo(() => new Vector3(cup.transform.position.X, 1.15f, cup.transform.position.Z), 0.01f, 400);
        p.Idle(5);
        Assert.Equal(p.Wrist.position.Y - Top(cup), cues.Height, 0.01f); // now over the cup
        Assert.True(cues.Target == null && !ring.activeSelf, "a cup 30 cm down is out of the fingers' reach");

        p.MoveTo(() => new Vector3(cup.transform.position.X, Top(cup) + 0.05f, cup.transform.position.Z), 0.01f, 200, maxSpeed: 0.25f);
        p.Idle(5);
        Assert.Same(cup.GetComponent<Rigidbody>(), cues.Target);
        Assert.True(ring.activeSelf);
        // the palm turns see-through over what it would take
        var palm = s.Engine.FindByPath("Player/Hand/Wrist")!.GetComponent<MeshRenderer>()!;
        Assert.InRange(palm.material.color.a, 0.3f, 0.6f);
        Assert.InRange(ring.transform.position.Y, cup.transform.position.Y - 0.06f, cup.transform.position.Y - 0.04f); // round its foot

        p.Down("Mouse0");
        for (int i = 0; i < 80 && p.Held == null; i++) p.Step();
        Assert.Same(cup, p.Held);
        p.Idle(2);
        Assert.True(cues.Target == null && !ring.activeSelf, "nothing to mark while holding");
        Assert.InRange(cues.Height, 0.05f, 0.2f); // down to the table, through the held cup
        Assert.True(float.IsFinite(cues.Height) && p.Wrist.position.Y - cues.Height < tableTop + 0.01f);
    }
}
