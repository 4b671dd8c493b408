/*
 * Runs the game as a separate process in a window on the shared test display and judges it by exit
 * code, output and screenshot pixels. The tests cover drawn colours and shadow, a scene with title
 * text, a real key press, and start-up with an empty or a null sound device. Scenes and sound
 * configurations are written to the test's temporary folder and passed by path or environment
 * variable. A separate class covers start-up without a usable display, and so needs neither the
 * fixture nor the folder.
 */
namespace Handful.Desktop.Tests.Window;

/// <summary>
/// Tests in one xunit collection do not run in parallel, so windows and pointer events of other
/// classes in it do not get mixed up with these on the shared display.
/// </summary>
[Collection("display")]
public sealed class WindowTests : WindowTest
{
    public WindowTests(DisplayFixture display) : base(display, "handful-window") { }

    /// <summary>
    /// Builds a new dictionary per call, so the sound tests can add ALSA_CONFIG_PATH to theirs.
    /// They pass audioDevice so that HANDFUL_NO_AUDIO is not "1"; otherwise the device under test
    /// would not come into play.
    /// </summary>
    Dictionary<string, string?> Env(bool audioDevice = false) => new()
    {
        ["DISPLAY"] = _display.Display,
        ["HANDFUL_NO_AUDIO"] = audioDevice ? null : "1",
        ["HANDFUL_WINDOW"] = "1280x720",
        ["HANDFUL_SHADOWS"] = null,
        ["HANDFUL_MSAA"] = null,
    };

    // Camera 10 above the origin looking straight down (+Z up the screen), 60 degrees, 16:9.
    const string ColourScene = """
        {
          "name": "colours",
          "objects": [
            {"name": "Main Camera", "tag": "MainCamera", "position": [0, 10, 0], "rotation": [90, 0, 0],
             "components": [{"type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#000000"}]},
            {"name": "Sun", "rotation": [60, 0, 0], "components": [{"type": "Light", "lightType": "Directional", "intensity": 0.8, "shadows": "Hard"}]},
            {"name": "Floor", "components": [{"type": "MeshFilter", "primitive": "Plane"}, {"type": "MeshRenderer", "material": "#ffffff"}]},
            {"name": "Red", "position": [-3, 0.75, 0], "scale": [1.5, 1.5, 1.5], "components": [{"type": "MeshFilter", "primitive": "Cube"}, {"type": "MeshRenderer", "material": "#ff0000"}]},
            {"name": "Blue", "position": [3, 0.75, 0], "scale": [1.5, 1.5, 1.5], "components": [{"type": "MeshFilter", "primitive": "Sphere"}, {"type": "MeshRenderer", "material": "#0000ff"}]},
            {"name": "Green", "position": [0, 0.75, 2.5], "components": [{"type": "MeshFilter", "primitive": "Capsule"}, {"type": "MeshRenderer", "material": "#00ff00"}]},
            {"name": "Slab", "position": [0, 4, -3.5], "scale": [2, 0.2, 1], "components": [{"type": "MeshFilter", "primitive": "Cube"}, {"type": "MeshRenderer", "material": "#ffffff"}]}
          ]
        }
        """;

    /// <summary>Where a world point lands in the screenshot (row 0 at the top).</summary>
    static (int X, int Y) Project(float x, float y, float z, int w = 1280, int h = 720)
    {
        // Half of the 60 degree view is 30, so at this depth the picture reaches depth * t up and
        // down, and aspect times that sideways. For (-3, 1.5, 0) depth is 8.5, nx about -0.344 and
        // ny 0, which gives pixel (419, 360). The point must lie below the camera, as y = 10 makes
        // the divisor zero. The numbers repeat the camera of ColourScene and must change with it.
        float depth = 10f - y, t = MathF.Tan(30f * MathF.PI / 180f), aspect = (float)w / h;
        float nx = x / (depth * t * aspect), ny = z / (depth * t);
        // ny is flipped because +Z points up the screen while rows count downwards.
        return ((int)((nx + 1f) * 0.5f * w), (int)((1f - ny) * 0.5f * h));
    }

    [WindowFact]
    public void ScreenshotShowsEachObjectInItsColourAndTheShadow()
    {
        var scene = Path.Combine(_dir, "colours.json");
        File.WriteAllText(scene, ColourScene);
        var shot = Path.Combine(_dir, "shots", "colours.png"); // the folder does not exist yet
        var r = HandfulProcess.Run(Env(), "play", scene, "--frames", "5", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = Png.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "the picture is (nearly) blank");

        // The points are the tops of the shapes, which face the camera: 0.75 + 1.5 / 2 = 1.5 for
        // the cube and the sphere, and 0.75 + 1 = 1.75 for the capsule, which is two units tall.
        AssertColour(png, Project(-3, 1.5f, 0), "red cube", c => c.R > 150 && c.G < 80 && c.B < 80);
        AssertColour(png, Project(3, 1.5f, 0), "blue sphere", c => c.B > 150 && c.R < 80 && c.G < 80);
        AssertColour(png, Project(0, 1.75f, 2.5f), "green capsule", c => c.G > 150 && c.R < 100 && c.B < 100);
        AssertColour(png, (5, 5), "background", c => c.R < 20 && c.G < 20 && c.B < 20);

        // The sun is pitched 60 degrees, so light falling 4 units from the slab moves 4 / tan 60,
        // about 2.3, along +Z. The shadow of the slab at z = -3.5 is therefore centred near z =
        // -1.2. The lit point has the same z but x = 2.2, beyond the slab's half width of 1.
        var lit = png.Mean(Project(2.2f, 0, -1.2f).X, Project(2.2f, 0, -1.2f).Y);
        var shade = png.Mean(Project(0, 0, -1.2f).X, Project(0, 0, -1.2f).Y);
        Assert.True(lit.R > 200 && lit.G > 200 && lit.B > 200, $"lit floor {lit}");
        Assert.True(shade.R < lit.R - 60 && shade.G < lit.G - 60, $"the slab's shadow {shade} is not darker than the lit floor {lit}");
        Assert.Contains("shadows on", r.Output);
    }

