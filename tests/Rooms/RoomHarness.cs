using System.Diagnostics;
using System.Net;
using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests;

/// <summary>
/// A service on loopback with an ephemeral port and clients of it, all in this test. Every wait
/// pumps the clients and is bounded in time; a wait that runs out fails the test with what it waited for.
/// </summary>
sealed class RoomHarness : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The transport pings once a second, so an idle live connection hears from its peer about
    /// that often. A test host under a cold start beside other builds and test hosts has stalled
    /// long enough for the service to drop a client it had just accepted before that client was
    /// heard at all; the tests' peers say goodbye when they go, so none waits this out, and no
    /// test here is about the timeout itself.
    /// </summary>
    public const int DisconnectTimeoutMs = 30000;

    readonly List<Probe> _probes = new();

    /// <param name="disconnectTimeoutMs">Shorter only for a test about a connection that drops.</param>
    public RoomHarness(RoomServerOptions? options = null, int disconnectTimeoutMs = DisconnectTimeoutMs)
    {
        options ??= new RoomServerOptions();
        options.DisconnectTimeoutMs = disconnectTimeoutMs;
        Server = new RoomServer(options);
        Assert.True(Server.Start(IPAddress.Loopback, 0), "the service did not start");
        Settings = new RoomServiceSettings { Address = "127.0.0.1", Port = Server.LocalPort, AppId = options.AppId, GameVersion = options.GameVersion ?? "1", AppKey = options.AppKey };
    }

    public RoomServer Server { get; }
    public RoomServiceSettings Settings { get; }

    /// <summary>A client that is not yet connected.</summary>
    public Probe NewClient(string nick)
    {
        var p = new Probe(new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = DisconnectTimeoutMs, StartLocalServiceWhenAbsent = false }), nick);
        _probes.Add(p);
        return p;
    }

    /// <summary>A client the test made itself, pumped and reported on with the others and disposed with the harness.</summary>
    public Probe Add(Probe p)
    {
        _probes.Add(p);
        return p;
    }

    /// <summary>A connected client.</summary>
    public Probe Connect(string nick, RoomServiceSettings? settings = null)
    {
        var p = NewClient(nick);
        Assert.True(p.Client.Connect(settings ?? Settings));
        WaitFor(() => p.Client.IsConnected || p.Has("disconnected"), $"{nick} to connect");
        Assert.True(p.Client.IsConnected, $"{nick} did not connect; {Story()}");
        return p;
    }

    public Probe Create(string nick, string? roomName, RoomOptions options)
    {
        var p = Connect(nick);
        p.Client.CreateRoom(roomName, options);
        WaitFor(() => p.Client.InRoom || p.Has("create-failed") || p.Has("disconnected"), $"{nick} to create a room");
        Assert.True(p.Client.InRoom, $"{nick} did not create; {Story()}");
        return p;
    }

    /// <summary>A connected client that has joined <paramref name="room"/>; <paramref name="sync"/> has it load the room's scene.</summary>
    public Probe Join(string nick, string room, bool sync = false)
    {
        var p = Connect(nick);
        p.Client.AutomaticallySyncScene = sync;
        p.Client.JoinRoom(room);
        WaitFor(() => p.Client.InRoom || p.Has("join-failed"), $"{nick} to join {room}");
        Assert.True(p.Client.InRoom, $"{nick}: {string.Join(", ", p.Events)}");
        return p;
    }

    /// <summary>Ann's room "r" with bob in it and a hand of ann's that both see: hers, and bob's copy of it.</summary>
    public (Probe Ann, Probe Bob, NetObject Mine, NetObject Copy) AnnsHandOnBothSides()
    {
        var a = Create("ann", "r", Kinds.Options("Kitchen"));
        var b = Join("bob", "r");
        a.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
        WaitFor(() => b.Client.Objects.Count == 1 && a.Client.Objects.Count == 1, "the hand on both sides");
        var mine = a.Client.Objects.Values.Single();
        return (a, b, mine, b.Client.Objects[mine.ViewId]);
    }

    public void Pump()
    {
        foreach (var p in _probes) p.Client.Service();
    }

    public void WaitFor(Func<bool> condition, string what)
    {
        if (!RealTime.Until(condition, Timeout, Pump)) Assert.Fail($"timed out waiting for {what}; {Story()}");
    }

    /// <summary>What every client reported and where it stands, for a failure message.</summary>
    string Story()
    {
        var parts = new List<string>();
        foreach (var p in _probes)
            parts.Add($"{p.Client.NickName} ({p.Client.State}{(p.Client.LastRefusal != RefusalCode.None ? $", {p.Client.LastRefusal}" : "")}): {p.Timeline()}{(p.Reason.Length > 0 ? $" ({p.Reason})" : "")}");
        var c = Server.Counters;
        parts.Add($"service: {c.Peers} peers, {c.Connections} connections, {c.Refused} refused, {c.Messages} messages, {c.Malformed} malformed, {c.RateLimited} rate-limited, {c.HandlerErrors} handler errors, {c.TimedOut} timed out; story told at {Probe.Now():0.000} s");
        return string.Join("; ", parts);
    }

    /// <summary>Pumps for a while; for checking that something with no message to mark its end does NOT arrive.</summary>
    public void Settle(int milliseconds = 150) => RealTime.For(TimeSpan.FromMilliseconds(milliseconds), Pump);

    /// <summary>
    /// Waits until <paramref name="observer"/> has seen a nickname change that <paramref name="sender"/>
    /// sends now: everything the sender sent reliably before has then been handled by the service.
    /// </summary>
    public void Barrier(Probe sender, Probe observer)
    {
        string nick = "b" + Interlocked.Increment(ref s_barrier);
        sender.Client.NickName = nick;
        WaitFor(() => observer.Client.CurrentRoom?.GetPlayer(sender.Client.LocalActorNumber)?.NickName == nick, "the service to catch up");
    }

    static int s_barrier;

    public void Dispose()
    {
        foreach (var p in _probes) p.Client.Dispose();
        Server.Dispose();
    }
}

