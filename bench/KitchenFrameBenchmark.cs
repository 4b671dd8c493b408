using System.Net;
using BenchmarkDotNet.Attributes;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Bench;

/// <summary>Who the measured player is.</summary>
public enum KitchenSeat
{
    /// <summary>The only player, with no room service.</summary>
    Alone,
    /// <summary>The player who joined a loopback room after another one, who plays on a thread of its own.</summary>
    SecondPlayer,
}

/// <summary>
/// One frame of the kitchen with the player's steered hand holding a cup and moving it up and down
/// by the scroll wheel, as a player does (a twentieth of a notch each frame, half a second each
/// way). Target: a median under 150 µs and nothing allocated per frame once warm. The cup is put on a small stand under the palm, so the grab does not depend on
/// where the spawn point puts the hand.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class KitchenFrameBenchmark
{
    [Params(KitchenSeat.Alone, KitchenSeat.SecondPlayer)]
    public KitchenSeat Seat;

    RoomServer? _server;
    HeadlessSession _session = null!;
    internal Handful.Platform.Core.Engine Engine => _session.Engine;
    Thread? _firstThread;
    volatile bool _stop;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        HandPhysicsController hand = Seat == KitchenSeat.Alone ? SetupAlone() : SetupSecondPlayer();
        GrabACup(hand);
    }

    HandPhysicsController SetupAlone()
    {
        _session = new HeadlessSession(ContentFolder.Find()) { FrameTime = 0.02f };
        if (!_session.Load("kitchen").Loaded) throw new InvalidOperationException("kitchen did not load");
        var e = _session.Engine;
        e.MakeCurrent();
        // the kitchen puts the player in on its first frame; the hand measured is the one steered
        _session.Run(1);
        var switcher = Object.FindObjectOfType<HandSwitcher>();
        var steered = switcher == null || switcher!.SteeredInput == null ? null : switcher.SteeredInput!.GetComponent<HandPhysicsController>();
        if (steered != null) return steered!;
        // a kitchen without a player of its own gets the room's player rig at its spawn point
        var prefab = _session.Loader.LoadPrefab(e, "templates/player.json", out var errors);
        if (prefab == null) throw new InvalidOperationException(string.Join("\n", errors));
        var spawn = e.Find("HandSpawn") ?? throw new InvalidOperationException("kitchen has no HandSpawn");
        var player = Object.Instantiate(prefab, spawn.transform.position, spawn.transform.rotation);
        _session.Run(5);
        return player.GetComponentInChildren<HandPhysicsController>()!;
    }

    HandPhysicsController SetupSecondPlayer()
    {
        _server = new RoomServer(new RoomServerOptions());
        if (!_server.Start(IPAddress.Loopback, 0)) throw new InvalidOperationException("no service");
        _firstThread = LoopbackKitchen.Background(_server, "ann", creates: true, () => _stop);
        _session = LoopbackKitchen.Client(_server, "bob");
        var bob = LoopbackKitchen.Join(_session, "bob");
        for (int i = 0; i < 25; i++) { _session.Step(); Thread.Sleep(5); }
        return bob.LocalPlayer!.GetComponentInChildren<HandPhysicsController>()!;
    }

    /// <summary>Lowers the hand as far as it goes, puts a cup on a stand under the palm, closes the hand and lifts.</summary>
    void GrabACup(HandPhysicsController hand)
    {
        var e = _session.Engine;
        e.MakeCurrent();
        _session.Run(60); // the rig settles where its spawn put it
        var cup = e.FindByPath("Kitchen/Props/Cup1") ?? throw new InvalidOperationException("no Kitchen/Props/Cup1");
        // in a room the first player drives the shared props; the second player gets a cup of its own
        if (cup.GetComponent<NetProp>() != null) cup = OwnCup(cup);
        for (int i = 0; i < 36; i++) Scroll(-0.5f); // down to the rig's floor, or 0.2 m
        for (int i = 0; i < 60; i++) _session.Step(); // a notch is spread over several frames
        // and up again clear of the table, so the cup held under the palm hangs in the air
        for (int i = 0; i < 30; i++) Scroll(0.1f);
        for (int i = 0; i < 60; i++) _session.Step();

        var wrist = hand.Parts.Wrist!.transform.position;
        float half = cup.GetComponent<BoxCollider>()!.size.Y * cup.transform.lossyScale.Y * 0.5f;
        // where the fingers close on a cup: under the knuckles of the middle fingers, its centre a
        // little under the wrist
        var fingers = hand.Parts.Fingers!;
        var knuckles = (fingers[(int)FingerType.Middle]!.Parts![0]!.transform.position + fingers[(int)FingerType.Ring]!.Parts![0]!.transform.position) * 0.5f;
        var grabAt = new Vector3((wrist.X + knuckles.X) * 0.5f, wrist.Y, (wrist.Z + knuckles.Z) * 0.5f);
        float centre = wrist.Y - 0.075f;
        var stand = new GameObject("BenchStand");
        stand.transform.position = new Vector3(grabAt.X, centre - half - 0.05f, grabAt.Z);
        stand.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.1f, 0.3f);
        var body = cup.GetComponent<Rigidbody>()!;
        body.position = new Vector3(grabAt.X, centre + 0.002f, grabAt.Z);
        body.rotation = Quaternion.Identity;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        _session.Run(10);

        e.InputState.SetKey(KeyCode.Mouse0, true);
        for (int i = 0; i < 200 && hand.AttachedObject == null; i++) _session.Step();
        if (hand.AttachedObject == null)
            throw new InvalidOperationException($"the hand did not grab the cup (wrist at {hand.Parts.Wrist!.transform.position}, cup at {cup.transform.position})");
        for (int i = 0; i < 30; i++) Scroll(0.1f);
        if (hand.AttachedObject == null) throw new InvalidOperationException("the hand dropped the cup while lifting it");
        // warm-up: Jitter2's contact and island storage grow on the first contacts
        for (int i = 0; i < 300; i++) Frame();
        if (hand.AttachedObject == null) throw new InvalidOperationException("the hand dropped the cup while moving it");
    }

    static GameObject OwnCup(GameObject shared)
    {
        var cup = new GameObject("BenchCup");
        cup.transform.localScale = shared.transform.lossyScale;
        cup.AddComponent<BoxCollider>().size = shared.GetComponent<BoxCollider>()!.size;
        cup.AddComponent<Rigidbody>().mass = shared.GetComponent<Rigidbody>()!.mass;
        cup.AddComponent<PickableObject>();
        return cup;
    }

    void Scroll(float notches)
    {
        _session.Engine.InputState.AddScroll(notches);
        _session.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _firstThread?.Join();
        _session.Dispose();
        _server?.Dispose();
    }

    /// <summary>Up for half a second, down for half a second: the hand is always moving.</summary>
    [Benchmark]
    public void Frame()
    {
        _frame++;
        Scroll((_frame / 25) % 2 == 0 ? 0.05f : -0.05f);
    }
}
