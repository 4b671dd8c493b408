using System.Security.Cryptography;
using Handful.Platform.Net;
using Handful.Rooms.Directories;
using StackExchange.Redis;

namespace Handful.Rooms.Cluster;

/// <summary>
/// The directory shared by the nodes of a cluster, in Redis. Each decision is one script (see
/// <see cref="DirectoryScripts"/>); this class builds their arguments and reads their answers.
/// A loop of its own beats for the node, drops nodes whose heartbeat lapsed, and puts this
/// node's rooms back whenever the directory may have lost them. While Redis cannot be reached,
/// or this node's rooms are not back in it yet, creates and joins are refused with that cause;
/// the rooms already running do not need the directory and go on.
/// </summary>
sealed class RedisDirectory : IRoomDirectory
{
    readonly ClusterOptions _o;
    readonly IClusterNode _node;
    readonly Action<string> _say;
    readonly CancellationTokenSource _stop = new();
    readonly string _redis;
    ConnectionMultiplexer? _mux;
    IDatabase? _db;
    Task? _loop;
    string _self = "";
    // which process this is: two nodes started with one address tell each other apart by it
    readonly string _instance = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    volatile bool _ready;
    volatile bool _addressHeld, _passwordRefused, _passwordMissing;
    int _saidHeld;
    volatile bool _resync = true;
    int _saidUnreachable; // 1 while the outage has been reported, so it is said once
    volatile string _lastFailure = "not connected";
    readonly TimeProvider _time;

    public RedisDirectory(ClusterOptions options, IClusterNode node, Action<string> say, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _o = options.Clone();
        _node = node;
        _say = say;
        _redis = $"{_o.RedisHost}:{_o.RedisPort}";
    }

    public bool IsShared => true;

    /// <summary>This node's name in the directory: the address redirected clients connect to.</summary>
    public string Self => _self;

    /// <summary>True once the node is registered and its rooms are in the directory.</summary>
    public bool IsReady => _ready && _mux != null && _mux.IsConnected;