/// <summary>A client and everything it reported, as short strings in order.</summary>
sealed class Probe
{
    public Probe(RoomClient client, string nick)
    {
        Client = client;
        client.NickName = nick;
        client.Connected += () => Note("connected");
        client.Disconnected += (cause, reason) => { Note($"disconnected:{cause}"); Reason = reason; };
        client.CreatedRoom += () => Note("created");
        client.JoinedRoom += () => Note("joined");
        client.CreateRoomFailed += (code, reason) => { Note($"create-failed:{code}"); Reason = reason; };
        client.JoinRoomFailed += (code, reason) => { Note($"join-failed:{code}"); Reason = reason; };
        client.JoinRandomFailed += (code, reason) => { Note($"join-random-failed:{code}"); Reason = reason; };
        client.LeftRoom += () => Note("left");
        client.PlayerEntered += p => Note($"entered:{p.NickName}");
        client.PlayerLeft += p => Note($"player-left:{p.NickName}");
        client.MasterClientSwitched += p => Note($"master:{p.NickName}");
        client.LevelLoadRequested += s => Note($"load:{s}");
        client.Instantiated += o => Note($"instantiated:{o.Prefab}");
        client.ObjectDestroyed += o => Note($"destroyed:{o.Prefab}");
        client.OwnershipChanged += o => Note($"ownership:{o.Prefab}:{o.ControllerActorNumber}");
        client.StateReceived += o => { States.Add((o.ViewId, o.LastSequence, NetTransformState.TryRead(o.LastPayload, out var st) ? st.Position : new Vector3(float.NaN))); };
    }

    /// <summary>Seconds on one clock shared by every probe of the test host, for lining up stories.</summary>
    public static double Now() => RealTime.Seconds;

    public RoomClient Client { get; }
    public List<string> Events { get; } = new();
    readonly List<double> _times = new();
    public List<(int View, uint Seq, Vector3 Position)> States { get; } = new();
    public string Reason { get; private set; } = "";

    void Note(string e)
    {
        Events.Add(e);
        _times.Add(Now());
    }

    /// <summary>The events with when each came, on the shared clock.</summary>
    public string Timeline()
    {
        var parts = new string[Events.Count];
        for (int i = 0; i < Events.Count; i++)
            parts[i] = i < _times.Count ? $"{Events[i]}@{_times[i]:0.000}" : Events[i];
        return string.Join(", ", parts);
    }

    public bool Has(string prefix)
    {
        foreach (var e in Events)
            if (e.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string prefix)
    {
        int n = 0;
        foreach (var e in Events)
            if (e.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }
}

static class Kinds
{
    /// <summary>The options the game's create operations send for a room of this kind.</summary>
    public static RoomOptions Options(string kind, bool visible = true, byte maxPlayers = 2, bool cleanup = false) => new()
    {
        CustomRoomProperties = new Dictionary<string, string> { ["Scene"] = kind },
        IsVisible = visible,
        IsOpen = true,
        MaxPlayers = maxPlayers,
        CleanupCacheOnLeave = cleanup,
        CustomRoomPropertiesForLobby = new[] { "Scene" },
    };

    public static Dictionary<string, string> Expect(string kind) => new() { ["Scene"] = kind };
}
