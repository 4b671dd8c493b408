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
        // the pointer is placed once; the press and release come frames later and must still land on "Join Kitchen"
        var input = Path.Combine(_dir, "join.json");
        File.WriteAllText(input, """
            { "events": [ { "frame": 240, "pointer": [190, 226] },
                          { "frame": 243, "down": ["Mouse0"] }, { "frame": 246, "up": ["Mouse0"] } ] }
            """);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720" };
        var r = HandfulProcess.Run(env, "play", "menu", "--frames", "600", "--input", input, "--screenshot", Path.Combine(_dir, "room.png"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.StartsWith("kitchen: ran 600 frame(s)", r.Output.Trim());
    }
}
