/*
 * Runs the showcase scene in a real window twice with scripted input, once without and once with a
 * click on the blood button, and compares the weapon's colour in the two screenshots. Shoot writes
 * the script, runs the game for 60 frames and returns the mean colour of a small patch on the
 * pistol. Both runs end with the same arrow key presses, so the click is the difference between
 * them.
 */
namespace Handful.Desktop.Tests.Window;

/// <summary>The weapon showcase under Xvfb: the pistol clean, then with the blood overlay switched on by its button.</summary>
[Collection("display")]
public sealed class ShowcaseWindowTests : WindowTest
{
    public ShowcaseWindowTests(DisplayFixture display) : base(display, "handful-showcase-window") { }

    /// <summary>
    /// Taps RightArrow twice. This is a bare list of events that Shoot wraps in brackets; it has no
    /// trailing comma and must come last, while ClickBlood ends in a comma and must come before it.
    /// </summary>
    const string Next = """
        { "frame": 10, "down": ["RightArrow"] }, { "frame": 11, "up": ["RightArrow"] },
        { "frame": 14, "down": ["RightArrow"] }, { "frame": 15, "up": ["RightArrow"] }
        """;

    // The Blood button sits at the bottom centre, left of the middle, in a 1280x720 window.
    const string ClickBlood = """
        { "frame": 4, "pointer": [560, 657] }, { "frame": 5, "pointer": [560, 657] },
        { "frame": 5, "down": ["Mouse0"] }, { "frame": 6, "pointer": [560, 657] },
        { "frame": 7, "pointer": [560, 657] }, { "frame": 7, "up": ["Mouse0"] },
        { "frame": 8, "pointer": [1200, 200] },
        """;

    (double R, double G, double B) Shoot(string name, string events)
    {
        var input = Path.Combine(_dir, name + ".json");
        File.WriteAllText(input, "{ \"events\": [" + events + "] }");
        var shot = Path.Combine(_dir, name + ".png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720" };
        var r = HandfulProcess.Run(env, "play", Path.Combine(HandfulProcess.RepoRoot, "content", "scenes", "showcase.json"),
            "--frames", "60", "--input", input, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = Png.Load(shot);
        Assert.True(png.DistinctColours() > 50, "the showcase rendered nearly blank");
        // In a 1280x720 picture this samples around (680, 331).
        return png.Mean(png.Width / 2 + 40, (int)(png.Height * 0.46), 4); // the pistol's slide
    }

    [WindowFact]
    public void BloodButtonReddensTheDisplayedWeapon()
    {
        var clean = Shoot("clean", Next);
        var bloody = Shoot("blood", ClickBlood + Next);
        Assert.True(Math.Abs(clean.R - clean.G) < 25, $"the clean pistol should be grey metal: {clean}");
        // Red must lead green as well as exceed the clean run, since a merely brighter picture
        // would raise both channels.
        Assert.True(bloody.R > bloody.G + 50 && bloody.R > clean.R + 30, $"blood should redden the pistol: {bloody} vs clean {clean}");
    }
}
