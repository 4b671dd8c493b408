using System.CommandLine;
using Handful.Desktop.Window;
using Handful.Platform.Host;

namespace Handful.Desktop.Cli;

/// <summary>`handful play SCENE [--headless] [--frames N] [--dt S] [--input SCRIPT.json] [--report OUT.json] [--screenshot OUT.png]`.</summary>
public static class PlayCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var scene = new Argument<string>("scene") { Description = "Scene name (content/scenes/NAME.json) or path to a scene file" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run, then stop" };
        var dt = new Option<float?>("--dt") { Description = "Seconds per frame (default: the scene's fixed step)" };
        var input = new Option<string?>("--input") { Description = "Scripted input {\"events\": [...]}" };
        var report = new Option<string?>("--report") { Description = "Write the report JSON here (headless)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (window)" };
        var cmd = new Command("play", "Run a scene") { scene, headless, frames, dt, input, report, screenshot };
        cmd.SetAction(r =>
        {
            var o = new PlayOptions(r.GetValue(scene)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(dt),
                r.GetValue(input), r.GetValue(report), r.GetValue(screenshot));
            return Play(o, output, error);
        });
        return cmd;
    }

    public sealed record PlayOptions(string Scene, bool Headless, int? Frames, float? Dt, string? Input, string? Report, string? Screenshot);

    public static int Play(PlayOptions o, TextWriter output, TextWriter error)
    {
        if (o.Frames is < 0) throw new UsageException("--frames must be 0 or more");
        if (o.Dt is { } d && !(d > 0f && d <= 1f)) throw new UsageException("--dt must be above 0 and at most 1 second");
        if (o.Input is not null && !File.Exists(o.Input)) throw new UsageException($"no input script '{o.Input}'");
        if (!o.Headless)
        {
            if (o.Report is not null) throw new UsageException("--report needs --headless");
            return WindowRunner.Run(new WindowOptions(o.Scene, o.Frames, o.Screenshot, o.Dt, o.Input));
        }
        if (o.Screenshot is not null) throw new UsageException("--screenshot needs the window; drop --headless");

        InputScript script = InputScript.Empty;
        if (o.Input is not null)
        {
            var loaded = InputScript.Load(o.Input, out var inputErrors);
            if (loaded is null)
            {
                foreach (var e in inputErrors) error.WriteLine(e.ToString());
                return ExitCodes.ContentError;
            }
            script = loaded;
        }
        int frameCount = o.Frames ?? (o.Input is not null ? script.LastFrame : throw new UsageException("--headless needs --frames N (or an --input script to run to its end)"));

        using var session = new HeadlessSession(consoleLog: false) { Input = script, FrameTime = o.Dt };
        var loadedScene = session.Load(o.Scene);
        if (!loadedScene.Loaded)
        {
            foreach (var e in loadedScene.Errors) error.WriteLine(e.ToString());
            error.WriteLine($"handful: scene '{o.Scene}' has {loadedScene.Errors.Count} error(s); nothing ran");
            return ExitCodes.ContentError;
        }
        // what goes wrong while it runs is worth seeing even without a report
        session.Engine.LogHub.Add(new WriterLogSink(error));
        session.Run(frameCount);
        if (o.Report is not null)
        {
            try
            {
                using var file = File.Create(o.Report);
                session.WriteReport(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"cannot write the report '{o.Report}': {ex.Message}");
            }
        }
        output.WriteLine($"{loadedScene.SceneName}: ran {frameCount} frame(s){(o.Report is not null ? $", report in {o.Report}" : "")}");
        return ExitCodes.Ok;
    }
}

/// <summary>Warnings and errors of a headless run, one line each.</summary>
sealed class WriterLogSink(TextWriter writer) : Handful.Platform.ILogSink
{
    public void Write(in Handful.Platform.LogEntry entry)
    {
        if (entry.Level == Handful.Platform.LogLevel.Info) return;
        writer.WriteLine($"frame {entry.Frame}: {entry}");
    }
}
