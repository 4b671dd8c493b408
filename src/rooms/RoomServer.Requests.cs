using System.Diagnostics;
using Handful.Platform.Net;
using LiteNetLib;

namespace Handful.Rooms;

// The requests. A handler returns false only when the bytes do not parse (counted as malformed);
// a well-formed request the sender may not make is counted as unauthorised and dropped without
// an answer, so nobody else in the room sees anything of it.
public sealed partial class RoomServer
{
    void OnReceive(LiteNetPeer peer, ReadOnlySpan<byte> data)
    {
        if (peer.Tag is not Session s) return;
        s.Heard = true;
        Interlocked.Increment(ref _messages);
        long now = _options.Time.GetTimestamp();
        bool allowed = data.Length > 0 && data[0] == (byte)MessageId.State ? s.States.TryConsume(now) : s.Requests.TryConsume(now);
        if (!allowed)
        {
            Interlocked.Increment(ref _rateLimited);
            return;
        }
        if (!Handle(s, data))
        {
            Interlocked.Increment(ref _malformed);
            if (s.LoggedDrops < 5)
            {
                s.LoggedDrops++;
                Say($"dropped a malformed message from {s.Peer} (id {(data.Length > 0 ? data[0] : -1)}, {data.Length} bytes)");
            }
        }
    }

    /// <summary>False when the message does not parse; a well-formed request that is not allowed is counted and ignored.</summary>
    bool Handle(Session s, ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return false;
        return (MessageId)data[0] switch
        {
            MessageId.State => StateMsg.TryRead(data, out int viewId, out uint seq, out _) && OnState(s, viewId, seq, data),
            MessageId.SetNickname => SetNicknameMsg.TryRead(data, out var nick) && OnSetNickname(s, nick),
            MessageId.CreateRoom => CreateRoomMsg.TryRead(data, out var create) && OnCreate(s, create!),
            MessageId.JoinRoom => JoinRoomMsg.TryRead(data, out var join) && OnJoin(s, join.Name.Trim()),
            MessageId.JoinRandom => JoinRandomMsg.TryRead(data, out var random) && OnJoinRandom(s, random!),
            MessageId.ClaimSeat => ClaimSeatMsg.TryRead(data, out var claim) && OnClaim(s, claim!),
            MessageId.ReleaseSeat => ReleaseSeatMsg.TryRead(data, out var release) && OnReleaseSeat(s, release!),
            MessageId.LeaveRoom => BareMsg.TryRead(data, MessageId.LeaveRoom) && OnLeave(s),
            MessageId.LoadLevel => LoadLevelMsg.TryRead(data, out var level) && OnLoadLevel(s, level),
            MessageId.Instantiate => InstantiateMsg.TryRead(data, out var make) && OnInstantiate(s, make),
            MessageId.TransferOwnership => TransferOwnershipMsg.TryRead(data, out var transfer) && OnTransfer(s, transfer),
            MessageId.ToController => ToControllerMsg.TryRead(data, out int toView, out var body) && OnToController(s, toView, body),
            MessageId.DestroyObject => DestroyObjectMsg.TryRead(data, out var destroy) && OnDestroy(s, destroy),
            _ => false,
        };
    }

    // Each handler takes a request that parsed and returns true; one that is not allowed is counted.

    /// <summary>Objects one player's hands may hold at once.</summary>
    public const int MaxHeldPerPlayer = 2;

    /// <summary>Counts a request <paramref name="s"/> may not make; the log hears of a sender's refusals once every few seconds, with a count.</summary>
    void Deny(Session s, string what)
    {
        Interlocked.Increment(ref _unauthorized);
        if (s.Refusals.Allow(Stopwatch.GetTimestamp(), out int more))
            Say($"refused from {s.Peer.Address}:{s.Peer.Port} (player {s.Actor} \"{s.Nickname}\"): {what}{LogThrottle.More(more)}");
    }

