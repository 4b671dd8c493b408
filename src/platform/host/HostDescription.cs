using Handful.Platform.Net;

namespace Handful.Platform.Host;

/// <summary>
/// Everything an engine runs with, decided by a host before the engine exists: its options (text
/// measurer, link opener, clipboard, touch device, log capture), where input comes from, how frames
/// are timed, what draws and what sounds (or nothing), the room client's options, the content
/// folder and the log sinks. <see cref="GameHost"/> builds the engine from it; the window is this
/// description with a renderer, a sound device, a clipboard and a keyboard added.
/// </summary>
public sealed record HostDescription
{
    /// <summary>An engine and nothing else: no content, no input, fixed frames of the scene's step.</summary>
    public static readonly HostDescription Bare = new();

    public EngineOptions Engine { get; init; } = EngineOptions.Default;

    /// <summary>Scripted input, applied each frame after the device's.</summary>
    public InputScript Input { get; init; } = InputScript.Empty;

    /// <summary>A device the player drives (the window's keyboard and mouse); none headless.</summary>
    public IFrameInput? Device { get; init; }

    /// <summary>How long a frame is and whether the next one waits for the clock.</summary>
    public IFrameClock Clock { get; init; } = new FixedFrameClock();

    /// <summary>What draws each frame; none headless.</summary>
    public IFrameRenderer? Renderer { get; init; }

    /// <summary>The interface is built with the engine (the window shows its console and status corner from the first frame).</summary>
    public bool Interface { get; init; }

    /// <summary>The sound device; none stays silent, for <see cref="SilenceReason"/> when one is given.</summary>
    public IAudioBackend? Audio { get; init; }

    public string? SilenceReason { get; init; }

    /// <summary>What the engine's room client is built with when the game first goes online; none: the defaults.</summary>
    public RoomClientOptions? RoomClient { get; init; }

    /// <summary>Scenes load from a content folder: <see cref="ContentRoot"/>, or the one found above the program when null.</summary>
    public bool LoadsContent { get; init; }

    public string? ContentRoot { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    /// <summary>Physics on one thread in a fixed contact order, so a rerun repeats bit for bit.</summary>
    public bool Deterministic { get; init; }

    /// <summary>What the layers above the platform give the engine once the platform's systems are in (the game's records).</summary>
    public Action<Engine>? Compose { get; init; }

    /// <summary>
    /// The headless host: the engine with <paramref name="options"/> as given (their log capture,
    /// on by default, is the report's log), content loads, physics is deterministic, frames are the
    /// scene's fixed step (or <paramref name="frameTime"/>); warnings go to the console when asked.
    /// </summary>
    public static HostDescription Headless(string? contentRoot = null, EngineOptions? options = null, bool consoleLog = false, float? frameTime = null) => new()
    {
        Engine = options ?? EngineOptions.Default,
        LogSinks = consoleLog ? new ILogSink[] { new ConsoleLogSink { MinimumLevel = LogLevel.Warning } } : Array.Empty<ILogSink>(),
        LoadsContent = true,
        ContentRoot = contentRoot,
        Deterministic = true,
        Clock = new FixedFrameClock(frameTime),
    };
}
