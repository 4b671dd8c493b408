/*
 * Runs the room service host on a background thread and plays one real client against it over
 * loopback. Both tests start the host on port 0, read the chosen port from its output, bring a
 * player into a room, then end the host and check its exit code and its text. They differ in what
 * ends it: a cancelled token in one, an idle span with nobody connected in the other. The output
 * writer is shared between the two threads, so the port and the final text are read under its
 * lock.
 */
using System.Text.RegularExpressions;
using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests;

public class ServiceHostTests
{
    static int ListeningPort(StringWriter output, Thread host)
    {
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
        return port;
    }

    [Fact]
    public void HostServesUntilCancelledAndSaysWhatItDid()
    {
        // Port 0: the host picks a free port and says which. A port found free beforehand and
        // bound later can be taken by another test's socket in between.
        using var cancel = new CancellationTokenSource();
        var output = new StringWriter();
        // Starts at -1 so that a run which never returned a code cannot pass for the expected 0.
        int code = -1;
        var host = new Thread(() => code = RoomServiceHost.Run(0, cancel.Token, output)) { IsBackground = true };
        host.Start();
        int port = ListeningPort(output, host);

        var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
        using (p.Client)
        {
            // Each pass acts on the client's current state, so an attempt that falls back to
            // disconnected is made again. The assertion after the loop reports a timeout, with the
            // events seen.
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

    [Fact]
    public void AHostWithAnIdleExitServesWhileAPlayerIsConnectedAndEndsSoonAfterTheLastGoes()
    {
        using var cancel = new CancellationTokenSource();
        var output = new StringWriter();
        int code = -1;
        var idle = TimeSpan.FromSeconds(1);
        var host = new Thread(() => code = RoomServiceHost.Run(0, cancel.Token, output, idleExit: idle)) { IsBackground = true };
        host.Start();
        int port = ListeningPort(output, host);

        var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
        using (p.Client)
        {
            Assert.True(p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = port }));
            RealTime.Until(() => p.Client.InRoom, RoomHarness.Timeout, () =>
            {
                if (p.Client.State == ClientState.Connected) p.Client.CreateRoom(null, Kinds.Options("Kitchen"));
                p.Client.Service();
            });
            Assert.True(p.Client.InRoom, string.Join(", ", p.Events));
            // three idle spans with a player in a room: the service is still there for her
            RealTime.For(3 * idle, p.Client.Service);
            Assert.True(host.IsAlive, $"the service ended with a player in it: {output}");
            Assert.True(p.Client.InRoom);
            p.Client.Disconnect();
            p.Client.Service();
        }
        Assert.True(host.Join(RoomHarness.Timeout), "the service did not end after the last player went");
        Assert.Equal(0, code);
        string text;
        lock (output) text = output.ToString();
        Assert.Contains("nobody has been connected for 1 s", text);
    }
}
