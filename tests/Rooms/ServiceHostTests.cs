using System.Text.RegularExpressions;
using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests;

public class ServiceHostTests
{
    [Fact]
    public void HostServesUntilCancelledAndSaysWhatItDid()
    {
        // Port 0: the host picks a free port and says which. A port found free beforehand and
        // bound later can be taken by another test's socket in between.
        using var cancel = new CancellationTokenSource();
        var output = new StringWriter();
        int code = -1;
        var host = new Thread(() => code = RoomServiceHost.Run(0, cancel.Token, output)) { IsBackground = true };
        host.Start();
        int port = 0;
        var listening = new Regex(@"listening on 127\.0\.0\.1:(\d+)"); // loopback unless --bind says otherwise
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Match m;
            lock (output) m = listening.Match(output.ToString());
            if (m.Success) port = int.Parse(m.Groups[1].Value);
            return m.Success || !host.IsAlive;
        }, RoomHarness.Timeout), "the host did not say where it listens");
        Assert.True(port > 0, $"the host did not start: {output}");

        var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
        using (p.Client)
        {
            RealTime.Until(() => p.Client.InRoom, RoomHarness.Timeout, () =>
            {
                if (p.Client.State == ClientState.Disconnected) p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = port });
                if (p.Client.State == ClientState.Connected) p.Client.CreateRoom(null, Kinds.Options("Kitchen"));
                p.Client.Service();
            });
            Assert.True(p.Client.InRoom, string.Join(", ", p.Events));
        }
        cancel.Cancel();
        Assert.True(host.Join(RoomHarness.Timeout));
        Assert.Equal(0, code);
        string text;
        lock (output) text = output.ToString();
        Assert.Contains($"listening on 127.0.0.1:{port}", text);
        Assert.Contains("1 rooms", text);
    }
}