    bool OnSetNickname(Session s, SetNicknameMsg m)
    {
        s.RequestedNickname = m.Nickname;
        s.Nickname = s.Room != null ? UniqueNicknames.For(s.Room, s, m.Nickname) : m.Nickname;
        if (s.Room != null) Broadcast(s.Room, null, new PlayerMsg(MessageId.NicknameChanged, s.Actor, s.Nickname));
        return true;
    }

    bool OnLeave(Session s)
    {
        if (s.Room == null) { Interlocked.Increment(ref _unauthorized); return true; }
        RemoveFromRoom(s);
        Send(s, new BareMsg(MessageId.LeftRoom));
        return true;
    }

    bool OnLoadLevel(Session s, LoadLevelMsg m)
    {
        var room = s.Room;
        if (room == null || room.MasterActor != s.Actor) { Deny(s, "a level load from a player who is not the master"); return true; }
        room.Scene = m.Scene;
        // every client builds the scene anew and counts its guns' shots from nothing again
        foreach (var o in room.ObjectOrder)
        {
            o.ShotNumber = 0;
            o.LastShot = null;
        }
        Broadcast(room, s, new LevelLoadMsg(m.Scene));
        return true;
    }

    bool OnDestroy(Session s, DestroyObjectMsg m)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(m.ViewId, out var o)) { Deny(s, "destroy of an object not in its room"); return true; }
        // a player's rig is the player: only its owner takes it away (the service does when they go)
        if (o.IsPlayerRig ? s.Actor != o.Owner : s.Actor != o.Controller && s.Actor != o.Owner && s.Actor != room.MasterActor)
        {
            Deny(s, o.IsPlayerRig ? "destroy of another player's hand" : "destroy of an object it neither owns nor controls");
            return true;
        }
        room.RemoveObject(o);
        Broadcast(room, null, new ObjectDestroyedMsg(o.ViewId));
        return true;
    }

    // ---- the relay: no allocation, the sender's bytes go out as they came ----

    bool OnState(Session s, int viewId, uint seq, ReadOnlySpan<byte> data)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(viewId, out var o) || o.Controller != s.Actor)
        {
            // counted, not logged: a hand's last states after it let go arrive here all the time
            Interlocked.Increment(ref _unauthorized);
            return true;
        }
        if (seq <= o.LastSequence) { Interlocked.Increment(ref _stale); return true; }
        var body = data.Slice(StateMsg.HeaderSize);
        if (ShotNumbers.TryRead(body, out int shot) && !TakeShot(s, o, shot, data)) return true;
        o.LastSequence = seq;
        o.HeardAt = Stopwatch.GetTimestamp();
        data.CopyTo(o.LastState);
        o.LastStateLength = data.Length;
        int sent = 0;
        foreach (var m in room.Members)
        {
            if (m == s) continue;
            Relay(m, data);
            sent++;
        }
        if (sent > 0)
        {
            Interlocked.Add(ref _relayed, sent);
            StatesQueued(); // one wake of the sender sends every copy
        }
        return true;
    }

    /// <summary>A state for <paramref name="m"/>: to the transport while it holds few for that connection, else into the connection's ring.</summary>
    void Relay(Session m, ReadOnlySpan<byte> data)
    {
        if (!m.Backlogged && TransportQueue.Unreliable(m.Peer, _sayLine) < _options.MaxQueuedStates)
        {
            m.Peer.Send(data, DeliveryMethod.Unreliable);
            return;
        }
        var backlog = m.Backlog ??= new StateBacklog(Math.Max(1, _options.StateBacklog));
        if (!backlog.Push(data)) Interlocked.Increment(ref _outgoingDropped);
        if (!m.Backlogged)
        {
            m.Backlogged = true;
            _backlogged.Add(m);
        }
    }

    /// <summary>Hands the waiting states, oldest first, to the transport as far as its queues have room again.</summary>
    void DrainBacklogs()
    {
        bool drained = false;
        for (int i = _backlogged.Count - 1; i >= 0; i--)
        {
            var m = _backlogged[i];
            var backlog = m.Backlog!;
            while (!m.Gone && backlog.Count > 0 && TransportQueue.Unreliable(m.Peer, _sayLine) < _options.MaxQueuedStates)
            {
                m.Peer.Send(backlog.Peek(), DeliveryMethod.Unreliable);
                backlog.Pop();
                drained = true;
            }
            if (m.Gone) backlog.Clear();
            if (backlog.Count > 0) continue;
            m.Backlogged = false;
            _backlogged.RemoveAt(i);
        }
        if (drained) StatesQueued();
    }

    /// <summary>
    /// A shot goes out only from the hand that holds the gun, and only a small step above the gun's
    /// last number (a repeat of the last passes: a shot is sent a few times over). What passes is
    /// kept for late joiners, who count the gun's shots from it.
    /// </summary>
    bool TakeShot(Session s, ServerObject o, int number, ReadOnlySpan<byte> data)
    {
        if (!o.Held) { Deny(s, "a shot from a gun its hand does not hold"); return false; }
        int step = ShotNumbers.Step(o.ShotNumber, number);
        if (step < 0 || step > ShotNumbers.MaxStep || number <= 0) { Deny(s, "a shot numbered out of step with the gun's count"); return false; }
        if (step == 0) return true;
        o.ShotNumber = number;
        o.LastShot ??= new byte[StateMsg.HeaderSize + NetLimits.MaxStatePayload];
        data.CopyTo(o.LastShot);
        o.LastShotLength = data.Length;
        StateMsg.MarkCopy(o.LastShot);
        return true;
    }

    // A change a player asks of an object's controller, which orders it with the others it gets.
    bool OnToController(Session s, int viewId, ReadOnlySpan<byte> payload)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(viewId, out var o) || o.Controller == s.Actor)
        {
            Deny(s, "a message for an object's controller that is not for another player");
            return true;
        }
        Session? controller = null;
        foreach (var m in room.Members)
            if (m.Actor == o.Controller) { controller = m; break; }
        if (controller == null) { Deny(s, "a message for an object whose controller is gone"); return true; }
        Send(controller, new FromPlayerMsg(viewId, s.Actor, payload));
        Interlocked.Increment(ref _relayed);
        return true;
    }

    // ---- rooms ----

    void Fail(Session s, MessageId kind, RoomFailure code, string reason)
    {
        Send(s, new FailureMsg(kind, code, reason));
    }

    bool OnCreate(Session s, CreateRoomMsg m)
    {
        if (Busy(s, MessageId.CreateFailed)) return true;
        // A shared directory may put the room on another node; the node that hosts it checks its own room count.
        if (!_directory.IsShared && _rooms.Count >= _options.MaxRooms) { Fail(s, MessageId.CreateFailed, RoomFailure.ServiceFull, "the service holds as many rooms as it can"); return true; }
        Place(s, MessageId.CreateFailed, _directory.Create(m.Name.Trim(), m.Options));
        return true;
    }

    bool OnJoin(Session s, string name)
    {
        if (Busy(s, MessageId.JoinFailed)) return true;
        Place(s, MessageId.JoinFailed, _directory.Join(name));
        return true;
    }

    bool OnJoinRandom(Session s, JoinRandomMsg m)
    {
        if (Busy(s, MessageId.JoinRandomFailed)) return true;
        Place(s, MessageId.JoinRandomFailed, _directory.JoinRandom(m.ExpectedProperties, m.ExpectedMaxPlayers));
        return true;
    }

    bool OnClaim(Session s, ClaimSeatMsg m)
    {
        if (Busy(s, m.Kind)) return true;
        Place(s, m.Kind, _directory.Claim(m.Room.Trim(), Convert.ToHexString(m.Ticket)));
        return true;
    }

    // Only the seat of the redirect this very session was sent: nobody gives back another's.
    bool OnReleaseSeat(Session s, ReleaseSeatMsg m)
    {
        if (s.Redirected is not { } p || !string.Equals(p.Name, m.Room, StringComparison.Ordinal)
            || !string.Equals(p.Ticket, Convert.ToHexString(m.Ticket), StringComparison.OrdinalIgnoreCase))
        {
            Interlocked.Increment(ref _unauthorized);
            return true;
        }
        s.Redirected = null;
        _directory.Abandon(p);
        return true;
    }

    bool Busy(Session s, MessageId kind)
    {
        if (s.Room != null) { Fail(s, kind, RoomFailure.AlreadyInRoom, "already in a room; leave it first"); return true; }
        if (s.Placing) { Fail(s, kind, RoomFailure.InvalidRequest, "a create or join is already under way"); return true; }
        return false;
    }

    void Enter(Session s, MessageId kind, ServerRoom room, bool created)
    {
        int seat = room.Seats.TakeLowest();
        if (seat < 0)
        {
            // the directory let one more in than the room has seats (a shared count that lagged)
            _directory.Left(room);
            if (room.Members.Count == 0) ForgetRoom(room);
            Fail(s, kind, RoomFailure.RoomFull, "the room is full");
            return;
        }
        s.Seat = seat;
        s.Room = room;
        s.Actor = room.NextActor++;
        s.Nickname = UniqueNicknames.For(room, s, s.RequestedNickname);
        room.Members.Add(s);
        if (room.Members.Count == 1) room.MasterActor = s.Actor;

        var players = new PlayerEntry[room.Members.Count];
        for (int i = 0; i < players.Length; i++) players[i] = new PlayerEntry(room.Members[i].Actor, room.Members[i].Nickname, room.Members[i].Seat);
        Send(s, new JoinedRoomMsg(created, room.Name, room.Options, room.Scene, s.Actor, room.MasterActor, players));

        // The cached objects, each with its latest state, so a late joiner sees the room as it is.
        foreach (var o in room.ObjectOrder)
        {
            Send(s, o.ToMessage());
            if (o.Held) Send(s, o.ControlMessage());
            // a gun's last shot, as a copy the joiner counts the gun's shots from; it leaves the
            // object's stream alone, so the pose after it is taken whatever their sequences
            if (o.LastShot != null) s.Peer.Send(o.LastShot.AsSpan(0, o.LastShotLength), DeliveryMethod.ReliableOrdered);
            if (o.LastStateLength > 0) s.Peer.Send(o.LastState.AsSpan(0, o.LastStateLength), DeliveryMethod.ReliableOrdered);
        }

        Broadcast(room, s, new PlayerEnteredMsg(s.Actor, s.Nickname, s.Seat));
    }

    void ForgetRoom(ServerRoom room)
    {
        _rooms.Remove(room.Name);
        _roomOrder.Remove(room);
        _roomCount = _rooms.Count;
    }

    void RemoveFromRoom(Session s)
    {
        var room = s.Room!;
        int actor = s.Actor;
        room.Members.Remove(s);
        room.Seats.Free(s.Seat);
        s.Room = null;
        s.Actor = 0;
        s.Seat = -1;
        _directory.Left(room);

        if (room.Members.Count == 0)
        {
            ForgetRoom(room);
            return;
        }

        Broadcast(room, null, new ActorMsg(MessageId.PlayerLeft, actor));

        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members[0].Actor; // lowest remaining actor number
            Broadcast(room, null, new ActorMsg(MessageId.MasterSwitched, room.MasterActor));
        }

        for (int i = room.ObjectOrder.Count - 1; i >= 0; i--)
        {
            var o = room.ObjectOrder[i];
            // the player's own rig is the player: it goes with them whatever the room keeps
            if (o.Owner == actor && (room.Options.CleanupCacheOnLeave || o.IsPlayerRig))
            {
                room.RemoveObject(o);
                Broadcast(room, null, new ObjectDestroyedMsg(o.ViewId));
            }
        }
        foreach (var o in room.ObjectOrder)
        {
            if (o.Controller != actor) continue;
            // Control goes back to a present owner, else to the master.
            o.Controller = o.Owner != 0 && room.HasMember(o.Owner) ? o.Owner : room.MasterActor;
            o.LastSequence = 0;
            o.Held = false; // a leaver's hand holds nothing any more
            Broadcast(room, null, o.ControlMessage());
        }
    }

    bool OnInstantiate(Session s, InstantiateMsg m)
    {
        var room = s.Room;
        bool roomObject = (m.Flags & NetObjectFlags.RoomObject) != 0;
        bool rig = (m.Flags & NetObjectFlags.PlayerRig) != 0;
        string? refusal = room == null ? "an object outside a room"
            : roomObject && s.Actor != room.MasterActor ? "an object of the room from a player who is not its master"
            : room.Objects.Count >= NetLimits.MaxObjectsPerRoom ? "an object past the room's limit"
            : !roomObject && room.CountOwnedBy(s.Actor) >= NetLimits.MaxObjectsPerPlayer ? "an object past the player's limit"
            // the rig is the player's alone: nobody takes it over, and each player is one hand rig
            : rig && (m.Flags & (NetObjectFlags.RoomObject | NetObjectFlags.Takeover)) != 0 ? "a hand rig that others could take"
            : rig && room.PlayerRigOf(s.Actor) != null ? "a second hand rig"
            // every client binds these names to the scene's own objects: the master's for the room, once
            : SharedSceneNames.IsReserved(m.Prefab) && !roomObject ? $"\"{m.Prefab}\", a name kept for the scene's shared objects"
            : SharedSceneNames.IsReserved(m.Prefab) && room.HasPrefab(m.Prefab) ? $"\"{m.Prefab}\" again"
            : null;
        if (refusal != null || room == null)
        {
            Deny(s, "instantiate of " + refusal);
            return true;
        }
        var o = new ServerObject
        {
            ViewId = room.NextViewId++,
            Owner = roomObject ? 0 : s.Actor,
            Controller = roomObject ? room.MasterActor : s.Actor,
            Flags = m.Flags,
            Prefab = m.Prefab,
            Position = m.Position,
            Rotation = m.Rotation,
        };
        room.Objects.Add(o.ViewId, o);
        room.ObjectOrder.Add(o);
        Broadcast(room, null, o.ToMessage());
        return true;
    }

    bool OnTransfer(Session s, TransferOwnershipMsg m)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(m.ViewId, out var o) || !room.HasMember(m.NewActor))
        {
            Deny(s, "a transfer of an object not in its room, or to a player who is not");
            return true;
        }
        if (o.IsPlayerRig && m.NewActor != o.Owner) { Deny(s, "a transfer of a player's hand rig"); return true; }
        bool allowed = s.Actor == o.Controller || s.Actor == room.MasterActor || (o.Takeover && m.NewActor == s.Actor);
        // What a hand holds is the holder's until it lets go, even against the master: of two
        // hands taking one prop at once, the first take to arrive wins, and the other client is
        // told who has it so that its hand lets go.
        if (allowed && o.Takeover && o.Held && s.Actor != o.Controller)
        {
            Interlocked.Increment(ref _unauthorized);
            Send(s, o.ControlMessage());
            return true;
        }
        if (!allowed) { Deny(s, "a transfer of an object it may not hand on"); return true; }
        bool hold = o.Takeover && m.Hold;
        // a player has two hands: a third hold is refused, and the client's hand is told nothing,
        // so it does not ask again and again
        if (hold && !(o.Held && o.Controller == m.NewActor) && room.CountHeldBy(m.NewActor) >= MaxHeldPerPlayer)
        {
            Deny(s, $"a hold on a third object (a player holds at most {MaxHeldPerPlayer})");
            return true;
        }
        if (!o.IsRoomObject) o.Owner = m.NewActor;
        if (o.Controller != m.NewActor) o.LastSequence = 0;
        o.Controller = m.NewActor;
        o.Held = hold;
        o.HeardAt = Stopwatch.GetTimestamp();
        Broadcast(room, null, o.ControlMessage());
        return true;
    }
}
