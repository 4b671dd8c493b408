using Handful.Platform.Content;

namespace Handful.Platform.Host;

/// <summary>
/// The one composition of an engine: every host (the window, a headless run, an online headless
/// run, tests, benchmarks) builds its engine here from a <see cref="HostDescription"/>, and runs
/// its frames with the <see cref="FrameDriver"/> it gets.
/// </summary>
public sealed class GameHost : IDisposable
{
    GameHost(HostDescription description)
    {
        Description = description;
        Engine = new Engine(description.Engine);
        foreach (var sink in description.LogSinks) Engine.LogHub.Add(sink);
        if (description.Deterministic) Engine.Physics.Multithreaded = false;
        if (description.Renderer is { } renderer) Engine.Renderer = renderer;
        if (description.Interface) _ = Engine.Ui;
        if (description.RoomClient is { } room) Engine.SetExtension(room);
        if (description.Audio is { } audio) Engine.Audio.UseBackend(audio);
        else if (description.SilenceReason is { } why) Engine.Audio.UseSilent(why);
        if (description.LoadsContent)
        {
            Loader = new ContentLoader(description.ContentRoot);
            Loader.Install(Engine);
        }
        Frames = new FrameDriver(Engine, description.Clock, description.Input, description.Device);
        description.Compose?.Invoke(Engine);
    }

    public static GameHost Build(HostDescription description) => new(description);

    /// <summary>An engine alone, with <paramref name="options"/>: what most tests and tools need.</summary>
    public static Engine Bare(EngineOptions? options = null)
        => new GameHost(options is null ? HostDescription.Bare : HostDescription.Bare with { Engine = options }).Engine;

    public HostDescription Description { get; }

    public Engine Engine { get; }

    /// <summary>The loader scenes come through; null for a host that loads no content.</summary>
    public ContentLoader? Loader { get; }

    public FrameDriver Frames { get; }

    /// <summary>Loads a scene through the host's loader.</summary>
    public SceneLoadResult Load(string scene)
    {
        var loader = Loader ?? throw new InvalidOperationException("this host loads no content");
        var result = loader.LoadScene(Engine, scene);
        // Jitter2's regular solver orders contacts differently from one process to the next even on
        // one thread; the deterministic order makes a rerun repeat bit for bit
        if (Description.Deterministic) Engine.Physics.W.SolveMode = Jitter2.SolveMode.Deterministic;
        return result;
    }

    public void Dispose() => Engine.Dispose();
}
