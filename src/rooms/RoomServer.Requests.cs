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

    bool Handle(Session s, ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return false;
        switch ((MessageId)data[0])
        {
            case MessageId.State: return OnState(s, data);
            case MessageId.SetNickname:
            {
                if (!SetNicknameMsg.TryRead(data, out var m)) return false;
                s.RequestedNickname = m.Nickname;
                s.Nickname = s.Room != null ? UniqueNicknames.For(s.Room, s, m.Nickname) : m.Nickname;
                if (s.Room != null)
                {
                    new PlayerMsg(MessageId.NicknameChanged, s.Actor, s.Nickname).Write(_w);
                    Broadcast(s.Room, null);
                }
                return true;
            }
            case MessageId.CreateRoom:
            {
                if (!CreateRoomMsg.TryRead(data, out var m)) return false;
                OnCreate(s, m!);
                return true;
            }
            case MessageId.JoinRoom:
            {
                if (!JoinRoomMsg.TryRead(data, out var m)) return false;
                OnJoin(s, m.Name.Trim());
                return true;
            }
            case MessageId.JoinRandom:
            {
                if (!JoinRandomMsg.TryRead(data, out var m)) return false;
                OnJoinRandom(s, m!);
                return true;
            }
            case MessageId.ClaimSeat:
            {
                if (!ClaimSeatMsg.TryRead(data, out var m)) return false;
                OnClaim(s, m!);
                return true;
            }
            case MessageId.LeaveRoom:
            {
                if (!BareMsg.TryRead(data, MessageId.LeaveRoom)) return false;
                if (s.Room == null) { Interlocked.Increment(ref _unauthorized); return true; }
                RemoveFromRoom(s);
                BareMsg.Write(_w, MessageId.LeftRoom);
                SendTo(s);
                return true;
            }
            case MessageId.LoadLevel:
            {
                if (!LoadLevelMsg.TryRead(data, out var m)) return false;
                var room = s.Room;
                if (room == null || room.MasterActor != s.Actor) { Interlocked.Increment(ref _unauthorized); return true; }
                room.Scene = m.Scene;
                new LevelLoadMsg(m.Scene).Write(_w);
                Broadcast(room, s);
                return true;
            }
            case MessageId.Instantiate:
            {
                if (!InstantiateMsg.TryRead(data, out var m)) return false;
                OnInstantiate(s, m);
                return true;
            }
            case MessageId.TransferOwnership:
            {
                if (!TransferOwnershipMsg.TryRead(data, out var m)) return false;
                OnTransfer(s, m);
                return true;
            }
            case MessageId.ToController: return OnToController(s, data);
            case MessageId.DestroyObject:
            {
                if (!DestroyObjectMsg.TryRead(data, out var m)) return false;
                var room = s.Room;
                if (room == null || !room.Objects.TryGetValue(m.ViewId, out var o)
                    || (s.Actor != o.Controller && s.Actor != o.Owner && s.Actor != room.MasterActor))
                {
                    Interlocked.Increment(ref _unauthorized);
                    return true;
                }
                room.RemoveObject(o);
                new ObjectDestroyedMsg(o.ViewId).Write(_w);
                Broadcast(room, null);
                return true;
            }
            default:
                return false;
        }
    }

    // ---- the relay: no allocation, the sender's bytes go out as they came ----

    bool OnState(Session s, ReadOnlySpan<byte> data)
    {
        if (!StateMsg.TryRead(data, out int viewId, out uint seq, out _)) return false;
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
    bool OnToController(Session s, ReadOnlySpan<byte> data)
    {
        if (!ToControllerMsg.TryRead(data, out int viewId, out var payload)) return false;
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
        FromPlayerMsg.Write(_w, viewId, s.Actor, payload);
        SendTo(controller);
        Interlocked.Increment(ref _relayed);
        return true;
    }

    // ---- rooms ----

    void Fail(Session s, MessageId kind, RoomFailure code, string reason)
    {
        new FailureMsg(kind, code, reason).Write(_w);
        SendTo(s);
    }

    void OnCreate(Session s, CreateRoomMsg m)
    {
        if (Busy(s, MessageId.CreateFailed)) return;
        // A shared directory may put the room on another node; the node that hosts it checks its own room count.
        if (!_directory.IsShared && _rooms.Count >= _options.MaxRooms) { Fail(s, MessageId.CreateFailed, RoomFailure.ServiceFull, "the service holds as many rooms as it can"); return; }
        Place(s, MessageId.CreateFailed, _directory.Create(m.Name.Trim(), m.Options));
    }

    void OnJoin(Session s, string name)
    {
        if (Busy(s, MessageId.JoinFailed)) return;
        Place(s, MessageId.JoinFailed, _directory.Join(name));
    }

    void OnJoinRandom(Session s, JoinRandomMsg m)
    {
        if (Busy(s, MessageId.JoinRandomFailed)) return;
        Place(s, MessageId.JoinRandomFailed, _directory.JoinRandom(m.ExpectedProperties, m.ExpectedMaxPlayers));
    }

    void OnClaim(Session s, ClaimSeatMsg m)
    {
        if (Busy(s, m.Kind)) return;
        Place(s, m.Kind, _directory.Claim(m.Room.Trim(), Convert.ToHexString(m.Ticket)));
    }

    bool Busy(Session s, MessageId kind)
    {
        if (s.Room != null) { Fail(s, kind, RoomFailure.AlreadyInRoom, "already in a room; leave it first"); return true; }
        if (s.Placing) { Fail(s, kind, RoomFailure.InvalidRequest, "a create or join is already under way"); return true; }
        return false;
    }

        void Enter(Session s, ServerRoom room, bool created)
    {
        s.Room = room;
        s.Actor = room.NextActor++;
        s.Nickname = UniqueNicknames.For(room, s, s.RequestedNickname);
        room.Members.Add(s);
        if (room.Members.Count == 1) room.MasterActor = s.Actor;

        var players = new PlayerEntry[room.Members.Count];
        for (int i = 0; i < players.Length; i++) players[i] = new PlayerEntry(room.Members[i].Actor, room.Members[i].Nickname);
        new JoinedRoomMsg(created, room.Name, room.Options, room.Scene, s.Actor, room.MasterActor, players).Write(_w);
        SendTo(s);

        // The cached objects, each with its latest state, so a late joiner sees the room as it is.
        foreach (var o in room.ObjectOrder)
        {
            o.ToMessage().Write(_w);
            SendTo(s);
            if (o.Held) { o.ControlMessage().Write(_w); SendTo(s); }
            if (o.LastStateLength > 0) s.Peer.Send(o.LastState.AsSpan(0, o.LastStateLength), DeliveryMethod.ReliableOrdered);
        }

        new PlayerMsg(MessageId.PlayerEntered, s.Actor, s.Nickname).Write(_w);
        Broadcast(room, s);
    }

    void RemoveFromRoom(Session s)
    {
        var room = s.Room!;
        int actor = s.Actor;
        room.Members.Remove(s);
        s.Room = null;
        s.Actor = 0;
        _directory.Left(room);

        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomOrder.Remove(room);
            _roomCount = _rooms.Count;
            return;
        }

        new ActorMsg(MessageId.PlayerLeft, actor).Write(_w);
        Broadcast(room, null);

        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members[0].Actor; // lowest remaining actor number
            new ActorMsg(MessageId.MasterSwitched, room.MasterActor).Write(_w);
            Broadcast(room, null);
        }

        for (int i = room.ObjectOrder.Count - 1; i >= 0; i--)
        {
            var o = room.ObjectOrder[i];
            // the player's own rig is the player: it goes with them whatever the room keeps
            if (o.Owner == actor && (room.Options.CleanupCacheOnLeave || o.IsPlayerRig))
            {
                room.RemoveObject(o);
                new ObjectDestroyedMsg(o.ViewId).Write(_w);
                Broadcast(room, null);
            }
        }
        foreach (var o in room.ObjectOrder)
        {
            if (o.Controller != actor) continue;
            // Control goes back to a present owner, else to the master.
            o.Controller = o.Owner != 0 && room.HasMember(o.Owner) ? o.Owner : room.MasterActor;
            o.LastSequence = 0;
            o.Held = false; // a leaver's hand holds nothing any more
            o.ControlMessage().Write(_w);
            Broadcast(room, null);
        }
    }

    void OnInstantiate(Session s, InstantiateMsg m)
    {
        var room = s.Room;
        bool roomObject = (m.Flags & NetObjectFlags.RoomObject) != 0;
        if (room == null || (roomObject && s.Actor != room.MasterActor) || room.Objects.Count >= NetLimits.MaxObjectsPerRoom
            || (!roomObject && room.CountOwnedBy(s.Actor) >= NetLimits.MaxObjectsPerPlayer))
        {
            Interlocked.Increment(ref _unauthorized);
            return;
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
        o.ToMessage().Write(_w);
        Broadcast(room, null);
    }

    void OnTransfer(Session s, TransferOwnershipMsg m)
    {
        var room = s.Room;
        if (room == null || !room.Objects.TryGetValue(m.ViewId, out var o) || !room.HasMember(m.NewActor))
        {
            Interlocked.Increment(ref _unauthorized);
            return;
        }
        bool allowed = s.Actor == o.Controller || s.Actor == room.MasterActor || (o.Takeover && m.NewActor == s.Actor);
        // What a hand holds is the holder's until it lets go, even against the master: of two
        // hands taking one prop at once, the first take to arrive wins, and the other client is
        // told who has it so that its hand lets go.
        if (allowed && o.Takeover && o.Held && s.Actor != o.Controller)
        {
            Interlocked.Increment(ref _unauthorized);
            o.ControlMessage().Write(_w);
            SendTo(s);
            return;
        }
        if (!allowed) { Interlocked.Increment(ref _unauthorized); return; }
        if (!o.IsRoomObject) o.Owner = m.NewActor;
        if (o.Controller != m.NewActor) o.LastSequence = 0;
        o.Controller = m.NewActor;
        o.Held = o.Takeover && m.Hold;
        o.ControlMessage().Write(_w);
        Broadcast(room, null);
    }
}
