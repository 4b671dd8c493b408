/*
 * Turns transport events into changes of client state, room, players and objects, then into
 * listener calls and events. TransportListener sorts callbacks by peer: the main connection's go
 * to OnConnected, OnMessage and OnDisconnected, those of a redirect under way to the redirect
 * handlers. OnMessage hands the bytes to Dispatch, which picks a parser by the first byte and runs
 * the handler only when parsing succeeds. Handlers share State, CurrentRoom and _objects, and
 * update them before raising anything, so a callback reads the new state. A false result or an
 * exception counts the message as malformed but does not end the connection.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Handful.Platform.Net;

// What the service sends, parsed as strictly as the service parses requests. Runs inside
// PollEvents, on the thread that calls Service.
public sealed partial class RoomClient
{
    sealed class TransportListener(RoomClient client) : ILiteNetEventListener
    {
        public void OnPeerConnected(LiteNetPeer peer) => client.OnConnected(peer);
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            if (peer == client._redirectPeer) client.OnRedirectLost(info);
            else client.OnDisconnected(peer, info);
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            // Bytes from a peer that is neither of the two are dropped, such as late ones from the
            // connection a completed redirect has just replaced.
            if (peer == client._peer) client.OnMessage(reader.GetRemainingBytesSpan());
            else if (peer == client._redirectPeer) client.OnRedirectMessage(reader.GetRemainingBytesSpan());
        }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        /// <summary>
        /// This client only dials out, so a connection somebody else opens to it is turned away.
        /// </summary>
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    // The transport is up, but the client waits for the service's greeting before it speaks: the
    // service may not have filed the connection yet, and a message that arrived first would get
    // the connection dropped as unknown.
    void OnConnected(LiteNetPeer peer)
    {
        // The time noted here starts the wait for a greeting. For a redirect,
        // CheckRedirectGreeting gives up once DisconnectTimeoutMs has passed since then, and reads
        // 0 as no wait running.
        if (peer == _peer) _acceptedAt = _options.Time.GetTimestamp();
        else if (peer == _redirectPeer) _redirectAcceptedAt = _options.Time.GetTimestamp();
    }

    // a cookie is good for a while; a second challenge in one attempt means it ran out in between
    const int MaxChallenges = 3;

    bool OnWelcome()
    {
        // Only the first greeting of an attempt counts. A repeated one is ignored but still well
        // formed, so Connected is not raised twice.
        if (State != ClientState.Connecting) return true;
        State = ClientState.Connected;
        _net.PingInterval = KeepAliveMs;
        // a nickname set while the connection was being made did not go with the request
        if (!string.Equals(_nickName, _requestedNick, StringComparison.Ordinal))
            Send(new SetNicknameMsg(_nickName));
        Raise(Connected, static l => l.OnConnected());
        return true;
    }

    /// <summary>
    /// Maps the transport's reason to a cause and a text, then tears down and reports. Two branches
    /// may instead start a new attempt and return early: a local service just started, and a cookie
    /// to send back. Callers hear nothing of the connection that ended in those cases.
    /// </summary>
    void OnDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // After a redirect, OnRedirectMessage swaps _peer before it disconnects the old one, so
        // the old connection's end stops here and does not clear the room just joined.
        if (peer != _peer) return;
        var s = _settings!;
        DisconnectCause cause;
        string reason;
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionFailed:
                if (State == ClientState.Connecting && s.IsLoopback && !_triedLocalService && _options.StartLocalServiceWhenAbsent && _options.LocalServiceStarter != null)
                {
                    // Set before the starter runs, so if the second attempt also finds nobody, it
                    // falls through to ConnectionFailed and does not start another service.
                    _triedLocalService = true;
                    bool started;
                    // The starter is supplied through the options; if it throws, that is logged
                    // and treated as not started, and the caller still gets the ordinary
                    // connection failure.
                    try { started = _options.LocalServiceStarter(s.Port); }
                    catch (Exception e) { Log.Exception(e); started = false; }
                    if (started)
                    {
                        Log.Info($"No room service answered at {s.Address}:{s.Port}; started one in this process.");
                        // State leaves Connecting before StartConnect, as in the cookie retry
                        // below. Only when StartConnect returns false does the code go on to
                        // report the failure.
                        State = ClientState.Disconnected;
                        if (StartConnect()) return;
                    }
                }
                cause = DisconnectCause.ConnectionFailed;
                reason = $"no room service answered at {s.Address}:{s.Port}";
                break;
            case DisconnectReason.ConnectionRejected:
                cause = DisconnectCause.Refused;
                // (taking the bytes moves the reader to their end: taken once)
                var answer = info.AdditionalData != null ? info.AdditionalData.GetRemainingBytesSpan() : default;
                // a first request is answered with a cookie for this address; the request goes again with it
                if (State == ClientState.Connecting && _challenges < MaxChallenges && ChallengeMsg.TryRead(answer, out var challenge))
                {
                    // With the counter at 0, challenges one to three each send the request again
                    // with the new cookie; at the fourth, 3 < 3 is false and the answer is
                    // reported as a refusal.
                    _challenges++;
                    _cookie = challenge.Cookie;
                    State = ClientState.Disconnected;
                    if (StartConnect()) return;
                }
                if (RefusalMsg.TryRead(answer, out var refusal))
                {
                    LastRefusal = refusal.Code;
                    reason = refusal.Reason.Length > 0 ? refusal.Reason : RefusalText.For(refusal.Code);
                }
                else reason = "the room service refused the connection";
                break;
            case DisconnectReason.Timeout:
                cause = DisconnectCause.Timeout;
                // in a room, what the player lost is the server that held it
                reason = CurrentRoom != null ? GoodbyeMsg.RoomServerLost : "the room service stopped answering";
                break;
            case DisconnectReason.RemoteConnectionClose:
                cause = DisconnectCause.DisconnectByServer;
                reason = info.AdditionalData != null && GoodbyeMsg.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var goodbye)
                    ? goodbye.Reason
                    : "the room service closed the connection";
                break;
            case DisconnectReason.PeerNotFound:
                // The service no longer knows this connection: it timed it out while this
                // client was not heard (a stalled process, a long network gap).
                cause = DisconnectCause.DisconnectByServer;
                reason = "the room service had already dropped this connection after hearing nothing from it";
                break;
            // Both DisconnectPeerCalled cases are this client hanging up. The guarded one comes
            // first, so giving up on a missing greeting is reported as Timeout and any other
            // hang-up as DisconnectByClient.
            case DisconnectReason.DisconnectPeerCalled when _greetingOverdue:
                cause = DisconnectCause.Timeout;
                reason = "the room service accepted the connection but never greeted it";
                break;
            case DisconnectReason.DisconnectPeerCalled:
                cause = DisconnectCause.DisconnectByClient;
                reason = "disconnected by this client";
                break;
            default:
                cause = DisconnectCause.NetworkError;
                reason = $"the connection ended ({info.Reason}, {info.SocketErrorCode})";
                break;
        }
        // Read before ClearRoom sets CurrentRoom to null; otherwise LeftRoom would never be raised
        // here. It is raised ahead of Disconnected, and both find the state already Disconnected.
        bool wasInRoom = CurrentRoom != null;
        DropRedirect();
        ClearRoom();
        _peer = null;
        State = ClientState.Disconnected;
        if (wasInRoom) Raise(LeftRoom, static l => l.OnLeftRoom());
        Raise(Disconnected, cause, reason, static (l, c, r) => l.OnDisconnected(c, r));
    }

    /// <summary>
    /// Marks the objects dead before forgetting them, because game code may still hold a NetObject
    /// and can learn only from IsAlive that it is over. Raises nothing and leaves State alone:
    /// callers set that themselves.
    /// </summary>
    void ClearRoom()
    {
        foreach (var o in _objects.Values) o.IsAlive = false;
        _objects.Clear();
        CurrentRoom = null;
        LocalActorNumber = 0;
    }

    void OnMessage(ReadOnlySpan<byte> data)
    {
        try
        {
            if (!Dispatch(data))
            {
                MalformedMessages++;
                // An empty message has no first byte to show, so it is logged with id -1.
                Log.Warning($"Dropped a malformed message from the room service (id {(data.Length > 0 ? data[0] : -1)}, {data.Length} bytes).");
            }
        }
        catch (Exception e)
        {
            // Catching here keeps one bad message from throwing out through PollEvents into the
            // caller of Service. Whatever the handler had changed before it threw stays changed.
            MalformedMessages++;
            Log.Exception(e);
        }
    }

    /// <summary>False when the message does not parse; a well-formed one that no longer applies is ignored.</summary>
    bool Dispatch(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return false;
        // Each parser gets the whole message, id byte included. An id without an arm counts as
        // malformed, and so does a parsed PlayerEntered whose seat OnPlayerEntered turns down.
        return (MessageId)data[0] switch
        {
            MessageId.State => StateMsg.TryRead(data, out int viewId, out uint seq, out var payload) && OnState(viewId, seq, payload),
            MessageId.Welcome => BareMsg.TryRead(data, MessageId.Welcome) && OnWelcome(),
            MessageId.JoinedRoom => JoinedRoomMsg.TryRead(data, out var joined) && OnJoined(joined!),
            MessageId.Redirect => RedirectMsg.TryRead(data, out var redirect) && OnRedirect(redirect!),
            MessageId.CreateFailed or MessageId.JoinFailed or MessageId.JoinRandomFailed => FailureMsg.TryRead(data, out var failure) && OnFailure(failure),
            MessageId.LeftRoom => BareMsg.TryRead(data, MessageId.LeftRoom) && OnLeftRoom(),
            MessageId.PlayerEntered => PlayerEnteredMsg.TryRead(data, out var entered) && OnPlayerEntered(entered),
            MessageId.NicknameChanged => PlayerMsg.TryRead(data, MessageId.NicknameChanged, out var renamed) && OnNicknameChanged(renamed),
            MessageId.PlayerLeft => ActorMsg.TryRead(data, MessageId.PlayerLeft, out int leaver) && OnPlayerLeft(leaver),
            MessageId.MasterSwitched => ActorMsg.TryRead(data, MessageId.MasterSwitched, out int master) && OnMasterSwitched(master),
            MessageId.LevelLoad => LevelLoadMsg.TryRead(data, out var level) && OnLevelLoad(level),
            MessageId.Instantiated => InstantiatedMsg.TryRead(data, out var made) && OnInstantiated(made),
            MessageId.OwnershipChanged => OwnershipChangedMsg.TryRead(data, out var owners) && OnOwnershipChanged(owners),
            MessageId.FromPlayer => FromPlayerMsg.TryRead(data, out int heldView, out int sender, out var body) && OnFromPlayer(heldView, sender, body),
            MessageId.ObjectDestroyed => ObjectDestroyedMsg.TryRead(data, out var gone) && OnObjectDestroyed(gone),
            _ => false,
        };
    }

    // Each handler takes a message that parsed and returns true: a message that no longer applies
    // (a room left meanwhile, an object already gone) is well formed all the same.

    bool OnRedirect(RedirectMsg m)
    {
        // Followed only while a join or create is pending and no other redirect is under way; a
        // second one would otherwise overwrite the peer and ticket of the first.
        if (State == ClientState.Joining && _redirectPeer == null) FollowRedirect(m);
        return true;
    }

    bool OnFailure(FailureMsg m)
    {
        // The connection outlives a failed request, so the client returns to Connected and can ask
        // again. In other states only the event is raised.
        if (State == ClientState.Joining) State = ClientState.Connected;
        RaiseFailure(m.Kind, m.Code, m.Reason);
        return true;
    }

    bool OnLeftRoom()
    {
        bool was = CurrentRoom != null;
        ClearRoom();
        // Relies on the order of ClientState's members: states ranked below Connected are left as
        // they are.
        if (State >= ClientState.Connected) State = ClientState.Connected;
        if (was) Raise(LeftRoom, static l => l.OnLeftRoom());
        return true;
    }

    /// <summary>
    /// Seats count from 0: with an effective maximum of 4, seats 0 to 3 pass and 4 makes the
    /// message malformed. An actor already listed is ignored first, so a repeated entry never fails
    /// on its own seat.
    /// </summary>
    bool OnPlayerEntered(PlayerEnteredMsg m)
    {
        var room = CurrentRoom;
        if (room == null || room.GetPlayer(m.Actor) != null) return true;
        // a seat the room does not have, or one somebody holds, is not a service this client trusts
        if (m.Seat >= room.EffectiveMaxPlayers || room.SeatHolder(m.Seat) != null) return false;
        var p = new Player(m.Actor, m.Nickname, false, m.Seat);
        room.Add(p);
        Raise(PlayerEntered, p, static (l, v) => l.OnPlayerEntered(v));
        return true;
    }

    bool OnNicknameChanged(PlayerMsg m)
    {
        var p = CurrentRoom?.GetPlayer(m.Actor);
        if (p == null) return true;
        p.NickName = m.Nickname;
        Raise(PlayerNicknameChanged, p, static (l, v) => l.OnPlayerNicknameChanged(v));
        return true;
    }

    bool OnPlayerLeft(int actor)
    {
        // The player is out of the room's list before PlayerLeft is raised. If it was the master,
        // MasterClient returns null until a new master is set.
        var p = CurrentRoom?.Remove(actor);
        if (p != null) Raise(PlayerLeft, p, static (l, v) => l.OnPlayerLeft(v));
        return true;
    }

    bool OnMasterSwitched(int actor)
    {
        var room = CurrentRoom;
        if (room == null) return true;
        // The number is kept even when no such player is listed yet; Room.Add flags the player on
        // entry. MasterClientSwitched is raised only for a listed one.
        room.SetMaster(actor);
        var p = room.GetPlayer(actor);
        if (p != null) Raise(MasterClientSwitched, p, static (l, v) => l.OnMasterClientSwitched(v));
        return true;
    }

    bool OnLevelLoad(LevelLoadMsg m)
    {
        if (CurrentRoom == null || !AcceptRoomScene(m.Scene)) return true;
        // Recorded even when AutomaticallySyncScene is off, so the game can read the scene and
        // load it itself. With it on, the event below reaches the engine through the handler
        // Network.Attach added.
        CurrentRoom.Scene = m.Scene;
        if (AutomaticallySyncScene) Raise(LevelLoadRequested, m.Scene, static (l, v) => l.OnLevelLoadRequested(v));
        return true;
    }

    bool OnInstantiated(InstantiatedMsg m)
    {
        if (CurrentRoom == null) return true;
        var obj = new NetObject(this, m);
        // A view id used again replaces its object. The old one is marked dead for whoever still
        // holds it, without an ObjectDestroyed event.
        if (_objects.TryGetValue(m.ViewId, out var old)) old.IsAlive = false;
        _objects[m.ViewId] = obj;
        Raise(Instantiated, obj, static (l, v) => l.OnInstantiated(v));
        return true;
    }

    bool OnOwnershipChanged(OwnershipChangedMsg m)
    {
        if (!_objects.TryGetValue(m.ViewId, out var obj)) return true;
        obj.OwnerActorNumber = m.Owner;
        obj.IsHeld = m.Held;
        // OnState drops numbers at or below LastSequence: had the old controller reached 900, the
        // new one's 1 would look stale. When only the owner or the hold changes, the count must
        // run on, or late states would be accepted again.
        if (obj.ControllerActorNumber != m.Controller)
        {
            obj.ControllerActorNumber = m.Controller;
            obj.LastSequence = 0; // the new controller counts from its own start
        }
        Raise(OwnershipChanged, obj, static (l, v) => l.OnOwnershipChanged(v));
        return true;
    }

    bool OnFromPlayer(int viewId, int sender, ReadOnlySpan<byte> payload)
    {
        if (!_objects.TryGetValue(viewId, out var obj) || !obj.IsMine) return true;
        // The payload is a span and cannot be kept past the call; a receiver that needs it later
        // must copy it. Listener and event have separate try blocks, so a throw in one neither
        // silences the other nor counts the message as malformed.
        if (_listener != null)
        {
            try { _listener.OnControllerMessage(obj, sender, payload); }
            catch (Exception e) { Log.Exception(e); }
        }
        var handler = ControllerMessageReceived;
        if (handler != null)
        {
            try { handler(obj, sender, payload); }
            catch (Exception e) { Log.Exception(e); }
        }
        return true;
    }

    bool OnObjectDestroyed(ObjectDestroyedMsg m)
    {
        if (!_objects.Remove(m.ViewId, out var obj)) return true;
        obj.IsAlive = false;
        Raise(ObjectDestroyed, obj, static (l, v) => l.OnObjectDestroyed(v));
        return true;
    }

    bool OnJoined(JoinedRoomMsg m)
    {
        ClearRoom();
        var room = new Room(m.Name, m.Options, "");
        // Set before the players go in, because Room.Add compares each one with this number to
        // fill IsMasterClient.
        room.SetMaster(m.MasterActor);
        foreach (var p in m.Players) room.Add(new Player(p.Actor, p.Nickname, p.Actor == m.LocalActor, p.Seat));
        CurrentRoom = room;
        if (m.Scene.Length > 0 && AcceptRoomScene(m.Scene)) room.Scene = m.Scene;
        LocalActorNumber = m.LocalActor;
        State = ClientState.InRoom;
        if (m.Created) Raise(CreatedRoom, static l => l.OnCreatedRoom());
        Raise(JoinedRoom, static l => l.OnJoinedRoom());
        // Comes last, after CreatedRoom and JoinedRoom. The creator gets no load request, and
        // neither does anyone when the scene was empty or not accepted, since room.Scene is then
        // still empty.
        if (AutomaticallySyncScene && !m.Created && room.Scene.Length > 0) Raise(LevelLoadRequested, room.Scene, static (l, v) => l.OnLevelLoadRequested(v));
        return true;
    }

    bool OnState(int viewId, uint seq, ReadOnlySpan<byte> payload)
    {
        // States for this client's own objects are ignored; OnFromPlayer is the reverse and takes
        // messages only for those.
        if (!_objects.TryGetValue(viewId, out var obj) || obj.IsMine) return true;
        if (seq == StateMsg.CopySequence)
        {
            // the service's copy of a gun's last shot: kept and heard, the object's stream untouched
            if (!ShotNumbers.TryRead(payload, out _)) { StaleStates++; return true; }
            obj.KeepShot(payload);
        }
        else
        {
            // With LastSequence at 7, a repeated 7 or a late 5 is dropped, while 9 is taken and
            // makes 8 stale. A stale state is well formed, hence true.
            if (seq <= obj.LastSequence) { StaleStates++; return true; }
            obj.LastSequence = seq;
            obj.KeepPayload(payload);
        }
        if (_listener != null)
        {
            try { _listener.OnStatePayload(obj, payload); }
            catch (Exception e) { Log.Exception(e); }
        }
        var raw = StatePayloadReceived;
        if (raw != null)
        {
            try { raw(obj, payload); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Raised last and without the bytes: by now KeepShot or KeepPayload has been given them,
        // and the raw receivers have run.
        Raise(StateReceived, obj);
        return true;
    }

    /// <summary>
    /// The kind comes from the service's failure message or, when a redirect fails, from the
    /// redirect itself, so the caller hears the failure that matches its request.
    /// </summary>
    void RaiseFailure(MessageId kind, RoomFailure code, string reason)
    {
        switch (kind)
        {
            case MessageId.CreateFailed: Raise(CreateRoomFailed, code, reason, static (l, c, r) => l.OnCreateRoomFailed(c, r)); break;
            case MessageId.JoinFailed: Raise(JoinRoomFailed, code, reason, static (l, c, r) => l.OnJoinRoomFailed(c, r)); break;
            default: Raise(JoinRandomFailed, code, reason, static (l, c, r) => l.OnJoinRandomFailed(c, r)); break;
        }
    }
}
