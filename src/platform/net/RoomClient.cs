using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;

namespace Handful.Platform.Net;

public delegate void StatePayloadHandler(NetObject obj, ReadOnlySpan<byte> payload);

/// <summary>A player's message for an object this client controls.</summary>
public delegate void ControllerMessageHandler(NetObject obj, int senderActor, ReadOnlySpan<byte> payload);

/// <summary>
/// A client of the room service. Requests are fire-and-forget: their outcomes and everything the
/// service reports arrive as the events below, raised on the caller's thread from
/// <see cref="Service"/>, which the game calls once a frame. Several clients may live in one
/// process; each has its own socket.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    readonly RoomClientOptions _options;
    readonly LiteNetManager _net;
    readonly WireWriter _w = new();
    readonly Dictionary<int, NetObject> _objects = new();
    readonly Queue<Action> _deferred = new();
    LiteNetPeer? _peer;
    RoomServiceSettings? _settings;
    const int KeepAliveMs = 1000;
    bool _triedLocalService, _greetingOverdue;
    // the service's cookie for this client's address, and how many challenges this attempt has met
    byte[]? _cookie;
    int _challenges;
    long _acceptedAt;
    string _requestedNick = "";
    bool _sentSinceFlush;
    long _lastUpdateTicks;
    string _nickName = "";
    bool _disposed;

    public RoomClient(RoomClientOptions? options = null)
    {
        _options = options ?? new RoomClientOptions();
        NetLibraryLog.Install();
        _net = new LiteNetManager(new TransportListener(this), _options.PacketLayer)
        {
            AutoRecycle = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            PacketPoolSize = 2000,
            MaxFragmentsCount = 64,
            UnconnectedMessagesEnabled = false,
        };
    }

    IRoomClientListener? _listener;

    /// <summary>
    /// The owner that hears every callback before the events do. A client has one owner: taking a
    /// client that another listener holds is a mistake in the host and fails at once.
    /// </summary>
    public IRoomClientListener? Listener
    {
        get => _listener;
        set
        {
            if (value != null && _listener != null && !ReferenceEquals(value, _listener))
                throw new InvalidOperationException("This room client already has an owner; build one client per online session.");
            _listener = value;
        }
    }

    // ---- callbacks (raised from Service on the calling thread) ----
    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<RoomFailure, string>? CreateRoomFailed;
    public event Action<RoomFailure, string>? JoinRoomFailed;
    public event Action<RoomFailure, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    public event Action<Player>? MasterClientSwitched;
    public event Action<Player>? PlayerNicknameChanged;
    /// <summary>The game should load this scene now (the master loaded it, or it is the room's scene on entering).</summary>
    public event Action<string>? LevelLoadRequested;
    public event Action<NetObject>? Instantiated;
    public event Action<NetObject>? ObjectDestroyed;
    public event Action<NetObject>? OwnershipChanged;
    /// <summary>A newer state arrived; <see cref="NetObject.LastPayload"/> holds its body.</summary>
    public event Action<NetObject>? StateReceived;
    public event StatePayloadHandler? StatePayloadReceived;
    /// <summary>Another player sent something for an object this client controls (<see cref="SendToController"/>).</summary>
    public event ControllerMessageHandler? ControllerMessageReceived;

    // ---- state ----
    public ClientState State { get; private set; }
    public bool IsConnected => State >= ClientState.Connected;
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    public Room? CurrentRoom { get; private set; }
    public int LocalActorNumber { get; private set; }
    public Player? LocalPlayer => CurrentRoom?.GetPlayer(LocalActorNumber);
    public Player? MasterClient => CurrentRoom?.MasterClient;
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientActorNumber == LocalActorNumber;
    public IReadOnlyDictionary<int, NetObject> Objects => _objects;

    /// <summary>When on, this client loads the scene the room's master loads, and the room's scene on entering.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The refusal of the last refused connection.</summary>
    public RefusalCode LastRefusal { get; private set; }

    /// <summary>Messages from the service that did not parse (dropped).</summary>
    public long MalformedMessages { get; private set; }

    /// <summary>State updates dropped because a newer one had already arrived.</summary>
    public long StaleStates { get; private set; }

    public string NickName
    {
        get => _nickName;
        set
        {
            string? bad = NetText.CheckName(value, NetLimits.MaxNicknameBytes, "the nickname", out string v);
            if (bad != null) { Log.Warning($"Nickname not changed: {bad}."); return; }
            _nickName = v;
            if (IsConnected) Send(new SetNicknameMsg(v));
        }
    }

    // ---- connection ----

    /// <summary>The settings <see cref="ConnectUsingSettings"/> uses; null means those of the client's options.</summary>
    public RoomServiceSettings? Settings { get; set; }

    public bool ConnectUsingSettings() => Connect(Settings ?? _options.Settings);

    public bool Connect(RoomServiceSettings settings)
    {
        if (_disposed) return false;
        if (State != ClientState.Disconnected)
        {
            Log.Warning("Connect ignored: the room client is already connected or connecting.");
            return false;
        }
        string? bad = settings.Check();
        if (bad != null)
        {
            Log.Warning($"Cannot connect to the room service: {bad}.");
            Defer(() => Raise(Disconnected, DisconnectCause.InvalidSettings, bad, static (l, c, r) => l.OnDisconnected(c, r)));
            return false;
        }
        _settings = settings.Clone();
        _triedLocalService = false;
        _cookie = null;
        _challenges = 0;
        if (_settings.IsLoopback && _options.StartLocalServiceWhenAbsent && _options.LocalServiceStarter != null)
        {
            // a loopback port that nothing holds cannot answer: take it for a service here at once
            // instead of waiting out the silent attempts first (a port already held is tried as usual)
            _triedLocalService = true;
            bool started;
            try { started = _options.LocalServiceStarter(_settings.Port); }
            catch (Exception e) { Log.Exception(e); started = false; }
            if (started) Log.Info($"The room service at {_settings.Address}:{_settings.Port} runs in this process.");
        }
        return StartConnect();
    }

    bool StartConnect()
    {
        var s = _settings!;
        if (!TryResolve(s.Address, out var address))
        {
            string why = $"the service address \"{s.Address}\" does not resolve";
            Defer(() => Raise(Disconnected, DisconnectCause.ConnectionFailed, why, static (l, c, r) => l.OnDisconnected(c, r)));
            return false;
        }
        if (!_net.IsRunning)
        {
            var bind = _options.BindAddress;
            bool started = bind == null ? (_options.ManualMode ? _net.StartInManualMode(0) : _net.Start())
                : _options.ManualMode ? _net.StartInManualMode(bind, IPAddress.IPv6Any, 0) : _net.Start(bind, IPAddress.IPv6Any, 0);
            if (!started)
            {
                Defer(() => Raise(Disconnected, DisconnectCause.NetworkError, "could not open a network socket", static (l, c, r) => l.OnDisconnected(c, r)));
                return false;
            }
        }
        // A service on this machine answers at once; give up on a silent one within a second
        // (then, if allowed, start one here), but leave a busy machine time to answer.
        _net.MaxConnectAttempts = s.IsLoopback ? 5 : 10;
        _net.ReconnectDelay = s.IsLoopback ? 200 : 500;
        // Until the service greets it, the client keeps even its keep-alives to itself: the
        // service may not have filed the connection yet, and the transport drops a connection
        // whose packet the service answered "unknown". The service's own pings (answered) keep
        // both sides alive meanwhile.
        _net.PingInterval = int.MaxValue;

        var token = new byte[NetLimits.TokenBytes];
        RandomNumberGenerator.Fill(token);
        var request = new ConnectRequestMsg(NetLimits.ProtocolVersion, s.AppId, s.AppKey ?? "", s.GameVersion, token, _nickName, _cookie);
        _requestedNick = _nickName;
        LastRefusal = RefusalCode.None;
        _acceptedAt = 0;
        _greetingOverdue = false;
        State = ClientState.Connecting;
        _peer = _net.Connect(new IPEndPoint(address, s.Port), Bytes(request));
        _sentSinceFlush = true;
        if (_peer == null)
        {
            State = ClientState.Disconnected;
            Defer(() => Raise(Disconnected, DisconnectCause.ConnectionFailed, "the connection could not be started", static (l, c, r) => l.OnDisconnected(c, r)));
            return false;
        }
        return true;
    }

    static bool TryResolve(string host, out IPAddress address)
    {
        if (IPAddress.TryParse(host, out address!)) return true;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) { address = IPAddress.Loopback; return true; }
        try
        {
            foreach (var a in Dns.GetHostAddresses(host))
                if (a.AddressFamily == AddressFamily.InterNetwork) { address = a; return true; }
        }
        catch (SocketException) { }
        catch (ArgumentException) { }
        address = IPAddress.None;
        return false;
    }

    public void Disconnect()
    {
        DropRedirect();
        if (_peer != null && State != ClientState.Disconnected) _net.DisconnectPeer(_peer);
    }

    /// <summary>Receives, raises the callbacks and sends what is queued. Call once a frame.</summary>
    public void Service()
    {
        if (_disposed) return;
        while (_deferred.Count > 0) _deferred.Dequeue()();
        if (!_net.IsRunning) return;
        _net.PollEvents();
        if (State == ClientState.Connecting && _acceptedAt != 0 && _peer != null && !_greetingOverdue
            && _options.Time.GetElapsedTime(_acceptedAt).TotalMilliseconds > _options.DisconnectTimeoutMs)
        {
            // accepted but never greeted: not a service of ours, or one that has stopped working
            _greetingOverdue = true;
            _net.DisconnectPeer(_peer);
            _net.PollEvents();
        }
        CheckRedirectGreeting();
        if (_options.ManualMode)
        {
            long now = _options.Time.GetTimestamp();
            float ms = _lastUpdateTicks == 0 ? 0 : (float)_options.Time.GetElapsedTime(_lastUpdateTicks, now).TotalMilliseconds;
            _lastUpdateTicks = now;
            _net.ManualUpdate(ms);
            _sentSinceFlush = false;
        }
        else Flush();
        while (_deferred.Count > 0) _deferred.Dequeue()();
    }

    /// <summary>Sends what is queued now instead of at the transport's next tick.</summary>
    public void Flush()
    {
        if (!_sentSinceFlush || !_net.IsRunning) return;
        _sentSinceFlush = false;
        if (_options.ManualMode) _net.ManualUpdate(0);
        else _net.TriggerUpdate();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _net.Stop(true);
    }

    void Defer(Action a) => _deferred.Enqueue(a);

    /// <summary>Writes <paramref name="message"/> and sends it reliably to the service, once connected.</summary>
    void Send<T>(in T message) where T : IWireMessage, allows ref struct
    {
        if (_peer == null || State < ClientState.Connected) return;
        Send(_peer, message);
    }

    void Send<T>(LiteNetPeer peer, in T message) where T : IWireMessage, allows ref struct
    {
        message.Write(_w);
        peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
        _sentSinceFlush = true;
    }

    /// <summary>The bytes of <paramref name="message"/>, for the transport calls that take them (the connect request); valid until the next write.</summary>
    ReadOnlySpan<byte> Bytes<T>(in T message) where T : IWireMessage, allows ref struct
    {
        message.Write(_w);
        return _w.Span;
    }

    /// <summary>Sends bytes as they are: lets tests speak to the service the way a broken or hostile client would.</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (_peer == null || State < ClientState.Connected) return;
        _peer.Send(data, method);
        _sentSinceFlush = true;
    }

    // ---- raising callbacks: the listener first, then the events; a throwing handler is logged and never stops the client ----
    void Raise(Action? a, Action<IRoomClientListener> tell)
    {
        if (_listener != null) { try { tell(_listener); } catch (Exception e) { Log.Exception(e); } }
        Raise(a);
    }

    void Raise<T>(Action<T>? a, T v, Action<IRoomClientListener, T> tell)
    {
        if (_listener != null) { try { tell(_listener, v); } catch (Exception e) { Log.Exception(e); } }
        Raise(a, v);
    }

    void Raise<T1, T2>(Action<T1, T2>? a, T1 v1, T2 v2, Action<IRoomClientListener, T1, T2> tell)
    {
        if (_listener != null) { try { tell(_listener, v1, v2); } catch (Exception e) { Log.Exception(e); } }
        if (a == null) return;
        try { a(v1, v2); } catch (Exception e) { Log.Exception(e); }
    }

    static void Raise(Action? a) { if (a == null) return; try { a(); } catch (Exception e) { Log.Exception(e); } }
    static void Raise<T>(Action<T>? a, T v) { if (a == null) return; try { a(v); } catch (Exception e) { Log.Exception(e); } }
}
