using Handful.Platform;

namespace Handful.Desktop.Tests.Window;

/// <summary>The links menu under Xvfb: "Show ad" clicked by script, then the house ad over the menu.</summary>
[Collection("display")]
public sealed class HouseAdWindowTests : WindowTest
{
    public HouseAdWindowTests(DisplayFixture display) : base(display, "handful-ad-window") { }

    [WindowFact]
    public void ShowAdDrawsTheHouseAdOverTheMenu()
    {
        // the menu scene as shipped, with an ad that arrives at once so the frame count does not race the network
        var root = HandfulProcess.RepoRoot;
        var scene = File.ReadAllText(Path.Combine(root, "content", "scenes", "links-test.json"))
            .Replace("\"loadDelaySeconds\": 0.5", "\"loadDelaySeconds\": 0");
        Assert.Contains("\"loadDelaySeconds\": 0,", scene);
        var scenePath = Path.Combine(_dir, "links-test.json");
        File.WriteAllText(scenePath, scene);
        var shot = Path.Combine(_dir, "ad.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720" };

        var r = HandfulProcess.Run(env, "play", scenePath, "--frames", "300",
            "--input", Path.Combine(root, "content", "inputs", "links-test-show-ad.json"), "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        var png = Png.Load(shot);
        var l = new HouseAdLayout(png.Width, png.Height);
        var app = HouseAd.DefaultCatalogue()[0]; // the first ad of a session advertises the first app
        Near(png.Mean((int)l.card.x + 6, (int)(l.card.y + l.card.height * 0.6f), 2), app.background, "card");
        Near(png.Mean((int)l.install.x + 1, (int)l.install.center.Y, 0), app.accent, "store button edge");
        var behind = png.Mean(200, 143); // the first menu button, under the backdrop
        Assert.True(behind.R < 30 && behind.G < 30 && behind.B < 30, $"the menu is not covered: {behind}");

        int colours = 0;
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = (int)l.picture.y; y < l.picture.yMax; y += 4)
        for (int x = (int)l.picture.x; x < l.picture.xMax; x += 4)
            if (seen.Add(png[x, y])) colours++;
        Assert.True(colours > 10, $"the picture has {colours} colours");
    }

    static void Near((double R, double G, double B) c, Color want, string what)
    {
        double dr = Math.Abs(c.R - want.r * 255), dg = Math.Abs(c.G - want.g * 255), db = Math.Abs(c.B - want.b * 255);
        Assert.True(dr < 10 && dg < 10 && db < 10, $"{what} is {c}, expected about {want}");
    }
}
