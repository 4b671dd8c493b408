using Handful.Game.Online;
using Handful.Platform;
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

    /// <summary>The game as `handful` runs it: the desktop's opener, HANDFUL_ROOMS, and a service process of its own (<see cref="LocalServiceProcess"/>) when the loopback one is silent.</summary>
    public static HostOptions FromEnvironment(TextWriter error)
    {
        var rooms = new RoomServiceSettings();
        if (RoomServiceEnvironment.Apply(Environment.GetEnvironmentVariable(RoomServiceEnvironment.Variable), rooms) is { } bad)
            error.WriteLine($"handful: {bad}");
        return new HostOptions { UrlOpener = new DesktopUrlOpener(), RoomService = rooms, LocalServiceStarter = LocalServiceProcess.Start };
    }

    public EngineOptions Engine(ITextMeasurer? measurer = null) => new()
    {
        CaptureLog = true,
        UrlOpener = UrlOpener,
        TextMeasurer = measurer ?? TextMetrics.Estimate,
    };

    public RoomClientOptions RoomClient() => new() { Settings = RoomService.Clone(), LocalServiceStarter = LocalServiceStarter };
}
