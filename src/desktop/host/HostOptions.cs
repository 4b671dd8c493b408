using Handful.Desktop.Platform;
using Handful.Game.Online;
using Handful.Game.Records;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Rooms;

namespace Handful.Desktop.Host;

/// <summary>
/// What the `handful` process decides once at start and hands to every engine it builds: how
/// addresses leave the game, where the room service is, and whether a silent loopback service is
/// started in the process. Nothing here is a process-wide setting; each host passes it on.
/// </summary>
public sealed record HostOptions
{
    /// <summary>No opener, the default loopback service, none started here: what code and tests get unless they ask.</summary>
    public static readonly HostOptions Bare = new();

    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Where the room service is (each client gets its own copy).</summary>
    public RoomServiceSettings RoomService { get; init; } = new();

    public Func<int, bool>? LocalServiceStarter { get; init; }

    /// <summary>The folder of the player's settings and records file; null keeps them in memory only (tests, tools).</summary>
    public string? SettingsFolder { get; init; }

    /// <summary>The environment `handful` started in (the window's settings, the service's secrets).</summary>
    public HostEnvironment Environment { get; init; } = HostEnvironment.Empty;

    /// <summary>The content folder asked for; null finds the one above the program.</summary>
    public string? ContentRoot => Environment.Content;

    /// <summary>The game as `handful` runs it: the desktop's opener, HANDFUL_ROOMS, a service process of its own (<see cref="LocalServiceProcess"/>) when the loopback one is silent, and the player's settings folder.</summary>
    public static HostOptions From(HostEnvironment environment, TextWriter error)
    {
        var rooms = new RoomServiceSettings();
        if (RoomServiceEnvironment.Apply(environment.Rooms, rooms) is { } bad)
            error.WriteLine($"handful: {bad}");
        return new HostOptions
        {
            UrlOpener = new DesktopUrlOpener(environment.HasDesktopSession),
            RoomService = rooms,
            LocalServiceStarter = LocalServiceProcess.Start,
            Environment = environment,
            SettingsFolder = RecordsFile.DefaultFolder(environment.SettingsDir, environment.ConfigHome, environment.ApplicationData),
        };
    }

    public EngineOptions Engine(ITextMeasurer? measurer = null) => new()
    {
        CaptureLog = true,
        UrlOpener = UrlOpener,
        TextMeasurer = measurer ?? TextMetrics.Estimate,
    };

    /// <summary>
    /// What the game's own layer adds to an engine the host built, before its first scene: the
    /// player's records and settings, read from <see cref="SettingsFolder"/> and put in place.
    /// </summary>
    public PlayerRecords ComposeGame(Engine engine) => PlayerRecords.Use(engine, SettingsFolder);

    public RoomClientOptions RoomClient() => new() { Settings = RoomService.Clone(), LocalServiceStarter = LocalServiceStarter };

    /// <summary>
    /// The engine as every host of `handful` runs it: these options, the online session's client
    /// options, the content folder, the game's records (<see cref="ComposeGame"/>). The window adds its renderer, sound, clipboard, keyboard and a
    /// real-time clock; a headless run is the same less the window (<see cref="Headless"/>).
    /// </summary>
    public HostDescription Describe(ITextMeasurer? measurer = null) => new()
    {
        Engine = Engine(measurer),
        RoomClient = RoomClient(),
        LoadsContent = true,
        ContentRoot = ContentRoot,
        Compose = engine => ComposeGame(engine),
    };

    /// <summary>The headless run: scripted input, frames of <paramref name="frameTime"/> (null: the scene's step), deterministic physics.</summary>
    public HostDescription Headless(InputScript input, float? frameTime) => Describe() with
    {
        Input = input,
        Clock = new FixedFrameClock(frameTime),
        Deterministic = true,
    };
}
