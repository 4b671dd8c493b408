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
        var t = prop.transform;
        float cruise = MathF.Max(travel, Top(prop) + 0.2f);
        // under a shelf the hand comes in from the front at the height it grabs at
        bool covered = Physics.Raycast(new Vector3(t.position.X, Top(prop) + 0.01f, t.position.Z), Vector3.UnitY, 0.6f);
        Vector3 front = new(t.position.X, Top(prop) + 0.05f, t.position.Z - 0.45f);
        if (covered)
        {
            p.MoveTo(() => front, 0.02f, 400);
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
            float start = t.position.Y;
            float up = covered ? p.Wrist.position.Y + 0.15f : cruise + 0.05f;
            p.MoveTo(() => new Vector3(p.Wrist.position.X, up, p.Wrist.position.Z), 0.02f, 150);
            p.Idle(20);
            float lift = t.position.Y - start;
            if (p.Held != prop) problem = "dropped it while lifting";
            else if (lift < 0.1f) problem = $"lifted it only {lift:0.000} m";
        }
        p.Up("Mouse0");
        p.Idle(40);
        if (covered) p.MoveTo(() => front with { Y = p.Wrist.position.Y }, 0.03f, 300);
        return problem;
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
}
