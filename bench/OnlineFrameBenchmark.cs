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
    HeadlessSession _ann = null!;
    Thread _bobThread = null!;
    volatile bool _stop;

    [GlobalSetup]
    public void Setup()
    {
        _server = new RoomServer(new RoomServerOptions());
        if (!_server.Start(IPAddress.Loopback, 0)) throw new InvalidOperationException("no service");
        _ann = LoopbackKitchen.Client(_server, "ann");
        LoopbackKitchen.Create(_ann, "ann");
        _bobThread = LoopbackKitchen.Background(_server, "bob", creates: false, () => _stop, () => _ann.Step());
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