    /// <summary>
    /// Compares the average that Mean returns around the point rather than one exact pixel, and
    /// puts the measured colour in the failure message.
    /// </summary>
    static void AssertColour(Png png, (int X, int Y) at, string what, Func<(double R, double G, double B), bool> ok)
    {
        var c = png.Mean(at.X, at.Y);
        Assert.True(ok(c), $"{what} at {at} has colour {c}");
    }

    [WindowFact]
    public void BoxesSceneDrawsBodiesFloorAndText()
    {
        var shot = Path.Combine(_dir, "boxes.png");
        var r = HandfulProcess.Run(Env(), "play", "content/scenes/boxes.json", "--frames", "30", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = Png.Load(shot);
        Assert.True(png.DistinctColours() > 1000);
        // the title in the top-left corner is white text over the sky
        int white = 0;
        // The area holds 244 x 36 = 8784 pixels, of which more than 150 must be almost pure white.
        // Requiring that of the three channels together keeps blue sky from counting as text.
        for (int y = 12; y < 48; y++)
        for (int x = 16; x < 260; x++)
        {
            var c = png[x, y];
            if (c.R > 235 && c.G > 235 && c.B > 235) white++;
        }
        Assert.True(white > 150, $"title text: {white} white pixels");
        // Tied to the scene file: adding or removing objects in boxes.json changes this number.
        Assert.Contains("69 objects", r.Output);
    }

    [WindowFact(xdotool: true)]
    public void AKeyPressedOnTheWindowReachesTheGame()
    {
        // HighFPS holds the run at 60 frames a second, so 360 frames last about 6 s: time to press the key
        var scene = Path.Combine(_dir, "keys.json");
        File.WriteAllText(scene, """
            {"name": "keys", "objects": [
              {"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#4080ff"}, {"type": "HighFPS"}]}
            ]}
            """);
        var shot = Path.Combine(_dir, "keys.png");
        // once the window has drawn its first frame (it says so), press with the pointer over it
        void PressBackquote() => XDoTool.Run(_display.Display, XDoTool.WaitForWindow, "mousemove 800 500", "key grave");
        // The commands run in order, so the window is mapped and the pointer is over it before the
        // key goes out.
        var r = HandfulProcess.Run(Env(), ": first frame", PressBackquote, "play", scene, "--frames", "360", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = Png.Load(shot);
        // the console covers the top of the window in near black; below it the blue background shows
        var top = png.Mean(640, 60);
        var below = png.Mean(640, 600);
        // Checked before the top, so that a picture that is black all over fails here and is not
        // taken for an open console.
        Assert.True(below.B > 200, $"background {below}");
        Assert.True(top.B < 80 && top.R < 40, $"the console did not open: top of the window is {top}");
    }

    [WindowFact]
    public void WithoutASoundDeviceTheGameRunsAndWarnsOnce()
    {
        // A configuration holding just a comment defines no sound device, whatever the machine
        // itself has.
        var emptyAlsa = Path.Combine(_dir, "none.conf");
        File.WriteAllText(emptyAlsa, "# no devices at all\n");
        var env = Env(audioDevice: true);
        env["ALSA_CONFIG_PATH"] = emptyAlsa;
        var r = HandfulProcess.Run(env, "play", "content/scenes/boxes.json", "--frames", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        // Collects the lines with the warning; comparing them afterwards with the non-empty lines
        // of stderr proves that nothing else was written there.
        var warnings = r.Error.Split('\n').Where(l => l.Contains("No audio device")).ToList();
        Assert.Single(warnings);
        // and that one line is all: the sound libraries' own complaints stay off stderr
        Assert.Equal(warnings, r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [WindowFact]
    public void WithANullSoundDeviceThereIsNoWarning()
    {
        var nullAlsa = Path.Combine(_dir, "null.conf");
        // The null type accepts sound and discards it, so opening the default device succeeds
        // without hardware.
        File.WriteAllText(nullAlsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = Env(audioDevice: true);
        env["ALSA_CONFIG_PATH"] = nullAlsa;
        var r = HandfulProcess.Run(env, "play", "content/scenes/boxes.json", "--frames", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("No audio device", r.Error);
    }
}

/// <summary>
/// Uses a plain Theory instead of the window attributes, so it is not skipped on machines that lack
/// an X server.
/// </summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData("", "no display: set DISPLAY or use --headless")]
    [InlineData(":4999", "no display: set DISPLAY or use --headless (the X display ':4999' does not answer)")] // set, but nothing answers there
    public void WithoutADisplayTheWindowExitsThreeWithOneLine(string display, string line)
    {
        // WAYLAND_DISPLAY is passed as null so that the outcome rests on DISPLAY alone.
        var r = HandfulProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "play", "content/scenes/boxes.json", "--frames", "1");
        Assert.Equal(3, r.ExitCode);
        // Blank lines and surrounding whitespace are dropped first, so exactly one line of text
        // may remain.
        Assert.Equal([line], r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
