using System.Diagnostics;
using System.Net;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Tests;
using LiteNetLib;

namespace Handful.Rooms.Tests.Online;

/// <summary>
/// A room whose master (or a service that let it through) names a file instead of a scene: the
/// client refuses the name, says so once, stays in the scene it plays, and still follows a real one.
/// </summary>
public sealed class RoomSceneNameTests
{
    const string Scene = """{ "objects": [ { "name": "Floor", "position": [0, 0, 0] } ] }""";

    /// <summary>A service that accepts one client into a room and sends it whatever the test queues.</summary>
    sealed class CraftedService : IDisposable
    {
        readonly LiteNetManager _net;
        readonly Thread _thread;
        readonly List<byte[]> _onJoin;
        volatile LiteNetPeer? _peer;

        public CraftedService(List<byte[]> onJoin)
        {
            _onJoin = onJoin;
            var listener = new EventBasedLiteNetListener();
            _net = new LiteNetManager(listener);
            listener.ConnectionRequestEvent += req => req.Accept();
            listener.PeerConnectedEvent += peer =>
            {
                peer.Send(new byte[] { (byte)MessageId.Welcome }, DeliveryMethod.ReliableOrdered);
                foreach (var m in _onJoin) peer.Send(m, DeliveryMethod.ReliableOrdered);
                _peer = peer;
            };
            Assert.True(_net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
            _thread = new Thread(() => RealTime.While(() => _net.IsRunning, _net.PollEvents)) { IsBackground = true };
            _thread.Start();
        }

        public int Port => _net.LocalPort;

        public void Send(byte[] message)
        {
            var peer = _peer;
            Assert.NotNull(peer);
            peer.Send(message, DeliveryMethod.ReliableOrdered);
        }

        public void Dispose() => _net.Stop();
    }

    static byte[] LevelLoad(string scene)
    {
        var w = new WireWriter();
        new LevelLoadMsg(scene).Write(w);
        return w.ToArray();
    }

    [Fact]
    public void PathsAsTheRoomsSceneAreRefusedAndTheClientStaysInItsScene()
    {
        var root = Path.Combine(Path.GetTempPath(), "hs-" + Guid.NewGuid().ToString("N")[..8]); // short: its path must fit a message
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "arena.json"), Scene);
        File.WriteAllText(Path.Combine(root, "scenes", "other.json"), Scene);
        string absolute = Path.Combine(root, "scenes", "other.json"); // a real scene, but by path
        try
        {
            var w = new WireWriter();
            new JoinedRoomMsg(false, "r", new RoomOptions(), "/dev/zero", 2, 1, [new PlayerEntry(1, "mal", 0), new PlayerEntry(2, "bob", 1)]).Write(w);
            var messages = new List<byte[]> { w.ToArray() };
            foreach (var scene in new[] { "/dev/zero", "../../etc/passwd", absolute, "/dev/stdin", "/dev/zero" })
                messages.Add(LevelLoad(scene));
            // a name of 10 kB: past what the message's text may hold
            messages.Add([(byte)MessageId.LevelLoad, 255, .. Enumerable.Repeat((byte)'a', 10 * 1024)]);
            new PlayerEnteredMsg(3, "zed", 2).Write(w); // comes after all of the above
            messages.Add(w.ToArray());

            using var service = new CraftedService(messages);
            using var engine = GameHost.Bare();
            engine.Physics.Multithreaded = false;
            var loader = new ContentLoader(root);
            loader.Install(engine);
            Assert.True(loader.LoadScene(engine, "arena").Loaded);
            var client = new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }) { AutomaticallySyncScene = true };
            using var session = OnlineSession.Open(engine, client); // the game's own way in: it owns the client
            session.Loader = loader;
            Assert.True(client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = service.Port }));

            RunUntil(engine, () => client.CurrentRoom?.GetPlayer(3) != null, "the last message");
            engine.Tick(0.02f); // a load asked for in that frame happens at its end

            Assert.Equal("arena", engine.ActiveSceneName);
            Assert.NotNull(engine.FindByPath("Floor"));
            Assert.Equal("", client.CurrentRoom!.Scene);
            Assert.Equal(6, client.RefusedScenes);
            Assert.Equal(1, client.MalformedMessages);
            var refusals = engine.LogCapture.Snapshot().Where(e => e.Message.Contains("is not a scene name", StringComparison.Ordinal)).ToList();
            Assert.Equal(4, refusals.Count); // each name once, however often it comes
            Assert.Contains(refusals, e => e.Message.Contains("\"../../etc/passwd\"", StringComparison.Ordinal));
            Assert.DoesNotContain(engine.LogCapture.Snapshot(), e => e.Message.Contains("was not loaded", StringComparison.Ordinal));

            // a scene name of the content folder is still followed
            service.Send(LevelLoad("other"));
            RunUntil(engine, () => engine.ActiveSceneName == "other", "the room's real scene");
            Assert.Equal("other", client.CurrentRoom.Scene);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void RunUntil(Engine engine, Func<bool> condition, string what)
    {
        Assert.True(RealTime.Until(condition, RoomHarness.Timeout, () => engine.Tick(0.02f)), $"timed out waiting for {what}");
    }
}
