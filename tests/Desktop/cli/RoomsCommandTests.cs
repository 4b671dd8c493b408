/*
 * Checks the `rooms` command's port and bind options, then its behaviour on real UDP sockets. The
 * option tests and the busy-port test go through HandfulCommand and compare exit codes. The last
 * test calls RoomServiceHost directly, because it needs a cancellation token to end a service that
 * otherwise keeps running.
 */
using Handful.Desktop.Cli;

namespace Handful.Desktop.Tests.Cli;

public class RoomsCommandTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("-5")]
    public void PortOutsideTheRangeIsAUsageError(string port)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(ExitCodes.UsageError, HandfulCommand.Run(["rooms", "--port", port], o, e));
        Assert.Contains("--port", e.ToString());
    }

    /// <summary>
    /// One row is no address at all, one is a valid IPv6 address, and one has a first part above
    /// 255.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("::1")]
    [InlineData("300.1.1.1")]
    public void ABindAddressThatIsNoIPv4AddressIsAUsageError(string address)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(ExitCodes.UsageError, HandfulCommand.Run(["rooms", "--bind", address], o, e));
        Assert.Contains("--bind", e.ToString());
    }

    [Fact]
    public void ABusyPortIsOneClearLineAndNothingStarts()
    {
        // The socket stays open until the test ends, so the port is still held when the command
        // tries to bind it.
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(ExitCodes.ServiceError, HandfulCommand.Run(["rooms", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], o, e));
        // Both streams are joined before counting, so a start-up line on either one would break
        // the single-line rule.
        var lines = (o.ToString() + e.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains($"UDP port {port} on 127.0.0.1 is already in use", line);
    }

    [Fact]
    public async Task TheServiceListensOnLoopbackUnlessToldOtherwise()
    {
        using var stop = new CancellationTokenSource();
        var o = new StringWriter();
        int port;
        // The system picks the port, and the block closes the socket before the service starts,
        // since the service has to bind that port itself.
        using (var free = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)free.Client.LocalEndPoint!).Port;
        var run = Task.Run(() => Handful.Rooms.RoomServiceHost.Run(port, stop.Token, o));
        // Waits for the --bind hint, which is asserted below, before cancelling. An early end of
        // the service also stops the wait, so a failed start does not cost the full 15 seconds.
        SpinWait.SpinUntil(() => Said(o, "--bind") || run.IsCompleted, TimeSpan.FromSeconds(15));
        stop.Cancel();
        Assert.Equal(0, await run);
        Assert.Contains($"listening on 127.0.0.1:{port}", o.ToString());
        Assert.Contains("--bind 0.0.0.0", o.ToString());
    }

    static bool Said(StringWriter w, string what)
    {
        lock (w) return w.ToString().Contains(what, StringComparison.Ordinal);
    }
}
