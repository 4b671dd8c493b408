using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Bench;

/// <summary>
/// One frame of a client in a two-player kitchen room on loopback: its own hand and the kitchen's
/// props to send, the other player's hand arriving from a second client that runs on its own
/// thread at 50 frames a second. The online part of the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class OnlineFrameBenchmark
{
    RoomServer _server = null!;
    HeadlessSession _ann = null!, _bob = null!;
    Thread _bobThread = null!;
    volatile bool _stop;

    static HeadlessSession Client(RoomServer server, string nick)
    {
        var s = new HeadlessSession(ContentFolder.Find()) { FrameTime = 0.02f };
        var client = new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false })
        {
            Settings = new RoomServiceSettings { Address = "127.0.0.1", Port = server.LocalPort },
            NickName = nick,
            AutomaticallySyncScene = true,
        };
        OnlineSession.Open(s.Engine, client).Loader = s.Loader;
        return s;
    }

    static void Until(Func<bool> condition, HeadlessSession s, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException(what);
            s.Step();
            Thread.Sleep(5);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _server = new RoomServer(new RoomServerOptions());
        if (!_server.Start(IPAddress.Loopback, 0)) throw new InvalidOperationException("no service");
        _ann = Client(_server, "ann");
        var annSession = OnlineSession.For(_ann.Engine);
        annSession.Connect();
        Until(() => annSession.Client.IsConnected, _ann, "ann to connect");
        Matchmaking.Create(annSession.Client, RoomKinds.Kitchen, true, 2, null);
        Until(() => annSession.Client.InRoom, _ann, "ann's room");
        _ann.Engine.MakeCurrent();
        annSession.LoadRoomScene();
        Until(() => annSession.LocalPlayer != null, _ann, "ann's player");

        var bobReady = new ManualResetEventSlim();
        Exception? failure = null;
        _bobThread = new Thread(() =>
        {
            try
            {
                _bob = Client(_server, "bob");
                var bob = OnlineSession.For(_bob.Engine);
                bob.Connect();
                Until(() => bob.Client.IsConnected, _bob, "bob to connect");
                Matchmaking.JoinRandom(bob.Client, RoomKinds.Kitchen);
                Until(() => bob.LocalPlayer != null, _bob, "bob's player");
                bobReady.Set();
                while (!_stop) { _bob.Step(); Thread.Sleep(20); }
                _bob.Dispose();
            }
            catch (Exception e) { failure = e; bobReady.Set(); }
        }) { IsBackground = true };
        _bobThread.Start();
        while (!bobReady.Wait(5)) _ann.Step();
        if (failure != null) throw failure;
        for (int i = 0; i < 100; i++) { _ann.Step(); Thread.Sleep(5); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _bobThread.Join();
        _ann.Dispose();
        _server.Dispose();
    }

    [Benchmark]
    public void FrameInATwoPlayerKitchen() => _ann.Step();
}
