using System.Text.Json;
using Handful.Game.Online;
using Handful.Platform.Host;

namespace Handful.Rooms.Tests.Online;

/// <summary>Two headless games and a service, as `handful play ... --online` runs them.</summary>
public class HeadlessOnlineTests
{
    sealed class Run
    {
        public string? Report;
        public Exception? Failure;
        public bool EndedInRoom;
    }

    /// <summary>
    /// Runs a headless game on its own thread for at most <paramref name="frames"/> frames;
    /// <paramref name="until"/> (asked after each frame, on that thread) ends it sooner.
    /// </summary>
    static Thread Start(Run result, string scene, HeadlessOnlineOptions options, int frames, Func<HeadlessSession, HeadlessOnlineRun, bool> until)
    {
        var t = new Thread(() =>
        {
            try
            {
                using var session = new HeadlessSession();
                var run = new HeadlessOnlineRun(session, options);
                Assert.True(session.Load(scene).Loaded);
                run.Run(frames, until: () => until(session, run));
                result.EndedInRoom = run.EndedInRoom;
            }
            catch (Exception e) { result.Failure = e; }
        }) { IsBackground = true };
        t.Start();
        return t;
    }

    static JsonElement Object(JsonElement report, string path)
    {
        foreach (var o in report.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return o;
        Assert.Fail($"no object '{path}' in the report");
        return default;
    }

    static Vector3 Position(JsonElement o)
    {
        var p = o.GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    /// <summary>Frames of 0.02 s, a minute: only ends a run that is already failing.</summary>
    const int MaxFrames = 3000;

    static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    [Fact]
    public void AJoinByNameStartedBeforeItsRoomIsMadeWaitsForItToOpen()
    {
        using var h = new RoomHarness();
        var refused = new ManualResetEventSlim();
        var bobInRoom = new ManualResetEventSlim();
        var ann = new Run();
        var bob = new Run();
        bool hooked = false;
        var bobThread = Start(bob, "kitchen", new HeadlessOnlineOptions
        {
            Host = "127.0.0.1", Port = h.Server.LocalPort, Nick = "bob", Request = OnlineRequest.Join, RoomName = "early", RetrySeconds = 0.2, LingerSeconds = 0.2,
            DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
        }, MaxFrames, (session, run) =>
        {
            if (!hooked)
            {
                hooked = true;
                run.Session.Client.JoinRoomFailed += (code, _) => { if (code == Handful.Platform.Net.RoomFailure.NoSuchRoom) refused.Set(); };
            }
            if (!run.Session.Client.InRoom || run.Session.Client.CurrentRoom!.PlayerCount < 2) return false;
            bobInRoom.Set();
            return true;
        });
        Assert.True(refused.Wait(Bound), "bob was never told the room is not there");

        var annThread = Start(ann, "kitchen", new HeadlessOnlineOptions
        {
            Host = "127.0.0.1", Port = h.Server.LocalPort, Nick = "ann", Request = OnlineRequest.Create, Kind = RoomKinds.Kitchen, RoomName = "early", LingerSeconds = 0.2,
            DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
        }, MaxFrames, (_, _) => bobInRoom.IsSet);
        Assert.True(bobThread.Join(Bound), $"bob's run did not end within {Bound.TotalSeconds} s");
        Assert.True(annThread.Join(Bound), $"ann's run did not end within {Bound.TotalSeconds} s");
        Assert.Null(bob.Failure);
        Assert.Null(ann.Failure);
        Assert.True(bob.EndedInRoom, "bob gave up on the room before it opened");
    }

    [Fact]
    public void OneCreatesAKitchenTheOtherJoinsAtRandomAndSeesTheFirstHandMove()
    {
        using var h = new RoomHarness();
        // Each step waits on what the one before it brought about, not on a frame count: on a
        // loaded machine joining alone can take longer than the whole move.
        // Once bob is in her room, ann's pointer drags the hand sideways for a second and a half,
        // then lets it rest for as long again before she reports.
        const int MoveFrames = 75, RestFrames = 60;
        var annReported = new ManualResetEventSlim();
        var bobReported = new ManualResetEventSlim();
        var ann = new Run();
        var bob = new Run();
        int moveFrom = 0;
        var annThread = Start(ann, "kitchen", new HeadlessOnlineOptions
        {
            Host = "127.0.0.1", Port = h.Server.LocalPort, Nick = "ann", Request = OnlineRequest.Create, Kind = RoomKinds.Kitchen, LingerSeconds = 0.5,
            DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
        }, MaxFrames, (session, run) =>
        {
            if (moveFrom == 0 && run.Session.Client.InRoom && run.Session.Client.CurrentRoom!.PlayerCount == 2 && session.Engine.Find("Player 1") != null)
            {
                moveFrom = session.FramesRun + 1;
                session.Input = InputScript.Parse($$"""{ "events": [ { "frames": [{{moveFrom}}, {{moveFrom + MoveFrames}}], "mouse": [6, 0] } ] }""", "test input", out var errors)!;
                Assert.Empty(errors);
            }
            if (moveFrom > 0 && !annReported.IsSet && session.FramesRun >= moveFrom + MoveFrames + RestFrames)
            {
                ann.Report = session.ReportJson();
                annReported.Set();
            }
            return bobReported.IsSet; // still in the room, and still showing her hand, until bob has his report
        });
        int receivedBeforeAnnReported = -1;
        var bobThread = Start(bob, "kitchen", new HeadlessOnlineOptions
        {
            Host = "127.0.0.1", Port = h.Server.LocalPort, Nick = "bob", Request = OnlineRequest.JoinRandom, Kind = RoomKinds.Kitchen, RetrySeconds = 0.2, LingerSeconds = 0.5,
            DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
        }, MaxFrames, (session, run) =>
        {
            if (!annReported.IsSet) return false;
            var hand = session.Engine.Find("Player 1/Hand");
            var rig = hand != null ? hand.GetComponent<NetHandRig>() : null;
            if (rig == null) return false;
            if (receivedBeforeAnnReported < 0) receivedBeforeAnnReported = rig.StatesReceived;
            // half a second of updates sent after ann's hand came to rest: bob shows the rest pose
            if (rig.StatesReceived < receivedBeforeAnnReported + 10) return false;
            bob.Report = session.ReportJson();
            bobReported.Set();
            return true;
        });
        Assert.True(annThread.Join(Bound), $"ann's run did not end within {Bound.TotalSeconds} s");
        Assert.True(bobThread.Join(Bound), $"bob's run did not end within {Bound.TotalSeconds} s");
        Assert.Null(ann.Failure);
        Assert.Null(bob.Failure);
        Assert.True(ann.EndedInRoom && bob.EndedInRoom);
        Assert.True(ann.Report != null && bob.Report != null, "a run ended at its frame limit before its report");

        using var a = JsonDocument.Parse(ann.Report!);
        using var b = JsonDocument.Parse(bob.Report!);
        foreach (var r in new[] { a.RootElement, b.RootElement })
        {
            var room = r.GetProperty("room");
            Assert.Equal(new[] { "ann", "bob" }, room.GetProperty("players").EnumerateArray().Select(p => p.GetString()).ToArray());
            Assert.Equal("ann", room.GetProperty("master").GetString());
            Assert.Equal("kitchen", room.GetProperty("scene").GetString());
            Assert.Equal("kitchen", r.GetProperty("scene").GetString());
            Assert.Equal("Kitchen", room.GetProperty("properties").GetProperty("Scene").GetString());
        }
        Assert.Equal(a.RootElement.GetProperty("room").GetProperty("name").GetString(), b.RootElement.GetProperty("room").GetProperty("name").GetString());

        // each side has both players, knows whose each is, and shows its own camera only
        foreach (var (r, me) in new[] { (a.RootElement, "Player 1"), (b.RootElement, "Player 2") })
            foreach (var player in new[] { "Player 1", "Player 2" })
            {
                var net = Object(r, player).GetProperty("state").GetProperty("net");
                Assert.Equal(player == me, net.GetProperty("mine").GetBoolean());
                Assert.Equal(player == "Player 1" ? "ann" : "bob", net.GetProperty("owner").GetString());
                Assert.Equal(player == me, Object(r, player + "/Camera").GetProperty("active").GetBoolean());
                Assert.Equal(player == me, Object(r, player + "/Interface").GetProperty("active").GetBoolean());
            }

        // the kitchen's own camera gave way to the player's on both sides
        Assert.False(Object(a.RootElement, "Main Camera").GetProperty("active").GetBoolean());
        Assert.False(Object(b.RootElement, "Main Camera").GetProperty("active").GetBoolean());

        // ann's hand moved on ann's side, and bob's copy of it went with it
        var spawn = Position(Object(a.RootElement, "Player 1"));
        var annOwn = Position(Object(a.RootElement, "Player 1/Hand/Forearm"));
        var annOnBob = Position(Object(b.RootElement, "Player 1/Hand/Forearm"));
        Assert.True(annOwn.X - spawn.X > 0.2f, $"ann's hand did not move: {annOwn} from {spawn}");
        Assert.True(Vector3.Distance(annOwn, annOnBob) < 0.02f, $"bob shows ann's hand at {annOnBob}, ann has it at {annOwn}");
        // bob's hand was not driven by anyone: it stayed where it appeared, on both sides
        var bobOwn = Position(Object(b.RootElement, "Player 2/Hand/Forearm"));
        var bobOnAnn = Position(Object(a.RootElement, "Player 2/Hand/Forearm"));
        Assert.True(Vector3.Distance(bobOwn, bobOnAnn) < 0.02f, $"ann shows bob's hand at {bobOnAnn}, bob has it at {bobOwn}");
    }
}
