/*
 * Covers which log lines reach the console, how long lines are wrapped, and the F3 switch of the
 * frame counter. Lines are written through the static Log class and counted both in the console
 * and in the engine's LogCapture. Wrapping is tested directly on LogConsole.Wrap with no engine,
 * while the counter is found by painting the UI and looking for its text.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Ui;

/// <summary>The console keeps what a player or scene author can act on, wrapped to the window, and the counter waits for F3.</summary>
public sealed class LogConsoleTests
{
    /// <summary>
    /// Names the log call to make, so that each theory row can pick one as plain data.
    /// </summary>
    public enum Line { GameInfo, Warning, Error, EngineDiagnostic }

    [Theory]
    [InlineData(Line.GameInfo, true)]
    [InlineData(Line.Warning, true)]
    [InlineData(Line.Error, true)]
    [InlineData(Line.EngineDiagnostic, false)]
    public void TheConsoleShowsWhatCanBeActedOn(Line line, bool shown)
    {
        using var engine = GameHost.Bare();
        var ui = engine.Ui;
        // Log is static, so this engine is made current before the line is written, for it to land
        // in this engine's console and capture.
        engine.MakeCurrent();
        switch (line)
        {
            case Line.GameInfo: Log.Info("the room service runs in this process"); break;
            case Line.Warning: Log.Warning("the room service runs in this process"); break;
            case Line.Error: Log.Error("the room service runs in this process"); break;
            case Line.EngineDiagnostic: Log.Diagnostic("the room service runs in this process"); break;
        }
        Assert.Equal(shown ? 1 : 0, ui.console.Count);
        Assert.Single(engine.LogCapture.Snapshot()); // the report and the logs keep every line
    }

    [Fact]
    public void ALongLineIsWrappedAtSpacesAndLosesNothing()
    {
        string text = string.Join(' ', Enumerable.Range(0, 60).Select(i => $"word{i}")) + " " + new string('x', 300);
        const float width = 400f, size = 14f;
        var lines = LogConsole.Wrap(text, width, size);
        Assert.True(lines.Count > 3, $"{lines.Count} line(s)");
        Assert.All(lines, l => Assert.True(TextMetrics.Measure(l, size).X <= width, $"'{l}' is wider than {width}"));
        // Spaces are taken out on both sides because a break may swallow the one it falls on; all
        // other characters must survive in order.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        // words are broken only when one alone is wider than the line: every short word stays whole
        var words = lines.SelectMany(l => l.Split(' ')).Where(w => !w.StartsWith('x')).ToList();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => $"word{i}"), words);
    }

    [Fact]
    public void TheCounterIsOffUntilF3AndF3HidesItAgain()
    {
        using var engine = GameHost.Bare();
        var ui = engine.Ui;
        // Paints into a new list on each call, so text from an earlier paint cannot count as
        // shown.
        bool Shown()
        {
            var draw = new UiDrawList();
            ui.Paint(draw);
            return draw.Commands.Any(c => c.kind == UiDrawKind.Text && c.text.StartsWith("FPS", StringComparison.Ordinal));
        }
        engine.Tick(0.02f);
        Assert.False(Shown());
        // Each pass presses F3 and lets it go again with a tick of its own, so the second pass is
        // a new press and hides the counter.
        foreach (bool expected in new[] { true, false })
        {
            engine.InputState.SetKey(KeyCode.F3, true);
            engine.Tick(0.02f);
            Assert.Equal(expected, Shown());
            engine.InputState.SetKey(KeyCode.F3, false);
            engine.Tick(0.02f);
        }
    }
}
