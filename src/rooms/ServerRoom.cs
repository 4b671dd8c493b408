using Handful.Platform.Net;

namespace Handful.Rooms;

/// <summary>A networked object as the room holds it; owner 0 is the room itself.</summary>
sealed class ServerObject
{
    public int ViewId;
    public int Owner;
    public int Controller;
    public NetObjectFlags Flags;
    public string Prefab = "";
    public Vector3 Position;
    public Quaternion Rotation;
    public uint LastSequence;
    /// <summary>A player's hand holds it: nobody else may take it until the holder lets go.</summary>
    public bool Held;
    /// <summary>When the controller last sent a state for it, or took it: a hold nobody speaks for lapses.</summary>
    public long HeardAt;
    /// <summary>
    /// The number of the last shot relayed for it (a gun), and that shot's message for late joiners,
    /// as a copy: its sequence is <see cref="StateMsg.CopySequence"/>, outside every controller's
    /// stream (the shot may come from an earlier controller, whose sequence the current one's
    /// does not follow).
    /// </summary>
    public int ShotNumber;
    public byte[]? LastShot;
    public int LastShotLength;

    /// <summary>The last relayed state, so a late joiner sees the object where it is now.</summary>
    public readonly byte[] LastState = new byte[StateMsg.HeaderSize + NetLimits.MaxStatePayload];
    public int LastStateLength;

    public bool IsRoomObject => (Flags & NetObjectFlags.RoomObject) != 0;
    public bool Takeover => (Flags & NetObjectFlags.Takeover) != 0;
    public bool IsPlayerRig => (Flags & NetObjectFlags.PlayerRig) != 0;

    public OwnershipChangedMsg ControlMessage() => new(ViewId, Owner, Controller, Held);

    public InstantiatedMsg ToMessage() => new(ViewId, Owner, Controller, Flags, Prefab, Position, Rotation);
}

sealed class ServerRoom
{
    public ServerRoom(string name, RoomOptions options, long order)
    {
        Name = name;
        Options = options;
        Order = order;
        Seats = new RoomSeats(options.EffectiveMaxPlayers);
    }

    public string Name { get; }
    public RoomOptions Options { get; }
    /// <summary>Creation order: random joins take the oldest match.</summary>
    public long Order { get; }
    public string Scene { get; set; } = "";
    public int MasterActor { get; set; }
    public int NextActor { get; set; } = 1;
    public int NextViewId { get; set; } = 1;

    /// <summary>In order of actor number (actors are handed out increasing and never reused).</summary>
    public readonly List<Session> Members = new();
    public readonly Dictionary<int, ServerObject> Objects = new();
    public readonly List<ServerObject> ObjectOrder = new();
    /// <summary>Where each member stands: the lowest free seat on entering, given back on leaving.</summary>
    public readonly RoomSeats Seats;

    public bool IsFull => Members.Count >= Options.EffectiveMaxPlayers;

    public bool HasMember(int actor)
    {
        foreach (var m in Members)
            if (m.Actor == actor) return true;
        return false;
    }

    /// <summary>Open, visible, not full, of the expected maximum (0: any) and with every expected property listed in the lobby and equal.</summary>
    public bool MatchesRandom(Dictionary<string, string> expected, byte expectedMax)
    {
        if (!Options.IsOpen || !Options.IsVisible || IsFull) return false;
        if (expectedMax != 0 && Options.MaxPlayers != expectedMax) return false;
        foreach (var kv in expected)
        {
            if (Array.IndexOf(Options.CustomRoomPropertiesForLobby, kv.Key) < 0) return false;
            if (!Options.CustomRoomProperties.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        }
        return true;
    }

    /// <summary>Objects <paramref name="actor"/>'s hands hold now.</summary>
    public int CountHeldBy(int actor)
    {
        int n = 0;
        foreach (var o in ObjectOrder)
            if (o.Held && o.Controller == actor) n++;
        return n;
    }

    public ServerObject? PlayerRigOf(int actor)
    {
        foreach (var o in ObjectOrder)
            if (o.IsPlayerRig && o.Owner == actor) return o;
        return null;
    }

    public bool HasPrefab(string prefab)
    {
        foreach (var o in ObjectOrder)
            if (string.Equals(o.Prefab, prefab, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public int CountOwnedBy(int actor)
    {
        int n = 0;
        foreach (var o in ObjectOrder)
            if (o.Owner == actor) n++;
        return n;
    }

    public void RemoveObject(ServerObject o)
    {
        Objects.Remove(o.ViewId);
        ObjectOrder.Remove(o);
    }
}
