namespace Handful.Platform.Net;

/// <summary>The room the client is in, as the service last described it.</summary>
public sealed class Room
{
    readonly List<Player> _players = new();
    readonly RoomOptions _options;

    internal Room(string name, RoomOptions options, string scene)
    {
        Name = name;
        _options = options;
        Scene = scene;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, string> CustomProperties => _options.CustomRoomProperties;
    public bool IsVisible => _options.IsVisible;
    public bool IsOpen => _options.IsOpen;
    public byte MaxPlayers => _options.MaxPlayers;
    /// <summary>The room's maximum as the service applies it (its own limit where the room sets none).</summary>
    public int EffectiveMaxPlayers => _options.EffectiveMaxPlayers;
    public bool CleanupCacheOnLeave => _options.CleanupCacheOnLeave;
    public IReadOnlyList<string> PropertiesListedInLobby => _options.CustomRoomPropertiesForLobby;

    /// <summary>The scene the master client last loaded through the service; empty before any.</summary>
    public string Scene { get; internal set; }

    /// <summary>In order of actor number.</summary>
    public IReadOnlyList<Player> Players => _players;
    public int PlayerCount => _players.Count;
    public int MasterClientActorNumber { get; private set; }
    public Player? MasterClient => GetPlayer(MasterClientActorNumber);

    public Player? GetPlayer(int actorNumber)
    {
        foreach (var p in _players)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    /// <summary>The player in this seat, or null.</summary>
    public Player? SeatHolder(int seat)
    {
        foreach (var p in _players)
            if (p.Seat == seat) return p;
        return null;
    }

    internal void Add(Player p)
    {
        // Adding 2 to players 1 and 3 stops at index 1 and gives 1, 2, 3. An equal number is not
        // refused here; OnPlayerEntered looks for it first.
        int i = 0;
        while (i < _players.Count && _players[i].ActorNumber < p.ActorNumber) i++;
        _players.Insert(i, p);
        p.IsMasterClient = p.ActorNumber == MasterClientActorNumber;
    }

    internal Player? Remove(int actorNumber)
    {
        var p = GetPlayer(actorNumber);
        if (p != null) _players.Remove(p);
        return p;
    }

    internal void SetMaster(int actorNumber)
    {
        // The number may belong to nobody in the list; MasterClient is then null until Add brings
        // that player in.
        MasterClientActorNumber = actorNumber;
        foreach (var p in _players) p.IsMasterClient = p.ActorNumber == actorNumber;
    }

    public override string ToString() => Name;
}
