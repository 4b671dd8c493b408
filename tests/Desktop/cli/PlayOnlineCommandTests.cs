/*
 * Drives the `play` command in process through its online options, checking exit codes, error text
 * and the JSON report. Bad combinations of options must end as usage errors. The other tests start
 * a real RoomServer on loopback and let a headless run connect to it, once to create a room and
 * once to join one that does not exist. Each of those tests owns its server and disposes it at the
 * end, so no room outlives its test.
 */
using System.Net;
using System.Text.Json;
using Handful.Desktop.Cli;
using Handful.Game.Online;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Desktop.Tests.Cli;

public class PlayOnlineCommandTests
{
    /// <summary>
    /// Captures both streams in memory, so a test can check the exit code together with what was
    /// written.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HandfulCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row pairs options with a fragment of the expected message. The numeric rows sit outside
    /// the limits: ports 0 and 70000 against 1..65535, player counts 0 and 33 against 1 to 32.
    /// </summary>
    [Theory]
    [InlineData("--nick ann", "need --online")]
    [InlineData("--online 127.0.0.1", "not HOST:PORT")]
    [InlineData("--online 127.0.0.1:0", "1..65535")]
    [InlineData("--online 127.0.0.1:70000", "1..65535")]
    [InlineData("--online 127.0.0.1:5055 --create Kitchen --join abc", "only one of")]
    [InlineData("--online 127.0.0.1:5055 --join-random Kitchen --private", "go with --create")]
    [InlineData("--online 127.0.0.1:5055 --join-random Garden", "not a room kind")]
    [InlineData("--online 127.0.0.1:5055 --linger 100", "--linger")]
    [InlineData("--online 127.0.0.1:5055 --join abc --max-players 4", "goes with --create")]
    [InlineData("--online 127.0.0.1:5055 --create Kitchen --max-players 0", "1 to 32")]
    [InlineData("--online 127.0.0.1:5055 --create Kitchen --max-players 33", "1 to 32")]
    [InlineData("--max-players 8", "need --online")]
    public void OnlineOptionsThatMakeNoSenseAreUsageErrors(string options, string message)
    {
        // The base arguments are valid offline, so the appended options alone cause the error.
        // They are split at spaces, so no option value in a row may contain one.
        var args = new List<string> { "play", "kitchen", "--headless", "--frames", "1" };
        args.AddRange(options.Split(' '));
        var (code, _, err) = Run(args.ToArray());
        Assert.Equal(ExitCodes.UsageError, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void AHeadlessRunCreatesANamedPrivateRoomAndReportsIt()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalPort for the
        // --online argument.
        using var server = new RoomServer(new RoomServerOptions());
        Assert.True(server.Start(IPAddress.Loopback, 0));
        var report = Path.Combine(Path.GetTempPath(), "handful-online-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var (code, _, err) = Run("play", "kitchen", "--headless", "--frames", "150", "--report", report, "--online", $"127.0.0.1:{server.LocalPort}",
                "--nick", "ann", "--create", "shooter", "--private", "--room", "den", "--linger", "0");
            // The error text is the assertion message, so a failed run shows its cause before the
            // report is opened.
            Assert.True(code == ExitCodes.Ok, err);
            // three seconds of frames: time enough to connect, create and move into the room's scene on a busy machine
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var room = doc.RootElement.GetProperty("room");
            Assert.Equal("den", room.GetProperty("name").GetString());
            Assert.False(room.GetProperty("visible").GetBoolean());
            // The room is created with "shooter"; its Scene property reads "Shooter" while the
            // scene fields keep the lower-case name. The run began in "kitchen", so "shooter" at
            // the root of the report shows that it moved to the room's scene.
            Assert.Equal("Shooter", room.GetProperty("properties").GetProperty("Scene").GetString());
            Assert.Equal("shooter", room.GetProperty("scene").GetString());
            Assert.Equal("shooter", doc.RootElement.GetProperty("scene").GetString());
            Assert.Equal(new[] { "ann" }, room.GetProperty("players").EnumerateArray().Select(p => p.GetString()).ToArray());
            Assert.Equal(RoomKinds.MaxPlayers, room.GetProperty("maxPlayers").GetInt32()); // the scenes' maximum unless told
        }
        finally { File.Delete(report); }
    }

    [Fact]
    public void AJoinThatFindsNoRoomEndsOutsideARoomWithItsOwnExitCode()
    {
        using var server = new RoomServer(new RoomServerOptions());
        Assert.True(server.Start(IPAddress.Loopback, 0));
        // The server is up and holds no rooms, so it is the join that fails and not the
        // connection.
        var (code, _, err) = Run("play", "kitchen", "--headless", "--frames", "20", "--online", $"127.0.0.1:{server.LocalPort}", "--join", "nowhere", "--linger", "0");
        Assert.Equal(ExitCodes.OnlineError, code);
        Assert.Contains("outside a room", err);
    }
}
