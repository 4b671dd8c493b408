using System.Net;
using System.Net.Sockets;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests;

public class ServiceHostTests
{
    [Fact]
    public void HostServesUntilCancelledAndSaysWhatItDid()
    {
        int port;
        using (var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)s.LocalEndPoint!).Port;
        }
        using var cancel = new CancellationTokenSource();
        var output = new StringWriter();
        int code = -1;
        var host = new Thread(() => code = RoomServiceHost.Run(port, cancel.Token, output)) { IsBackground = true };
        host.Start();

        var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
        using (p.Client)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!p.Client.InRoom && sw.Elapsed < RoomHarness.Timeout)
            {
                if (p.Client.State == ClientState.Disconnected) p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = port });
                if (p.Client.State == ClientState.Connected) p.Client.CreateRoom(null, Kinds.Options("Kitchen"));
                p.Client.Service();
                Thread.Sleep(2);
            }
            Assert.True(p.Client.InRoom, string.Join(", ", p.Events));
        }
        cancel.Cancel();
        Assert.True(host.Join(RoomHarness.Timeout));
        Assert.Equal(0, code);
        string text = output.ToString();
        Assert.Contains($"listening on 0.0.0.0:{port}", text);
        Assert.Contains("1 rooms", text);
    }
}
