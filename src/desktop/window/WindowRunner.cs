using System.Diagnostics;
using Handful.Desktop.Host;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>What the windowed game is asked to do.</summary>
public sealed record WindowOptions(string? Scene, int? Frames, string? ScreenshotPath, float? FixedDt = null, string? InputScript = null, RendererSettings? Settings = null,
    string? Report = null, string? Record = null, HostOptions? Host = null);

/// <summary>What a finished window run measured.</summary>
public sealed record WindowRunResult(int ExitCode, int Frames, double Seconds, bool Shadows, int Objects, string? Screenshot)
{
    public double MeanFps => Seconds > 0 ? Frames / Seconds : 0;
}

/// <summary>Runs the game in a desktop window.</summary>
public static class WindowRunner
{
    /// <summary>The game opens on the menu.</summary>
    public const string FirstScene = "menu";

    public const string NoDisplayMessage = "no display: set DISPLAY or use --headless";

    /// <summary>The one line a run without a display ends with, and what more there is to know of the cause.</summary>
    internal static string NoDisplayLine(string why) => why.Length == 0 ? NoDisplayMessage : $"{NoDisplayMessage} ({why})";

    /// <summary>Exit codes: 0 ran, 1 content error (or a screenshot that could not be written), 3 no display.</summary>
    public static int Run(WindowOptions options) => RunMeasured(options, null, Console.Out, Console.Error).ExitCode;

