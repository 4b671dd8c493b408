using System.Net;
using System.Net.Sockets;

namespace Handful.Rooms.Tests;

/// <summary>The service's socket receive buffer: set and said at start, and what a full one cost counted.</summary>
public class ReceiveBufferTests
{
    [Fact]
    public void TheServiceSaysWhatReceiveBufferItGotAtStart()
    {
        var lines = new List<string>();
        using var server = new RoomServer(new RoomServerOptions { ReceiveBufferBytes = 3 << 20, Log = l => { lock (lines) lines.Add(l); } });
        Assert.True(server.Start(IPAddress.Loopback, 0));
        string said;
        lock (lines) said = Assert.Single(lines, l => l.Contains("receive buffer", StringComparison.Ordinal));
        // granted in full, or a warning that names the cap
        Assert.True(said == "socket receive buffer 3 MiB" || said.StartsWith("warning: socket receive buffer", StringComparison.Ordinal), said);
        if (OperatingSystem.IsLinux()) Assert.Equal(0, server.ReceiveBufferDrops);
    }

    [Fact]
    public void DatagramsAFullReceiveBufferDroppedAreCounted()
    {
        if (!OperatingSystem.IsLinux()) return; // only Linux says, in /proc/net/udp
        using var sink = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4096 };
        sink.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)sink.LocalEndPoint!).Port;
        Assert.Equal(0, ReceiveBuffer.Drops(port));
        using var source = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var payload = new byte[1000];
        for (int i = 0; i < 200; i++) source.SendTo(payload, sink.LocalEndPoint!); // never read: most find no room
        Assert.True(ReceiveBuffer.Drops(port) > 100, $"drops {ReceiveBuffer.Drops(port)}");
        Assert.Null(ReceiveBuffer.Drops(0));
    }
}
