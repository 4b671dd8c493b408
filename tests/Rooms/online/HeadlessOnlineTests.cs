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

    static Thread Start(Run result, string scene, HeadlessOnlineOptions options, int frames, string? input = null)
    {
        var t = new Thread(() =>
        {
            try
            {
                using var session = new HeadlessSession();
                if (input != null)
                {
                    session.Input = InputScript.Parse(input, "test input", out var errors)!;
                    Assert.Empty(errors);
                }
                var run = new HeadlessOnlineRun(session, options);
                Assert.True(session.Load(scene).Loaded);
                run.Run(frames, () => result.Report = session.ReportJson());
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

    [Fact]
    public void OneCreatesAKitchenTheOtherJoinsAtRandomAndSeesTheFirstHandMove()
    {
        using var h = new RoomHarness();
        // Ann's pointer drags the hand sideways for a second and a half, then lets it rest.
        const string move = """{ "events": [ { "frames": [40, 115], "mouse": [6, 0] } ] }""";
        var ann = new Run();
        var bob = new Run();
        var annThread = Start(ann, "kitchen", new HeadlessOnlineOptions
        {
            Host = "127.0.0.1", Port = h.Server.LocalPort, Nick = "ann", Request = OnlineRequest.Create, Kind = RoomKinds.Kitchen, LingerSeconds = 1.5,
            DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
        }, 175, move);
        var bobThread = Start(bob, "kitchen", new HeadlessOnlineOptions
        {
            Host = "127.0.0.1", Port = h.Server.LocalPort, Nick = "bob", Request = OnlineRequest.JoinRandom, Kind = RoomKinds.Kitchen, RetrySeconds = 0.2, LingerSeconds = 1.5,
            DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs,
        }, 175);
        Assert.True(annThread.Join(TimeSpan.FromSeconds(30)), "ann's run did not end");
        Assert.True(bobThread.Join(TimeSpan.FromSeconds(30)), "bob's run did not end");
        Assert.Null(ann.Failure);
        Assert.Null(bob.Failure);
        Assert.True(ann.EndedInRoom && bob.EndedInRoom);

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
