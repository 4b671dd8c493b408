using System.Net;
using Handful.Rooms;

namespace Handful.Desktop.Tests.Window;

/// <summary>A script replayed in the window owns the input: the live pointer does not undo its pointer or held buttons.</summary>
[Collection("display")]
public sealed class WindowScriptTests : WindowTest
{
    public WindowScriptTests(DisplayFixture display) : base(display, "handful-window-script") { }

    [WindowFact]
    public void OneScriptedPointerMoveAndClickJoinsAKitchenFromTheMenu()
    {
        // A service of the test's own: the default port may be someone else's.
        using var service = new RoomServer(new RoomServerOptions());
        Assert.True(service.Start(IPAddress.Loopback, 0));
        // the click waits until the menu is online (its join button takes clicks), however long that
        // takes; the pointer is placed once, and the press and release come frames later and must
        // still land on "Join Kitchen"
        var input = Path.Combine(_dir, "join.json");
        File.WriteAllText(input, """
            { "events": [ { "wait": "interactable Menu/Lobby/Join Kitchen" },
                          { "frame": 1, "pointer": [190, 226] },
                          { "frame": 4, "down": ["Mouse0"] }, { "frame": 7, "up": ["Mouse0"] } ] }
            """);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720",
            ["HANDFUL_ROOMS"] = $"127.0.0.1:{service.LocalPort}",
        };
        // frames of a fixed 0.02 s: unthrottled, the frames left after the click (a few seconds at
        // hundreds a second) could run out before the join and the kitchen's load on a loaded machine
        var r = HandfulProcess.Run(env, "play", "menu", "--dt", "0.02", "--frames", "900", "--input", input, "--screenshot", Path.Combine(_dir, "room.png"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        // the menu it started on said its first frame before
        Assert.True(r.Output.Contains("kitchen: ran 900 frame(s)", StringComparison.Ordinal), $"the run did not end in the kitchen:\n{r.Output}\n{r.Error}");
        Assert.Equal(1, service.Counters.RoomsCreated); // the kitchen is a room of the test's service
    }
}
