using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Handful.Platform;
using Handful.Platform.Net;
using Handful.Rooms.Cluster;
using Handful.Rooms.Directories;
using LiteNetLib;

namespace Handful.Rooms;

/// <summary>
/// The authoritative room service over LiteNetLib. Every transport event is handled as it arrives,
/// on the transport's own receive and update threads, which take turns on room state through one
/// lock; nothing polls or sleeps in between. After anything was queued the transport's sender is
/// woken at once (its own tick would add about 9 ms to every relay), but for relayed states coming
/// faster than one a millisecond: those go out at its next tick, made a millisecond for as long,
/// and the receive thread rests as long when the socket is empty (<see cref="SenderPace"/>).
/// Every message is untrusted: bounded parsers, size and rate limits; a malformed or unauthorised
/// message is dropped and counted, and no handler lets an exception reach the transport (one
/// escaping its event poll would drop the rest of that batch).
/// </summary>
public sealed partial class RoomServer : IDisposable, IClusterNode
{
    readonly RoomServerOptions _options;
    readonly LiteNetManager _net;
    readonly WireWriter _w = new(512);
    readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.OrdinalIgnoreCase);
    readonly List<ServerRoom> _roomOrder = new();
    readonly Dictionary<string, Session> _tokens = new(StringComparer.Ordinal);
    readonly LostUnheardTokens _lostUnheard;
    readonly RecentRefusals _recentRefusals;
    readonly ConnectCookies _cookies;
    readonly AddressLimits _limits;
    readonly byte[] _appKey;
    readonly object _gate = new(); // the transport's receive and update threads take turns on room state
    volatile bool _started, _stopping;
    ITimer? _housekeeping;
    bool _sent;
    readonly IRoomDirectory _directory;
    readonly Action<string> _sayLine; // made once: a method group made into a delegate on the relay path would be one allocation a state

    long _networkErrors, _timeouts;
    long _connections, _refused, _messages, _malformed, _unauthorized, _rateLimited, _stale, _relayed, _handlerErrors, _roomsCreated, _redirects, _dropped, _challenges, _outgoingDropped;
    readonly List<Session> _backlogged = new();
    long _idleSince, _relayedAtTrim;
    readonly SenderPace _pace;
    readonly int _restTick; // the transport's own tick while states are few
    volatile bool _quick; // the pace's mode, for the receive thread to read outside the lock
    Socket? _socket; // the transport's, asked whether datagrams wait (see RestWhenDrained)
    volatile int _roomCount, _peerCount;

    public RoomServer(RoomServerOptions? options = null)
    {
        _options = (options ?? new RoomServerOptions()).Clone();
        _sayLine = Say;
        NetLibraryLog.Install();
        _appKey = Encoding.UTF8.GetBytes(_options.AppKey ?? "");
        _limits = new AddressLimits(_options);
        _lostUnheard = new LostUnheardTokens(_options.Time);
        _recentRefusals = new RecentRefusals(_options.Time);
        _cookies = new ConnectCookies(_options.Time);
        _net = new LiteNetManager(new Listener(this))
        {
            AutoRecycle = true,
            PacketPoolSize = 20000,
            MaxFragmentsCount = 64,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            // a packet is handled the moment it is read, not at the next poll of a thread of ours
            UnsyncedEvents = true,
        };
        _restTick = _net.UpdateTime;
        _pace = new SenderPace(_options.Time.TimestampFrequency);
        _directory = _options.Cluster == null
            ? new LocalDirectory(_rooms, _roomOrder)
            : new RedisDirectory(_options.Cluster, this, Say, _options.Time);
    }

    public int LocalPort => _net.LocalPort;

    /// <summary>Why <see cref="Start"/> refused, when the reason is the service's own and not the port's.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>Datagrams the system dropped before the service could read them (its receive buffer was full); null where it does not say.</summary>
    public long? ReceiveBufferDrops => _started ? ReceiveBuffer.Drops(LocalPort) : null;
    public bool IsRunning => _started && !_stopping;

    public RoomServerCounters Counters => new(
        Interlocked.Read(ref _connections), Interlocked.Read(ref _refused), Interlocked.Read(ref _messages),
        Interlocked.Read(ref _malformed), Interlocked.Read(ref _unauthorized), Interlocked.Read(ref _rateLimited),
        Interlocked.Read(ref _stale), Interlocked.Read(ref _relayed), Interlocked.Read(ref _handlerErrors),
        Interlocked.Read(ref _roomsCreated), _roomCount, _peerCount, Interlocked.Read(ref _networkErrors), Interlocked.Read(ref _timeouts),
        Interlocked.Read(ref _redirects),
        Interlocked.Read(ref _dropped), Interlocked.Read(ref _challenges), Interlocked.Read(ref _outgoingDropped));

    /// <summary>Listens on <paramref name="address"/> (IPv4); port 0 picks a free one, see <see cref="LocalPort"/>.</summary>
    public bool Start(IPAddress address, int port)
    {
        if (_started) return false;
        if (address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException("the room service listens on an IPv4 address", nameof(address));
        if (!_net.Start(address, IPAddress.IPv6None, port)) return false;
        ReceiveBuffer.Apply(_net, _options.ReceiveBufferBytes, Say);
        _socket = ReceiveBuffer.SocketOf(_net);
        if (_directory is RedisDirectory shared && shared.Start(LocalPort) is { } refused)
        {
            StartFailure = refused;
            _net.Stop(false);
            return false;
        }
        _started = true;
        _housekeeping = _options.Time.CreateTimer(Housekeeping, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        Say($"room service listening on {address}:{LocalPort}");
        return true;
    }

    public void Stop()
    {
        if (!_started || _stopping) return;
        _stopping = true;
        _housekeeping?.Dispose();
        _directory.Dispose();
        if (_directory.IsShared) SayGoodbye(GoodbyeMsg.RoomServerLost);
        _net.Stop(true);
    }

    public void Dispose() => Stop();

    // lines name what clients sent: escaped so none can break a line or forge one
    void Say(string line) => _options.Log?.Invoke(LogText.Escape(line));

    /// <summary>Once a second, off the relay path: the counts of network library lines held back in that second, and holds nobody speaks for.</summary>
    void Housekeeping(object? _)
    {
        NetLibraryLog.FlushInstalled();
        try
        {
            bool trim;
            lock (_gate)
            {
                if (_stopping) return;
                long now = Stopwatch.GetTimestamp();
                LapseSilentHolds(now);
                if (_pace.Settle(_options.Time.GetTimestamp())) PaceChanged();
                FlushLocked();
                trim = IdleAfterLoad(now);
            }
            // outside the lock: a connection that comes meanwhile does not wait for the collector
            if (trim) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _handlerErrors);
            Say($"housekeeping failed: {e.Message}");
        }
    }

    /// <summary>
    /// The memory a load took (the transport's queues and packets, the collector's heap) stays with
    /// the process after the load ends unless it is asked back: once nobody has been connected for
    /// a while after states were relayed, a full compacting collection returns it to the system.
    /// </summary>
    bool IdleAfterLoad(long now)
    {
        if (_peerCount > 0) { _idleSince = 0; return false; }
        if (_idleSince == 0) _idleSince = now;
        long relayed = Interlocked.Read(ref _relayed);
        if (relayed == _relayedAtTrim || now - _idleSince < (long)(_options.IdleTrimSeconds * Stopwatch.Frequency)) return false;
        _relayedAtTrim = relayed;
        _backlogged.TrimExcess();
        return true;
    }

    /// <summary>
    /// A hold whose holder has sent nothing for the object for a while goes back to the master: a
    /// client that took props and fell silent (or never meant to move them) does not keep them
    /// from everyone for as long as it stays.
    /// </summary>
    void LapseSilentHolds(long now)
    {
        long lapse = (long)(_options.HoldLapseSeconds * Stopwatch.Frequency);
        foreach (var room in _roomOrder)
        {
            foreach (var o in room.ObjectOrder)
            {
                if (!o.Held || now - o.HeardAt < lapse) continue;
                Say($"room \"{room.Name}\": player {o.Controller} sent nothing for view {o.ViewId} ({o.Prefab}) in {_options.HoldLapseSeconds:0.#} s; its hold goes back to the master");
                o.Held = false;
                if (o.Controller != room.MasterActor) o.LastSequence = 0;
                o.Controller = room.MasterActor;
                Broadcast(room, null, o.ControlMessage());
            }
        }
    }

    /// <summary>Wakes the transport's sender when something was queued since the last wake.</summary>
    void Flush()
    {
        lock (_gate) FlushLocked();
    }

    /// <summary>Wakes the transport's sender when a handler queued something; called with the lock held.</summary>
    void FlushLocked()
    {
        if (_backlogged.Count > 0) DrainBacklogs();
        if (!_sent) return;
        _sent = false;
        _net.TriggerUpdate();
    }

    /// <summary>Relayed states were handed to the transport: the sender is woken for them or picks them up at its next tick (see <see cref="SenderPace"/>).</summary>
    void StatesQueued()
    {
        bool wasQuick = _pace.Quick;
        if (_pace.Queued(_options.Time.GetTimestamp())) _sent = true;
        if (_pace.Quick != wasQuick) PaceChanged();
    }

    void PaceChanged()
    {
        _quick = _pace.Quick;
        _net.UpdateTime = _quick ? SenderPace.QuickTickMs : _restTick;
    }

    /// <summary>
    /// While states come fast, the receive thread that has read every datagram waiting rests
    /// <see cref="SenderPace.ReceiveRestMs"/> before it waits for the next: woken for each datagram,
    /// as it is when they are spread out, it spent more on waking than on reading (12,400 to 13,800
    /// wakes a second for 20,000 datagrams at 666 connections). What comes meanwhile waits in the socket's
    /// buffer (megabytes; a millisecond at 60,000 states a second is about 6 KB) and is read in one
    /// run after the rest. A state so waits at most about a millisecond more, as it does for the
    /// sender's tick after; nothing is dropped for it, and a socket never empty is never rested on.
    /// Called on the transport's receive thread, outside the lock.
    /// </summary>
    void RestWhenDrained()
    {
        if (!_quick || _stopping || _socket is not { } socket) return;
        try
        {
            if (socket.Available > 0) return;
        }
        catch (ObjectDisposedException) { return; }
        catch (SocketException) { return; }
        Thread.Sleep(SenderPace.ReceiveRestMs);
    }

    /// <summary>True while relayed states wait for the transport's own short tick instead of waking its sender.</summary>
    internal bool QuickSenderTicks
    {
        get { lock (_gate) return _pace.Quick; }
    }

    sealed class Listener(RoomServer server) : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request)
        {
            try { lock (server._gate) { try { server.OnConnectionRequest(request); } finally { server.FlushLocked(); } } }
            catch (Exception e)
            {
                Interlocked.Increment(ref server._handlerErrors);
                server.Say($"connection request failed: {e.Message}");
                try { request.Reject(); } catch { }
            }
        }

        public void OnPeerConnected(LiteNetPeer peer) { }

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (info.Reason == DisconnectReason.Timeout)
            {
                Interlocked.Increment(ref server._timeouts);
                server.Say($"dropped {peer.Address}:{peer.Port}: nothing heard for {server._options.DisconnectTimeoutMs} ms");
            }
            try { lock (server._gate) { try { server.OnPeerDisconnected(peer, info.Reason); } finally { server.FlushLocked(); } } }
            catch (Exception e) { Interlocked.Increment(ref server._handlerErrors); server.Say($"disconnect handling failed: {e.Message}"); }
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            try
            {
                lock (server._gate) { try { server.OnReceive(peer, reader.GetRemainingBytesSpan()); } finally { server.FlushLocked(); } }
                server.RestWhenDrained();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref server._handlerErrors);
                Interlocked.Increment(ref server._malformed);
                server.Say($"message handling failed: {e.Message}");
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Interlocked.Increment(ref server._networkErrors);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    // ---- connections ----

    void OnConnectionRequest(LiteConnectionRequest request)
    {
        var from = request.RemoteEndPoint;
        if (!_limits.AllowRequest(from.Address))
        {
            // answered with nothing at all: a flood costs its sender more than it costs the service
            Interlocked.Increment(ref _dropped);
            request.RejectForce();
            return;
        }
        var data = request.Data.GetRemainingBytesSpan();
        if (_peerCount >= _options.MaxPeers) { Refuse(request, data, RefusalCode.ServiceFull, "the room service is full; try again later"); return; }
        if (!ConnectRequestMsg.TryReadProtocol(data, out ushort protocol))
        {
            Refuse(request, data, RefusalCode.Malformed, "not a room client request");
            return;
        }
        if (protocol != NetLimits.ProtocolVersion)
        {
            Refuse(request, data, RefusalCode.ProtocolMismatch, $"service protocol {NetLimits.ProtocolVersion}, not {protocol}: update the game");
            return;
        }
        if (!ConnectRequestMsg.TryRead(data, out var m))
        {
            Refuse(request, data, RefusalCode.Malformed, "the connection request is malformed");
            return;
        }
        if (m!.AppId != _options.AppId)
        {
            Refuse(request, data, RefusalCode.AppIdMismatch, $"app id \"{m.AppId}\" is not served here");
            return;
        }
        if (_appKey.Length > 0 && !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(m.AppKey), _appKey))
        {
            Refuse(request, data, RefusalCode.AppKeyMismatch, "the app key does not match the service's");
            return;
        }
        if (_options.GameVersion != null && m.GameVersion != _options.GameVersion)
        {
            Refuse(request, data, RefusalCode.VersionMismatch, $"game version \"{m.GameVersion}\" does not match the service's \"{_options.GameVersion}\"");
            return;
        }
        if (!_cookies.IsValid(from, m.Cookie))
        {
            // Nothing is accepted (and so nothing sent again and again) before the request shows it
            // hears the service at the address it claims: a forged source never sees this cookie.
            Interlocked.Increment(ref _challenges);
            Reply(request, data, Bytes(new ChallengeMsg(_cookies.Make(from))));
            return;
        }
        if (!_limits.MayConnect(from.Address))
        {
            Refuse(request, data, RefusalCode.TooManyFromAddress, $"this address already holds {_options.MaxConnectionsPerAddress} connections");
            return;
        }
        string token = Convert.ToHexString(m.Token);
        if (_tokens.TryGetValue(token, out var live))
        {
            // A retry of the accepted request that the transport read just before it registered the
            // connection: accepting it again hands back the live connection and changes nothing,
            // where a refusal would close the connection the client already has.
            if (live.Peer.ConnectionState == ConnectionState.Connected
                && live.Peer.Address.Equals(request.RemoteEndPoint.Address) && live.Peer.Port == request.RemoteEndPoint.Port)
            {
                request.Accept();
                return;
            }
            Refuse(request, data, RefusalCode.TokenInUse, "this connection token is already in use");
            return;
        }
        var peer = request.Accept();
        if (peer == null) return;
        var session = new Session(peer, token, m.Nickname, _options);
        peer.Tag = session;
        _tokens.Add(token, session);
        _peerCount++;
        _limits.Connected(peer.Address);
        // A client's transport sends its request before it files the connection, so on a busy
        // machine the greeting can reach it first; it answers "unknown peer", the transport drops
        // the connection here, and the client's next try of the same request is accepted anew.
        // That is still the one connection the client asked for, and it is counted once.
        if (!_lostUnheard.Returned(token, _options.Time.GetTimestamp())) Interlocked.Increment(ref _connections);
        // The transport sends its accept before it files the connection, so a client that spoke at
        // once could be answered "unknown peer" and dropped. Clients speak after this greeting, and
        // Accept has returned, so the connection is filed by the time it goes out. The greeting
        // waits for the transport's own next send rather than waking it: sent the instant the
        // request is read, it can reach a client that has not taken in the accept yet, which then
        // answers "unknown peer" and the connection is dropped.
        session.Peer.Send(Bytes(new BareMsg(MessageId.Welcome)), DeliveryMethod.ReliableOrdered);
    }

    // The refusal is sent once and forgotten (force). A reliable reject keeps a peer on the service
    // until the client acknowledges it, and a client whose transport has not registered the
    // connection yet (the refusal outran it: a busy machine, a first connect) drops the refusal but
    // acknowledges it all the same; the refusals of its retries then carry a connection number it
    // does not expect, and it ends in "no room service answered". Forgotten, a retry is refused anew.
    void Refuse(LiteConnectionRequest request, ReadOnlySpan<byte> data, RefusalCode code, string reason)
    {
        if (!_limits.AllowRefusal(request.RemoteEndPoint.Address))
        {
            Interlocked.Increment(ref _dropped);
            request.RejectForce();
            return;
        }
        if (!_recentRefusals.IsRepeat(request.RemoteEndPoint, data))
        {
            Interlocked.Increment(ref _refused);
            Say($"refused {request.RemoteEndPoint}: {reason}");
        }
        var answer = Bytes(new RefusalMsg(code, reason));
        // the client knows every code's meaning; the reason goes along only where it keeps the answer no larger than the request
        if (answer.Length > data.Length) answer = Bytes(new RefusalMsg(code, ""));
        Reply(request, data, answer);
    }

    /// <summary>Sends <paramref name="answer"/> as the refusal of <paramref name="request"/>, or nothing when it would be larger than the request.</summary>
    void Reply(LiteConnectionRequest request, ReadOnlySpan<byte> data, ReadOnlySpan<byte> answer)
    {
        if (answer.Length > data.Length) request.RejectForce();
        else request.Reject(answer, force: true);
        _sent = true;
    }

    void OnPeerDisconnected(LiteNetPeer peer, DisconnectReason reason)
    {
        if (peer.Tag is not Session s) return;
        peer.Tag = null;
        s.Gone = true;
        _tokens.Remove(s.Token);
        if (reason == DisconnectReason.PeerNotFound && !s.Heard) _lostUnheard.Lost(s.Token, _options.Time.GetTimestamp());
        _peerCount--;
        _limits.Disconnected(peer.Address);
        if (s.Room != null) RemoveFromRoom(s);
    }

    // ---- sending ----

    /// <summary>Writes <paramref name="message"/> and sends it reliably to one client.</summary>
    void Send<T>(Session s, in T message) where T : IWireMessage, allows ref struct
    {
        s.Peer.Send(Bytes(message), DeliveryMethod.ReliableOrdered);
        _sent = true;
    }

    /// <summary>Writes <paramref name="message"/> once and sends it reliably to every member of the room but <paramref name="except"/>.</summary>
    void Broadcast<T>(ServerRoom room, Session? except, in T message) where T : IWireMessage, allows ref struct
    {
        var span = Bytes(message);
        foreach (var m in room.Members)
            if (m != except) m.Peer.Send(span, DeliveryMethod.ReliableOrdered);
        _sent = true;
    }

    /// <summary>The bytes of <paramref name="message"/> for the transport calls that take them (a challenge, a refusal, a goodbye); valid until the next write.</summary>
    ReadOnlySpan<byte> Bytes<T>(in T message) where T : IWireMessage, allows ref struct
    {
        message.Write(_w);
        return _w.Span;
    }
}
