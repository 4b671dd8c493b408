using System.Net;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Net;

namespace Handful.Game.Online;

public enum OnlineRequest { None, JoinRandom, Create, Join }

/// <summary>What a headless online run does once connected.</summary>
public sealed record HeadlessOnlineOptions
{
    public required string Host { get; init; }
    public required int Port { get; init; }
    public string? Nick { get; init; }
    public OnlineRequest Request { get; init; }
    /// <summary>"Kitchen" or "Shooter" for a random join or a create.</summary>
    public string? Kind { get; init; }
    public bool Private { get; init; }
    /// <summary>Players the created room holds, and the size a random join looks for: the scenes' maximum unless set.</summary>
    public byte MaxPlayers { get; init; } = RoomKinds.MaxPlayers;
    /// <summary>The name to create under, or the room to join.</summary>
    public string? RoomName { get; init; }
    /// <summary>Seconds between random joins while no room is open, and between joins of a named room not open yet.</summary>
    public double RetrySeconds { get; init; } = 0.5;
    /// <summary>Seconds the run stays in its room after its report, so peers finishing about now still see it.</summary>
    public double LingerSeconds { get; init; } = 1.0;
    /// <summary>Milliseconds without a packet from the service before the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = new RoomClientOptions().DisconnectTimeoutMs;

    /// <summary>
    /// The room client of the run: at the given service, and an address given on purpose that does
    /// not answer is an error to see, not a reason to start a service here.
    /// </summary>
    public RoomClientOptions ClientOptions() => new()
    {
        StartLocalServiceWhenAbsent = false,
        DisconnectTimeoutMs = DisconnectTimeoutMs,
        Settings = new RoomServiceSettings { Address = Host, Port = Port },
    };

    /// <summary>"HOST:PORT" (IPv6 in brackets) into its parts; null and a reason when it is not one.</summary>
    public static bool TryParseEndpoint(string text, out string host, out int port, out string error)
    {
        host = ""; port = 0; error = "";
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) { error = $"'{text}' is not HOST:PORT"; return false; }
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out port) || port is < 1 or > 65535)
        {
            error = $"the port in '{text}' is not a number in 1..65535";
            return false;
        }
        if (host.Length == 0 || (host.Contains(':') && !IPAddress.TryParse(host, out _))) { error = $"'{text}' has no usable host"; return false; }
        return true;
    }
}

/// <summary>
/// Drives a headless session online: connects to the given service, makes the requested join or
/// create, takes a created room into its kind's scene, and runs frames paced to the time source so
/// the network sees real time. A random join that finds no room tries again until one opens, and so
/// does a join of a room by name that is not open yet: players started together may ask for it
/// before its creator has made it.
/// </summary>
public sealed class HeadlessOnlineRun
{
    readonly HeadlessSession _host;
    readonly HeadlessOnlineOptions _o;
    readonly TimeProvider _time;
    bool _requested, _loadedAfterCreate, _connectTried;
    double _retryAt;
    long _started;

    /// <summary>
    /// Puts <paramref name="host"/> online; its frames keep to <paramref name="time"/> (the clock of
    /// the host's paced frames, else the machine's).
    /// </summary>
    public HeadlessOnlineRun(HeadlessSession host, HeadlessOnlineOptions options, TimeProvider? time = null)
    {
        _host = host;
        _o = options;
        _time = time ?? (host.Frames.Clock as PacedFrameClock)?.Time ?? TimeProvider.System;
        _started = _time.GetTimestamp();
        Session = OnlineSession.Open(host.Engine, new RoomClient(options.ClientOptions()));
        Session.Loader = host.Loader;
        Session.Client.AutomaticallySyncScene = true;
        if (!string.IsNullOrEmpty(options.Nick)) Session.Client.NickName = options.Nick;
        Session.Client.JoinRandomFailed += (_, _) => TryAgainLater();
        Session.Client.JoinRoomFailed += (code, _) =>
        {
            // a full or closed room stays so for this run; one not made yet may open any moment
            if (_o.Request == OnlineRequest.Join && code == RoomFailure.NoSuchRoom) TryAgainLater();
        };
    }

    double Seconds => _time.GetElapsedTime(_started).TotalSeconds;

    void TryAgainLater()
    {
        _requested = false;
        _retryAt = Seconds + _o.RetrySeconds;
    }

    public OnlineSession Session { get; }

    /// <summary>Whether the client was in a room when its frames were done.</summary>
    public bool EndedInRoom { get; private set; }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of the session's frame time each, paced to the clock
    /// (fewer when <paramref name="until"/>, asked after each frame, says the run is done); then
    /// reports and lingers.
    /// </summary>
    public void Run(int frames, Action? report = null, Func<bool>? until = null)
    {
        var driver = _host.Frames;
        // a session of fixed frames one after another goes online at the pace of real time
        if (driver.Clock is FixedFrameClock f) driver.Clock = PacedFrameClock.Fixed(f.Seconds, _time, keepSchedule: true);
        bool done = false;
        var previous = driver.AfterTick;
        driver.AfterTick = frame =>
        {
            previous?.Invoke(frame);
            AfterFrame();
            done = until != null && until();
        };
        try { driver.RunUntil(() => done, frames); }
        finally { driver.AfterTick = previous; }
        EndedInRoom = Session.Client.InRoom;
        report?.Invoke();
        double end = Seconds + _o.LingerSeconds;
        // still answering the service (and showing our hand) while the others finish
        while (Seconds < end)
        {
            Session.Client.Service();
            Thread.Sleep(10);
        }
        if (Session.Client.InRoom) Session.Client.LeaveRoom();
        Session.Client.Service();
    }

    void AfterFrame()
    {
        var c = Session.Client;
        // a scene that connects at its start (the menu) has done so by now
        if (c.State == ClientState.Disconnected && !_connectTried) { _connectTried = true; Session.Connect(); }
        if (c.State == ClientState.Connected && !_requested && Seconds >= _retryAt) Request(c);
        if (_o.Request == OnlineRequest.Create && c.InRoom && c.IsMasterClient && !_loadedAfterCreate)
        {
            _loadedAfterCreate = true;
            Session.LoadRoomScene();
        }
    }

    void Request(RoomClient c)
    {
        switch (_o.Request)
        {
            case OnlineRequest.JoinRandom:
                _requested = Matchmaking.JoinRandom(c, _o.Kind ?? RoomKinds.Kitchen, _o.MaxPlayers);
                break;
            case OnlineRequest.Create:
                _requested = Matchmaking.Create(c, _o.Kind ?? RoomKinds.Kitchen, !_o.Private, _o.MaxPlayers, _o.RoomName);
                break;
            case OnlineRequest.Join:
                _requested = c.JoinRoom(_o.RoomName ?? "");
                break;
            default:
                _requested = true;
                break;
        }
    }
}