    /// <summary>
    /// Connects (a Redis that is not up yet is waited for in the background) and starts beating.
    /// Null when started; otherwise why not: a live node of another process already beats at this
    /// node's address, and two nodes at one address would each take the other's players.
    /// </summary>
    public string? Start(int listeningPort)
    {
        _self = $"{_o.AdvertiseHost}:{(_o.AdvertisePort == 0 ? listeningPort : _o.AdvertisePort)}";
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 2000,
            AsyncTimeout = 2000,
            ConnectRetry = 1,
            KeepAlive = 1,
            // A request while Redis is away fails at once, so the player hears why straight away
            // instead of after a timeout; reconnecting goes on in the background.
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "handful-rooms",
        };
        config.EndPoints.Add(_o.RedisHost, _o.RedisPort);
        if (_o.RedisPassword.Length > 0) config.Password = _o.RedisPassword;
        // the first connection's story is the one place a refused login shows for sure
        var story = new StringWriter();
        _mux = ConnectionMultiplexer.Connect(config, story);
        if (!_mux.IsConnected && (story.ToString().Contains("NOAUTH", StringComparison.Ordinal) || story.ToString().Contains("WRONGPASS", StringComparison.Ordinal)))
            LoginFailed();
        _mux.ConnectionFailed += (_, e) =>
        {
            _ready = false;
            _resync = true;
            if (e.FailureType == ConnectionFailureType.AuthenticationFailure) LoginFailed();
            _lastFailure = e.FailureType.ToString();
        };
        _mux.ConnectionRestored += (_, _) =>
        {
            _passwordRefused = false;
            _passwordMissing = false;
            _resync = true;
        };
        _db = _mux.GetDatabase();
        if (_mux.IsConnected)
        {
            try
            {
                if ((long)_db.ScriptEvaluate(DirectoryScripts.Beat, null, [_self, _o.NodeTtlMs, _instance]) < 0)
                {
                    _mux.Dispose();
                    _mux = null;
                    return $"the room service could not start: {_self} is the address of a live node of the cluster already; give this node an --advertise address of its own";
                }
            }
            catch (Exception e) when (IsOutage(e)) { } // the loop registers it once Redis answers
        }
        _loop = Task.Run(Loop);
        _say($"cluster node {_self}: directory at redis://{_redis}");
        return null;
    }

    // ---- decisions ----

    public ValueTask<Placement> Create(string name, RoomOptions options) => new(CreateAsync(name, options));

    async Task<Placement> CreateAsync(string name, RoomOptions options)
    {
        if (Unreachable() is { } why) return Placement.Failed(RoomFailure.ServiceFull, why);
        try
        {
            string ticket = NewTicket();
            for (int attempt = 0; attempt < 16; attempt++)
            {
                string n = name.Length == 0 ? RoomCodes.Next() : name;
                var args = new List<RedisValue>
                {
                    Key(n), n, _self, ticket, _o.SeatHoldMs, options.EffectiveMaxPlayers, (int)options.MaxPlayers,
                    options.IsOpen ? 1 : 0, options.IsVisible ? 1 : 0, Encode(options),
                };
                AddLobby(args, options);
                var r = (RedisResult[])(await _db!.ScriptEvaluateAsync(DirectoryScripts.Create, null, args.ToArray()).ConfigureAwait(false))!;
                string tag = (string)r[0]!;
                if (tag == "taken")
                {
                    if (name.Length == 0) continue;
                    return Placement.Failed(RoomFailure.NameInUse, $"a room named \"{n}\" already exists");
                }
                if (tag == "nonode") return Placement.Failed(RoomFailure.ServiceFull, "no room server of the cluster is up");
                return Read(r, n);
            }
            return Placement.Failed(RoomFailure.ServiceFull, "no free room code was found");
        }
        catch (Exception e) when (IsOutage(e)) { return Lost(e); }
    }

    public ValueTask<Placement> Join(string name) => new(Decide(DirectoryScripts.Join, name, Key(name), _self, NewTicket(), _o.SeatHoldMs));

    public ValueTask<Placement> JoinRandom(Dictionary<string, string> expected, byte expectedMaxPlayers)
    {
        var args = new List<RedisValue> { _self, NewTicket(), _o.SeatHoldMs, (int)expectedMaxPlayers };
        foreach (var kv in expected) { args.Add(kv.Key); args.Add(kv.Value); }
        return new(Decide(DirectoryScripts.JoinRandom, "", args.ToArray()));
    }

    public ValueTask<Placement> Claim(string name, string ticket) => new(Decide(DirectoryScripts.Claim, name, Key(name), _self, ticket));

    async Task<Placement> Decide(string script, string name, params RedisValue[] args)
    {
        if (Unreachable() is { } why) return Placement.Failed(RoomFailure.ServiceFull, why);
        try
        {
            var r = (RedisResult[])(await _db!.ScriptEvaluateAsync(script, null, args).ConfigureAwait(false))!;
            return Read(r, name);
        }
        catch (Exception e) when (IsOutage(e)) { return Lost(e); }
    }

    static Placement Read(RedisResult[] r, string asked)
    {
        string tag = (string)r[0]!;
        string name = r.Length > 1 ? (string)r[1]! : asked;
        switch (tag)
        {
            case "local":
            {
                if (!CreateRoomMsg.TryRead((byte[])r[2]!, out var stored))
                    return Placement.Failed(RoomFailure.InvalidRequest, $"the directory's entry for room \"{name}\" does not read");
                return Placement.Local(name, stored!.Options, (long)r[3], (string?)r[4] == "1");
            }
            case "redirect":
            {
                string node = (string)r[2]!;
                if (!ClusterOptions.TryParseHostPort(node, out string host, out int port))
                    return Placement.Failed(RoomFailure.InvalidRequest, $"the directory names a node \"{node}\" that is not HOST:PORT");
                return Placement.Redirect(name, host, (ushort)port, (string)r[3]!);
            }
            case "closed": return Placement.Failed(RoomFailure.RoomClosed, $"room \"{name}\" is closed");
            case "full": return Placement.Failed(RoomFailure.RoomFull, $"room \"{name}\" is full");
            case "nomatch": return Placement.Failed(RoomFailure.NoMatch, "no open room matches");
            default: return Placement.Failed(RoomFailure.NoSuchRoom, $"there is no room named \"{name}\"");
        }
    }

    public void Left(ServerRoom room) => Fire(DirectoryScripts.Leave, Key(room.Name), _self);

    public void Abandon(Placement p)
    {
        if (p.Kind == PlacementKind.Local) Fire(DirectoryScripts.Leave, Key(p.Name), _self);
        else if (p.Kind == PlacementKind.Redirect) Fire(DirectoryScripts.Release, Key(p.Name), p.Ticket);
    }

    /// <summary>
    /// A change the directory must hear of, though nobody waits for it. When it does not get
    /// there, the next pass puts this node's rooms back as they are, which mends it.
    /// </summary>
    void Fire(string script, params RedisValue[] args)
    {
        if (_db == null || _mux == null || !_mux.IsConnected) { _resync = true; return; }
        _db.ScriptEvaluateAsync(script, null, args).ContinueWith(t =>
        {
            if (t.IsFaulted) _resync = true;
        }, TaskScheduler.Default);
    }

    // ---- the node's own loop ----

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try { await Pass().ConfigureAwait(false); }
            catch (Exception e) when (IsOutage(e)) { Lost(e); }
            catch (Exception e) { _say($"cluster node {_self}: directory pass failed: {e}"); }
            try { await Task.Delay(TimeSpan.FromMilliseconds(_o.HeartbeatMs), _time, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    async Task Pass()
    {
        if (_mux == null || !_mux.IsConnected)
        {
            _ready = false;
            _resync = true;
            SayUnreachable(_lastFailure);
            return;
        }
        if (_resync)
        {
            if (!await Resync().ConfigureAwait(false)) return;
            _resync = false;
            _ready = true;
            if (Interlocked.Exchange(ref _saidUnreachable, 0) == 1)
                _say($"cluster node {_self}: the directory at {_redis} is back; creates and joins are taken again");
            return;
        }
        long existed = await BeatAsync().ConfigureAwait(false);
        if (existed < 0)
        {
            _ready = false;
            _resync = true;
            return;
        }
        if (existed == 0)
        {
            // The heartbeat lapsed with Redis up all along (this node stalled): the cluster has
            // given its rooms up, and new rooms may have taken their names.
            _say($"cluster node {_self}: the heartbeat lapsed and the directory dropped this node; closing its rooms");
            _node.DropRooms(null, GoodbyeMsg.RoomServerLost);
        }
    }

    /// <summary>
    /// Beats; a heartbeat that another process holds at this address is left as it is, and said
    /// once: this node takes no creates or joins until that one is gone.
    /// </summary>
    async Task<long> BeatAsync()
    {
        long r = (long)(await _db!.ScriptEvaluateAsync(DirectoryScripts.Beat, null, [_self, _o.NodeTtlMs, _instance]).ConfigureAwait(false));
        _addressHeld = r < 0;
        if (r < 0 && Interlocked.Exchange(ref _saidHeld, 1) == 0)
            _say($"cluster node {_self}: another live node of the cluster beats at this address; this node takes no creates or joins while it does");
        if (r >= 0 && Interlocked.Exchange(ref _saidHeld, 0) == 1)
            _say($"cluster node {_self}: the address is this node's again");
        return r;
    }

    /// <summary>Registers the node and puts its rooms back; a room whose name a live node took meanwhile is closed. False while another process holds the address.</summary>
    async Task<bool> Resync()
    {
        var db = _db!;
        if (await BeatAsync().ConfigureAwait(false) < 0) return false;
        var rooms = _node.Snapshot();
        var pending = new Task<RedisResult>[rooms.Count];
        var keep = new List<RedisValue> { _self };
        for (int i = 0; i < rooms.Count; i++)
        {
            var h = rooms[i];
            var args = new List<RedisValue>
            {
                Key(h.Name), h.Name, _self, h.Order, h.Options.EffectiveMaxPlayers, (int)h.Options.MaxPlayers,
                h.Options.IsOpen ? 1 : 0, h.Options.IsVisible ? 1 : 0, Encode(h.Options), h.Members,
            };
            AddLobby(args, h.Options);
            pending[i] = db.ScriptEvaluateAsync(DirectoryScripts.Restore, null, args.ToArray());
            keep.Add(Key(h.Name));
        }
        await Task.WhenAll(pending).ConfigureAwait(false);
        var lost = new List<string>();
        for (int i = 0; i < rooms.Count; i++)
            if ((string)pending[i].Result! == "conflict") lost.Add(rooms[i].Name);
        await db.ScriptEvaluateAsync(DirectoryScripts.Prune, null, keep.ToArray()).ConfigureAwait(false);
        if (lost.Count > 0)
        {
            _say($"cluster node {_self}: {lost.Count} rooms were taken by other nodes while the directory was away; closing them here");
            _node.DropRooms(lost, GoodbyeMsg.RoomServerLost);
        }
        return true;
    }

    /// <summary>Why creates and joins are refused now, as the players read it; null while they are taken.</summary>
    public string? Problem => Unreachable();

    string? Unreachable() =>
        _ready && _mux != null && _mux.IsConnected ? null
        : _passwordRefused ? $"the room directory (Redis at {_redis}) refused the room service's password; creating and joining rooms will work again once its operator gives the right one"
        : _passwordMissing ? $"the room directory (Redis at {_redis}) asks for a password the room service was not given; creating and joining rooms will work again once its operator gives it"
        : _addressHeld ? "another room server of the cluster holds this server's address; creating and joining rooms here will work again once it is gone"
        : $"the room directory (Redis at {_redis}) cannot be reached; creating and joining rooms will work again once it is back";

    Placement Lost(Exception e)
    {
        _ready = false;
        _resync = true;
        // a Redis that asks for a password answers every command so, while the connection stands
        if (e.Message.Contains("NOAUTH", StringComparison.Ordinal) || e.Message.Contains("WRONGPASS", StringComparison.Ordinal)) LoginFailed();
        SayUnreachable(e.Message);
        return Placement.Failed(RoomFailure.ServiceFull, Unreachable()!);
    }

    /// <summary>Redis would not let this node in: the password was wrong, or none was given to a Redis that asks for one.</summary>
    void LoginFailed()
    {
        _passwordRefused = _o.RedisPassword.Length > 0;
        _passwordMissing = _o.RedisPassword.Length == 0;
    }

    void SayUnreachable(string detail)
    {
        if (Interlocked.Exchange(ref _saidUnreachable, 1) != 0) return;
        if (_passwordRefused)
            _say($"cluster node {_self}: the directory at {_redis} refused the password (HANDFUL_REDIS_PASSWORD); live rooms go on, creates and joins are refused until it takes one");
        else if (_passwordMissing)
            _say($"cluster node {_self}: the directory at {_redis} asks for a password and none was given (HANDFUL_REDIS_PASSWORD); live rooms go on, creates and joins are refused until it has one");
        else
            _say($"cluster node {_self}: the directory at {_redis} cannot be reached ({detail}); live rooms go on, creates and joins are refused until it is back");
    }

    static bool IsOutage(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;

    static string Key(string name) => name.ToUpperInvariant();

    static string NewTicket() => Convert.ToHexString(RandomNumberGenerator.GetBytes(NetLimits.TicketBytes));

    /// <summary>The options as a create request carries them: one layout, read back by the same parser.</summary>
    static byte[] Encode(RoomOptions options)
    {
        var w = new WireWriter(128);
        new CreateRoomMsg("", options).Write(w);
        return w.ToArray();
    }

    /// <summary>Only lobby-listed properties are matched on, so only they go into the directory's fields.</summary>
    static void AddLobby(List<RedisValue> args, RoomOptions options)
    {
        foreach (var k in options.CustomRoomPropertiesForLobby)
            if (options.CustomRoomProperties.TryGetValue(k, out var v)) { args.Add(k); args.Add(v); }
    }

    // ---- stopping ----

    /// <summary>A clean stop: the node takes itself and its rooms out of the directory at once.</summary>
    public void Dispose()
    {
        StopLoop();
        if (_mux == null) return;
        try
        {
            // only this process's own heartbeat: another node at the address keeps its own
            if (_mux.IsConnected) _db!.ScriptEvaluate(DirectoryScripts.Forget, null, [_self, _instance]);
        }
        catch (Exception e) when (IsOutage(e)) { }
        _mux.Dispose();
        _mux = null;
    }

    /// <summary>Stops as a killed node would: no word to the directory, which finds out when the heartbeat lapses.</summary>
    public void Vanish()
    {
        StopLoop();
        _mux?.Dispose();
        _mux = null;
    }

    void StopLoop()
    {
        _ready = false;
        _stop.Cancel();
        try { _loop?.Wait(3000); } catch (AggregateException) { }
    }
}
