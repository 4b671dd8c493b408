using Handful.Platform.Content;

namespace Handful.Platform.Host;

/// <summary>
/// An engine without a window (<see cref="HostDescription.Headless"/>): loads a scene, runs frames
/// with scripted input, and reports. Physics steps on one thread so reruns repeat bit for bit.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    public HeadlessSession(string? contentRoot = null, bool consoleLog = false, EngineOptions? options = null)
        : this(HostDescription.Headless(contentRoot, options, consoleLog)) { }

    public HeadlessSession(HostDescription description)
    {
        Host = GameHost.Build(description.LoadsContent ? description : description with { LoadsContent = true });
    }

    public GameHost Host { get; }
    public Engine Engine => Host.Engine;
    public ContentLoader Loader => Host.Loader!;
    public FrameDriver Frames => Host.Frames;

    public InputScript Input { get => Frames.Input; set => Frames.Input = value; }

    /// <summary>Seconds per frame of a fixed clock; null uses the scene's fixed step, so every frame is one physics step.</summary>
    public float? FrameTime
    {
        get => Frames.Clock is FixedFrameClock f ? f.Seconds : null;
        set => Frames.Clock = new FixedFrameClock(value);
    }

    /// <summary>Frames run since the session began; the next frame is <see cref="FramesRun"/> + 1.</summary>
    public int FramesRun => Frames.FramesRun;

    public SceneLoadResult Load(string scene) => Host.Load(scene);

    public void Step() => Frames.RunFrame();

    public void Run(int frames) => Frames.Run(frames);

    public string ReportJson() => Report.ToJson(Engine, FramesRun);

    public void WriteReport(Stream output) => Report.Write(Engine, FramesRun, output);

    public void Dispose() => Host.Dispose();
}
