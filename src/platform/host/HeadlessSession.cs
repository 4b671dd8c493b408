using Handful.Platform.Content;

namespace Handful.Platform.Host;

/// <summary>
/// An engine without a window: loads a scene, runs frames of a fixed length with scripted input,
/// and reports. Physics steps on one thread so reruns repeat bit for bit.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    public HeadlessSession(string? contentRoot = null, bool consoleLog = false, EngineOptions? options = null)
    {
        Engine = new Engine((options ?? EngineOptions.Default) with { CaptureLog = true, ConsoleLog = false });
        if (consoleLog) Engine.LogHub.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Engine.Physics.Multithreaded = false;
        Loader = new ContentLoader(contentRoot);
        Loader.Install(Engine);
    }

    public Engine Engine { get; }
    public ContentLoader Loader { get; }
    public InputScript Input { get; set; } = InputScript.Empty;

    /// <summary>Seconds per frame; null uses the scene's fixed step, so every frame is one physics step.</summary>
    public float? FrameTime { get; set; }

    /// <summary>Frames run since the session began; the next frame is <see cref="FramesRun"/> + 1.</summary>
    public int FramesRun { get; private set; }

    public SceneLoadResult Load(string scene)
    {
        var result = Loader.LoadScene(Engine, scene);
        // Jitter2's regular solver orders contacts differently from one process to the next even on
        // one thread; the deterministic order makes a rerun repeat bit for bit
        Engine.Physics.W.SolveMode = Jitter2.SolveMode.Deterministic;
        return result;
    }

    public void Step()
    {
        int frame = FramesRun + 1;
        Input.Apply(frame, Engine);
        Engine.Tick(FrameTime ?? Engine.TimeState.fixedDeltaTime);
        FramesRun = frame;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public string ReportJson() => Report.ToJson(Engine, FramesRun);

    public void WriteReport(Stream output) => Report.Write(Engine, FramesRun, output);

    public void Dispose() => Engine.Dispose();
}