    /// <summary>
    /// Opens the window, loads the scene (or builds one with <paramref name="buildScene"/>), runs
    /// until closed or for the asked number of frames, and reports what it measured.
    /// </summary>
    internal static WindowRunResult RunMeasured(WindowOptions options, Func<Engine, bool>? buildScene, TextWriter output, TextWriter error)
    {
        var host = options.Host ?? HostOptions.Bare;
        var environment = host.Environment;
        if (!DisplayCheck.HasDisplay(environment.Display, out var why))
        {
            error.WriteLine(NoDisplayLine(why));
            return new WindowRunResult(3, 0, 0, false, 0, null);
        }
        var settings = options.Settings ?? RendererSettings.From(environment);

        InputScript script = InputScript.Empty;
        if (options.InputScript is not null)
        {
            var loaded = InputScript.Load(options.InputScript, out var inputErrors);
            if (loaded is null)
            {
                foreach (var e in inputErrors) error.WriteLine(e.ToString());
                DisplayCheck.Release();
                return new WindowRunResult(1, 0, 0, false, 0, null);
            }
            script = loaded;
        }

        var logLevel = environment.GlLog ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(logLevel);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Frames is null && options.FixedDt is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, "Handful");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(NoDisplayLine("the window could not be opened on this display"));
            return new WindowRunResult(3, 0, 0, false, 0, null);
        }
        Raylib.SetExitKey(KeyboardKey.Null);

        // the window host: the game's host with text measured in the window's font, its
        // clipboard, the renderer, the interface from the first frame (console and status corner),
        // the sound device, the keyboard and mouse, and frames of real time
        var fonts = new FontCache(environment.Font);
        var renderer = new RaylibRenderer(settings, fonts);
        bool soundOff = environment.NoAudio;
        var device = soundOff ? null : RaylibAudio.TryOpen(logLevel);
        var input = new RaylibInput();
        var clock = options.FixedDt is { } fixedDt ? PacedFrameClock.Fixed(fixedDt) : PacedFrameClock.Measured();
        var game = GameHost.Build(host.Describe(fonts) with
        {
            Engine = host.Engine(fonts) with { Clipboard = new RaylibClipboard() },
            LogSinks = new ILogSink[] { new ConsoleLogSink { MinimumLevel = LogLevel.Warning } },
            Renderer = renderer,
            Interface = true,
            Audio = device,
            SilenceReason = device is null ? (soundOff ? "HANDFUL_NO_AUDIO=1" : "no sound device could be opened") : null,
            Device = new WindowInput(input, options.InputScript is not null),
            Input = script,
            Clock = clock,
        });
        var engine = game.Engine;
        engine.ScreenWidth = Raylib.GetScreenWidth();
        engine.ScreenHeight = Raylib.GetScreenHeight();
        var audio = engine.Audio;

        var result = new WindowRunResult(0, 0, 0, false, 0, null);
        try
        {
            if (buildScene is not null)
            {
                if (!buildScene(engine)) return result with { ExitCode = 1 };
            }
            else
            {
                var name = options.Scene ?? FirstScene;
                var load = game.Load(name);
                if (!load.Loaded)
                {
                    foreach (var e in load.Errors) error.WriteLine(e.ToString());
                    error.WriteLine($"handful: scene '{name}' has {load.Errors.Count} error(s); nothing ran");
                    return result with { ExitCode = 1 };
                }
            }
            clock.Restart();
            return Loop(game, options, input, renderer, output, error);
        }
        finally
        {
            audio.Shutdown();
            input.Dispose();
            renderer.Dispose();
            game.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    static WindowRunResult Loop(GameHost game, WindowOptions options, RaylibInput input, RaylibRenderer renderer, TextWriter output, TextWriter error)
    {
        var engine = game.Engine;
        var driver = game.Frames;
        var audio = engine.Audio;
        var ui = engine.Ui;
        // a run that measures shows its figures; a player's window stays quiet until F3
        if (options.Frames is not null) ui.showStatus = true;
        int frames = 0;
        int target = options.Frames ?? -1;
        var clock = Stopwatch.StartNew();
        double measuredFrom = 0;
        var cpuFrom = TimeSpan.Zero;
        int measuredFrames = 0;
        string? shot = null;
        int exit = 0;
        bool closing = false;
        bool scripted = options.InputScript is not null;
        var recorder = options.Record is null ? null : new InputRecorder();
        driver.BeforeTick = (frame, dt) =>
        {
            recorder?.Capture(frame, engine.InputState, engine.ScreenHeight, dt);
            Raylib.BeginDrawing();
        };
        driver.AfterTick = frame =>
        {
            audio.Update();
            if (frame == target && options.ScreenshotPath is not null)
            {
                shot = options.ScreenshotPath;
                Rlgl.DrawRenderBatchActive(); // the interface is still queued: put it on the picture first
                if (!Screenshot(shot, error)) exit = 1;
            }
            // what came while the frame ran, before the picture is swapped out (which may block)
            input.PollNow(engine, scripted);
            Raylib.EndDrawing(); // raylib polls once more at its end
            input.Sample(engine, scripted);
            if (frame == 1 && options.Frames is not null)
            {
                // measuring runs say when the first picture was up: start-up time, and a cue for whoever drives the window
                output.WriteLine(FormattableString.Invariant($"{engine.ActiveSceneName}: first frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after start"));
                output.Flush();
            }
        };
        while (target < 0 || frames < target)
        {
            if (!closing && (Raylib.WindowShouldClose() || engine.QuitRequested))
            {
                // closed by the player: with a screenshot asked for and no frame count, draw one last frame for it
                closing = true;
                if (target < 0 && options.ScreenshotPath is not null) target = frames + 1;
                else break;
            }
            engine.ScreenWidth = Raylib.GetScreenWidth();
            engine.ScreenHeight = Raylib.GetScreenHeight();
            // the device's events, the script, the frame's length, drawing, and the wait for the next one
            driver.RunFrame();
            frames = driver.FramesRun;
            // the first frames pay for shader compiles and uploads: measure from the tenth on
            if (frames == Math.Min(10, Math.Max(1, target / 4))) { measuredFrom = clock.Elapsed.TotalSeconds; measuredFrames = frames; cpuFrom = Process.GetCurrentProcess().TotalProcessorTime; }
        }
        if (recorder is not null && !WriteFile(options.Record!, "recording", s => { using var w = new StreamWriter(s); w.Write(recorder.ToJson(options.FixedDt)); }, error)) exit = 1;
        if (options.Report is not null && !WriteFile(options.Report, "report", s => Report.Write(engine, frames, s), error)) exit = 1;
        double seconds = clock.Elapsed.TotalSeconds - measuredFrom;
        int counted = frames - measuredFrames;
        double cpuMs = counted > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds / counted : 0;
        var stats = renderer.Stats;
        var result = new WindowRunResult(exit, counted, seconds, stats.shadows, stats.objects, shot);
        if (options.Frames is not null)
            output.WriteLine($"{engine.ActiveSceneName}: ran {frames} frame(s) in a {engine.ScreenWidth}x{engine.ScreenHeight} window, {result.MeanFps:0.0} FPS over the last {counted} ({cpuMs:0.0} ms of CPU per frame on all threads) " +
                             $"({stats.objects} objects, {stats.batches} batches, shadows {(stats.shadows ? "on" : "off")}){(shot is not null && exit == 0 ? $", screenshot in {shot}" : "")}");
        return result;
    }

    /// <summary>Writes one of the run's files; a failure is said on <paramref name="error"/> and the run's other results stand.</summary>
    static bool WriteFile(string path, string what, Action<Stream> write, TextWriter error)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            write(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"handful: the {what} could not be written to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Saves what has been drawn this frame (before it is shown), creating the folder if needed.</summary>
    static bool Screenshot(string path, TextWriter error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) error.WriteLine($"handful: the screenshot could not be written to '{path}'");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"handful: the screenshot could not be written to '{path}': {ex.Message}");
            return false;
        }
    }
}
