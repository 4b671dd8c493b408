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
        long now = Stopwatch.GetTimestamp();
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
        if (room == null || room.MasterActor != s.Actor) { Interlocked.Increment(ref _unauthorized); return true; }
        room.Scene = m.Scene;
        Broadcast(room, s, new LevelLoadMsg(m.Scene));
        return true;
    }

    bool OnDestroy(Session s, DestroyObjectMsg m)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(m.ViewId, out var o)
            || (s.Actor != o.Controller && s.Actor != o.Owner && s.Actor != room.MasterActor))
        {
            Interlocked.Increment(ref _unauthorized);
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
            Interlocked.Increment(ref _unauthorized);
            return true;
        }
        if (seq <= o.LastSequence) { Interlocked.Increment(ref _stale); return true; }
        o.LastSequence = seq;
        data.CopyTo(o.LastState);
        o.LastStateLength = data.Length;
        int sent = 0;
        foreach (var m in room.Members)
        {
            if (m == s) continue;
            m.Peer.Send(data, DeliveryMethod.Unreliable);
            sent++;
        }
        if (sent > 0)
        {
            Interlocked.Add(ref _relayed, sent);
            _sent = true;
        }
        return true;
    }

    // A change a player asks of an object's controller, which orders it with the others it gets.
    bool OnToController(Session s, int viewId, ReadOnlySpan<byte> payload)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(viewId, out var o) || o.Controller == s.Actor)
        {
            Interlocked.Increment(ref _unauthorized);
            return true;
        }
        Session? controller = null;
        foreach (var m in room.Members)
            if (m.Actor == o.Controller) { controller = m; break; }
        if (controller == null) { Interlocked.Increment(ref _unauthorized); return true; }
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
        if (room == null || (roomObject && s.Actor != room.MasterActor) || room.Objects.Count >= NetLimits.MaxObjectsPerRoom
            || (!roomObject && room.CountOwnedBy(s.Actor) >= NetLimits.MaxObjectsPerPlayer))
        {
            Interlocked.Increment(ref _unauthorized);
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
            Interlocked.Increment(ref _unauthorized);
            return true;
        }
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
        if (!allowed) { Interlocked.Increment(ref _unauthorized); return true; }
        if (!o.IsRoomObject) o.Owner = m.NewActor;
        if (o.Controller != m.NewActor) o.LastSequence = 0;
        o.Controller = m.NewActor;
        o.Held = o.Takeover && m.Hold;
        Broadcast(room, null, o.ControlMessage());
        return true;
    }
}
