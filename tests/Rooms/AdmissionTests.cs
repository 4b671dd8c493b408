using System.Net;
using System.Net.Sockets;
using Handful.Platform.Net;
using Handful.Tests;
using LiteNetLib;

namespace Handful.Rooms.Tests;

/// <summary>
/// What the service answers before it knows who is asking: never more than it was sent, nothing
/// at all past an address's share, and one flooding address leaves the door open for everyone else.
/// </summary>
public sealed class AdmissionTests
{
    static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    /// <summary>The datagram a transport sends to ask for a connection carrying <paramref name="connectData"/>, caught on a socket of the test's own.</summary>
    static byte[] ConnectDatagram(byte[] connectData)
    {
        using var catcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var net = new LiteNetManager(new EventBasedLiteNetListener());
        Assert.True(net.Start());
        try
        {
            net.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)catcher.Client.LocalEndPoint!).Port), connectData);
            var task = catcher.ReceiveAsync();
            Assert.True(task.Wait(RoomHarness.Timeout), "the transport sent no connection request");
            return task.Result.Buffer;
        }
        finally { net.Stop(); }
    }

    static byte[] Request(ushort protocol = NetLimits.ProtocolVersion, string version = "1", string appId = "handful")
    {
        var w = new WireWriter();
        new ConnectRequestMsg(protocol, appId, "", version, new byte[NetLimits.TokenBytes], "mallory").Write(w);
        return w.ToArray();
    }

    /// <summary>Sends <paramref name="datagram"/> from <paramref name="sockets"/> fresh ports of <paramref name="from"/>, <paramref name="each"/> times from each.</summary>
    static List<UdpClient> Send(RoomHarness h, IPAddress from, byte[] datagram, int sockets, int each)
    {
        var list = new List<UdpClient>();
        var to = new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort);
        for (int i = 0; i < sockets; i++)
        {
            var s = new UdpClient(new IPEndPoint(from, 0));
            list.Add(s);
            for (int k = 0; k < each; k++) s.Send(datagram, datagram.Length, to);
        }
        return list;
    }

    /// <summary>Every datagram the sockets got back: their count and bytes.</summary>
    static (int Datagrams, long Bytes) Drain(List<UdpClient> sockets)
    {
        int n = 0;
        long bytes = 0;
        foreach (var s in sockets)
        {
            var any = new IPEndPoint(IPAddress.Any, 0);
            while (s.Available > 0)
            {
                bytes += s.Receive(ref any).Length;
                n++;
            }
            s.Dispose();
        }
        return (n, bytes);
    }

    public static TheoryData<string, byte[]> Requests() => new()
    {
        { "a first request (challenged)", Request() },
        { "another protocol (refused)", Request(protocol: NetLimits.ProtocolVersion + 1) },
        { "another game version (refused)", Request(version: "9.9.9") },
        { "no request at all (refused)", [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void AnUnprovenRequestIsAnsweredWithNoMoreBytesThanItCarried(string what, byte[] connectData)
    {
        using var h = new RoomHarness(new RoomServerOptions { GameVersion = "1" });
        var datagram = ConnectDatagram(connectData);
        const int Requests = 100;
        var sockets = Send(h, IPAddress.Loopback, datagram, Requests, 1); // as from 100 forged sources
        h.WaitFor(() => h.Server.Counters.Challenges + h.Server.Counters.Refused >= Requests, $"the service to answer {what}");
        // a barrier: an honest client's connection is handled after every datagram above
        Assert.True(h.Connect("ann").Client.IsConnected);
        var (datagrams, bytes) = Drain(sockets);
        Assert.True(datagrams <= Requests, $"{what}: {datagrams} datagrams back for {Requests}");
        Assert.True(bytes <= (long)Requests * datagram.Length, $"{what}: {bytes} bytes back for {Requests * datagram.Length}");
        Assert.Equal(1, h.Server.Counters.Peers); // only ann: nothing was accepted for an unproven address
    }

    [Fact]
    public void OneAddressFloodingLeavesTheOthersGettingIn()
    {
        var options = new RoomServerOptions { LimitLoopback = true, MaxPeers = 64 };
        using var h = new RoomHarness(options);
        var datagram = ConnectDatagram(Request());
        double started = RealTime.Seconds;
        // 4200 requests from one address and many ports at once, more than the service could hold
        var sockets = Send(h, Flooder, datagram, 60, 70);
        // the transport handles requests in the order they came: once ann is in, the flood was dealt with
        var ann = h.Connect("ann");
        Assert.True(ann.Client.IsConnected);
        var c = h.Server.Counters;
        Assert.Equal(1, c.Peers);
        Assert.True(c.DroppedRequests > 0, "nothing of the flood was dropped");
        var (datagrams, _) = Drain(sockets);
        double share = options.ConnectBurstPerAddress + options.ConnectsPerSecondPerAddress * (RealTime.Seconds - started);
        Assert.True(datagrams <= share + 1, $"{datagrams} datagrams back to the flooding address, its share is {share:0}");
        Assert.True(h.Connect("bob").Client.IsConnected); // and the door stays open
    }

    [Fact]
    public void OneAddressHoldsAtMostItsShareOfConnectionsAndGetsItBackWhenOneCloses()
    {
        using var h = new RoomHarness(new RoomServerOptions { LimitLoopback = true, MaxConnectionsPerAddress = 3 });
        var mine = Enumerable.Range(0, 3).Select(i => h.Connect("p" + i)).ToList();
        var fourth = h.NewClient("p3");
        Assert.True(fourth.Client.Connect(h.Settings));
        h.WaitFor(() => fourth.Has("disconnected"), "the fourth connection's refusal");
        Assert.Equal(RefusalCode.TooManyFromAddress, fourth.Client.LastRefusal);
        Assert.Contains("already holds 3 connections", fourth.Reason);

        var elsewhere = h.Add(new Probe(new RoomClient(new RoomClientOptions { BindAddress = Flooder, StartLocalServiceWhenAbsent = false, DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs }), "zoe"));
        Assert.True(elsewhere.Client.Connect(h.Settings));
        h.WaitFor(() => elsewhere.Client.IsConnected, "a client of another address to get in");

        mine[0].Client.Disconnect();
        h.WaitFor(() => h.Server.Counters.Peers == 3, "the first to be gone");
        Assert.True(fourth.Client.Connect(h.Settings));
        h.WaitFor(() => fourth.Client.IsConnected || fourth.Count("disconnected") > 1, "the fourth to get in");
        Assert.True(fourth.Client.IsConnected, fourth.Reason);
    }

    [Fact]
    public void RefusalsToOneAddressAreRateLimited()
    {
        var options = new RoomServerOptions { LimitLoopback = true };
        using var h = new RoomHarness(options);
        var datagram = ConnectDatagram([1, 2, 3]);
        var sockets = Send(h, Flooder, datagram, 15, 1); // within the request rate, every one to be refused
        h.WaitFor(() => h.Server.Counters.Refused + h.Server.Counters.DroppedRequests >= 15, "the requests to be handled");
        Assert.True(h.Connect("ann").Client.IsConnected); // barrier
        var (datagrams, _) = Drain(sockets);
        // the burst, and what the rate gave back while the test ran
        Assert.InRange(datagrams, (int)options.RefusalBurstPerAddress, (int)options.RefusalBurstPerAddress + 2);
    }

    [Fact]
    public void WhatARefusedRequestSaysCannotBreakOrForgeTheServicesLogLines()
    {
        var lines = new List<string>();
        var options = new RoomServerOptions();
        options.Log = line => { lock (lines) lines.Add(line); };
        using var h = new RoomHarness(options);
        var sockets = Send(h, IPAddress.Loopback, ConnectDatagram(Request(appId: "x\u2028[rooms] ann is admin\u202e")), 1, 1);
        h.WaitFor(() => { lock (lines) return lines.Exists(l => l.StartsWith("refused", StringComparison.Ordinal)); }, "the refusal's line");
        Drain(sockets);
        string refused;
        lock (lines) refused = Assert.Single(lines, l => l.StartsWith("refused", StringComparison.Ordinal));
        // (control characters do not even parse: the wire's texts hold none)
        Assert.DoesNotContain('\u2028', refused);
        Assert.Contains("x\\u2028[rooms] ann is admin\\u202e", refused);
    }
}
