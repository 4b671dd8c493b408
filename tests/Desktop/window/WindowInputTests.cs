namespace Handful.Desktop.Tests.Window;

/// <summary>Real pointer events from the X server against the window's frame loop.</summary>
[Collection("display")]
public sealed class WindowInputTests : WindowTest
{
    public WindowInputTests(DisplayFixture display) : base(display, "handful-window-input") { }

    Dictionary<string, string?> Env() => new()
    {
        ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720",
        ["HANDFUL_ROOMS"] = null,
    };

    // One button over the whole window; a click on it ends the game.
    const string QuitButtonScene = """
        {"name": "quit-button", "objects": [
          {"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#203040"}]},
          {"name": "Quit", "components": [{"type": "PausePanel", "PauseKey": "None"}]},
          {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Button", "components": [{"type": "Button", "anchor": "TopLeft", "position": [0, 0], "size": [1280, 720], "text": "Quit",
              "onClick": [{"target": "Quit", "component": "PausePanel", "method": "Exit"}]}]}
          ]}
        ]}
        """;

    [WindowTheory(xdotool: true)]
    [InlineData("mousedown 1 sleep 0.01 mouseup 1")] // a quick tap: 10 ms
    [InlineData("click 1")]                          // press and release sent together: both reach the window in one poll
    public void AClickShorterThanAFrameReachesAButton(string click)
    {
        var scene = Path.Combine(_dir, "quit-button.json");
        File.WriteAllText(scene, QuitButtonScene);
        // frames of 0.1 s: the press and its release fall inside one frame; 600 frames is a minute
        void ShortClick() => XDoTool.Run(_display.Display, XDoTool.WaitForWindow, "mousemove 640 360", click);
        var r = HandfulProcess.Run(Env(), "first frame", ShortClick, "play", scene, "--dt", "0.1", "--frames", "600");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("ran 600 frame(s)", r.Output); // the click ended the run before its last frame
        Assert.Contains("quit-button: ran", r.Output);
    }
}
