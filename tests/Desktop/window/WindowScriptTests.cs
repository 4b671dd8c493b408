using System.Net;
using Handful.Rooms;

namespace Handful.Desktop.Tests.Window;

/// <summary>A script replayed in the window owns the input: the live pointer does not undo its pointer or held buttons.</summary>
[Collection("display")]
public sealed class WindowScriptTests : IDisposable
{
    readonly DisplayFixture _display;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "handful-window-script-" + Guid.NewGuid().ToString("N"));

    public WindowScriptTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void OneScriptedPointerMoveAndClickJoinsAKitchenFromTheMenu()
    {
        // A service of the test's own, so the menu is online within moments: with none, the game
        // first waits out a silent loopback port before it starts one of its own, and the menu
        // runs unthrottled (over 200 frames a second here), so a click a few hundred frames in came
        // before the menu was online. The default port may also be someone else's.
        using var service = new RoomServer(new RoomServerOptions());
        Assert.True(service.Start(IPAddress.Loopback, 0));
        // the pointer is placed once; the press and release come frames later and must still land on "Join Kitchen"
        var input = Path.Combine(_dir, "join.json");
        File.WriteAllText(input, """
            { "events": [ { "frame": 480, "pointer": [190, 226] },
                          { "frame": 483, "down": ["Mouse0"] }, { "frame": 486, "up": ["Mouse0"] } ] }
            """);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720",
            ["HANDFUL_ROOMS"] = $"127.0.0.1:{service.LocalPort}",
        };
        var r = HandfulProcess.Run(env, "play", "menu", "--frames", "900", "--input", input, "--screenshot", Path.Combine(_dir, "room.png"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("kitchen: ran 900 frame(s)", r.Output); // the menu it started on said its first frame before
        Assert.Equal(1, service.Counters.RoomsCreated); // the kitchen is a room of the test's service
    }
}
