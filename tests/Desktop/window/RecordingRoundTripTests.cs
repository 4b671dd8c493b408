/*
 * Compares where objects end up in three separate runs of the sandbox scene: one played in a
 * window, its recording replayed headless, and one left idle. Each run writes a JSON report, from
 * which Positions takes the coordinates by object path. The window run must come first, because it
 * writes the recording that the replay reads. The idle run is the control that shows the input had
 * an effect.
 */
using System.Text.Json;

namespace Handful.Desktop.Tests.Window;

/// <summary>A session played in the window with a real pointer, recorded, replays headless to the same place.</summary>
[Collection("display")]
public sealed class RecordingRoundTripTests : WindowTest
{
    public RecordingRoundTripTests(DisplayFixture display) : base(display, "handful-recording") { }

    /// <summary>
    /// Objects without a position array are left out. A coordinate that is not a number becomes
    /// NaN, and if a path occurs twice the last one wins.
    /// </summary>
    static Dictionary<string, float[]> Positions(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var result = new Dictionary<string, float[]>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.TryGetProperty("position", out var p) && p.ValueKind == JsonValueKind.Array)
                result[o.GetProperty("path").GetString()!] = p.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number ? v.GetSingle() : float.NaN).ToArray();
        return result;
    }

    /// <summary>
    /// Straight-line distance. A NaN in either position makes the result NaN, which fails both
    /// comparisons in the test below.
    /// </summary>
    static float Distance(float[] a, float[] b) => MathF.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());

    [WindowFact(xdotool: true)]
    public void AWindowRecordingOfTheSandboxReplaysHeadlessWithinACentimetre()
    {
        string recording = Path.Combine(_dir, "session.json"), windowReport = Path.Combine(_dir, "window.json");
        string replayReport = Path.Combine(_dir, "replay.json"), idleReport = Path.Combine(_dir, "idle.json");
        // A null value removes the variable from the child process, so a room service set on this
        // machine does not reach the window run.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display, ["HANDFUL_NO_AUDIO"] = "1", ["HANDFUL_WINDOW"] = "1280x720", ["HANDFUL_ROOMS"] = null,
        };
        // the hand is moved, raised and closed with the real pointer while the window runs at the fixed step
        void Play() => XDoTool.Run(_display.Display, "mousemove_relative -- 0 0", "sleep 0.2", "mousemove_relative -- 60 0", "mousemove_relative -- 0 80",
            "click 4", "click 4", "mousedown 1", "sleep 0.4", "mouseup 1", "key a", "mousemove_relative -- -30 -20");
        // Play is called only after a line with "first frame" is written; pointer events sent
        // before the window exists would be lost.
        var window = HandfulProcess.Run(env, "first frame", Play, "play", "sandbox", "--dt", "0.02", "--frames", "300", "--record", recording, "--report", windowReport);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}\n{window.Output}\n{window.Error}");
        var script = File.ReadAllText(recording);
        // Checked before the replay, so a recording without pointer movement or the button press
        // fails here and not as a puzzling distance later.
        Assert.Contains("\"mouse\"", script);
        Assert.Contains("\"Mouse0\"", script);

        var replay = HandfulProcess.Run(new Dictionary<string, string?>(), "play", "sandbox", "--headless", "--input", recording, "--dt", "0.02", "--report", replayReport);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}\n{replay.Output}\n{replay.Error}");
        Assert.Contains("ran 300 frame(s)", replay.Output); // the recording knows how long the session ran
        var idle = HandfulProcess.Run(new Dictionary<string, string?>(), "play", "sandbox", "--headless", "--frames", "300", "--report", idleReport);
        Assert.True(idle.ExitCode == 0, idle.Error);

        var played = Positions(windowReport);
        var replayed = Positions(replayReport);
        var untouched = Positions(idleReport);
        // The hand must differ from the idle run by more than 2 cm, twice the tolerance below. A
        // replay that ignored its input would leave the hand at the idle place and so miss the 1
        // cm limit.
        Assert.True(Distance(played["Hand/Forearm"], untouched["Hand/Forearm"]) > 0.02f, "the session did not move the hand");
        // Goes through the window run's objects, so one that exists only in the replay is not
        // reported.
        foreach (var (path, p) in played)
        {
            Assert.True(replayed.ContainsKey(path), $"{path} is missing from the replay");
            float d = Distance(p, replayed[path]);
            // Positions count as metres: 0.01 is one centimetre, and a distance of 0.034 would be
            // printed as 3.4 cm.
            Assert.True(d <= 0.01f, $"{path} is {d * 100:0.0} cm from where the window session left it");
        }
    }
}
