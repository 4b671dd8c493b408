using Handful.Platform.Net;
using Handful.Rooms.Cluster;
using Handful.Rooms.Directories;
using LiteNetLib;

namespace Handful.Rooms;

// Applying the directory's answers. The in-memory directory answers at once and the answer is
// applied inside the request's handler, as it always was; a shared one answers later, on
// another thread, and the answer is applied under the service's lock as a message would be.
public sealed partial class RoomServer
{
    void Place(Session s, MessageId kind, ValueTask<Placement> pending)
    {
        if (pending.IsCompletedSuccessfully)
        {
            Apply(s, kind, pending.Result);
            return;
        }
        s.Placing = true;
        _ = Finish(s, kind, pending);
    }

    async Task Finish(Session s, MessageId kind, ValueTask<Placement> pending)
    {
        Placement p;
        try { p = await pending.ConfigureAwait(false); }
        catch (Exception e)
        {
            Interlocked.Increment(ref _handlerErrors);
            Say($"the directory failed a request: {e.Message}");
            p = Placement.Failed(RoomFailure.ServiceFull, "the room directory failed this request; try again");
        }
        try
        {
            lock (_gate)
            {
                s.Placing = false;
                Apply(s, kind, p);
            }
            Flush();
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _handlerErrors);
            Say($"applying the directory's answer failed: {e.Message}");
        }
    }

    void Apply(Session s, MessageId kind, Placement p)
    {
        if (s.Gone || _stopping)
        {
            _directory.Abandon(p);
            return;
        }
        switch (p.Kind)
        {
            case PlacementKind.Failed:
                Fail(s, kind, p.Code, p.Reason);
                return;
            case PlacementKind.Redirect:
                s.Redirected = p;
                Send(s, new RedirectMsg(kind, p.Host, p.Port, p.Name, Convert.FromHexString(p.Ticket)));
                Interlocked.Increment(ref _redirects);
                return;
        }
        if (!_rooms.TryGetValue(p.Name, out var room))
        {
            if (_rooms.Count >= _options.MaxRooms)
            {
                _directory.Abandon(p);
                Fail(s, kind, RoomFailure.ServiceFull, "the service holds as many rooms as it can");
                return;
            }
            room = new ServerRoom(p.Name, p.Options!, p.Order);
            _rooms.Add(p.Name, room);
            _roomOrder.Add(room);
            _roomCount = _rooms.Count;
            if (p.Created) Interlocked.Increment(ref _roomsCreated);
        }
        Enter(s, kind, room, p.Created);
    }

    // ---- what the shared directory asks of this node ----

    IReadOnlyList<HostedRoom> IClusterNode.Snapshot()
    {
        lock (_gate)
        {
            var list = new List<HostedRoom>(_roomOrder.Count);
            foreach (var r in _roomOrder) list.Add(new HostedRoom(r.Name, r.Options, r.Order, r.Members.Count));
            return list;
        }
    }

    void IClusterNode.DropRooms(IReadOnlyCollection<string>? names, string reason)
    {
        lock (_gate)
        {
            // copied once: what a disconnection sets off may write the shared buffer again
            var bye = Bytes(new GoodbyeMsg(reason)).ToArray();
            foreach (var room in _roomOrder.ToArray())
            {
                if (names != null && !names.Contains(room.Name, StringComparer.OrdinalIgnoreCase)) continue;
                foreach (var m in room.Members.ToArray()) _net.DisconnectPeer(m.Peer, bye);
            }
        }
        Flush();
    }

    /// <summary>Tells every client why the connection ends, before the transport stops.</summary>
    void SayGoodbye(string reason)
    {
        lock (_gate)
        {
            // copied once: what a disconnection sets off may write the shared buffer again
            var data = Bytes(new GoodbyeMsg(reason)).ToArray();
            foreach (var session in _tokens.Values.ToArray()) _net.DisconnectPeer(session.Peer, data);
        }
    }

    /// <summary>False while a cluster node is not yet registered with its rooms in the shared directory.</summary>
    internal bool DirectoryReady => _directory is not RedisDirectory shared || shared.IsReady;

    /// <summary>Why a cluster node refuses creates and joins now; null when it takes them.</summary>
    internal string? DirectoryProblem => _directory is RedisDirectory shared ? shared.Problem : null;

    /// <summary>Stops as a killed process would: no goodbyes, and the directory is not told.</summary>
    internal void Vanish()
    {
        if (!_started || _stopping) return;
        _stopping = true;
        _housekeeping?.Dispose();
        if (_directory is RedisDirectory shared) shared.Vanish();
        _net.Stop(false);
    }
}
