namespace Handful.Platform.Net;

/// <summary>
/// Sizes the client and the service both enforce. Everything read from the network is held to
/// these bounds before it is used; a request that exceeds them is refused by the client before it
/// is sent and dropped as malformed by the service.
/// </summary>
public static class NetLimits
{
    /// <summary>Bumped whenever a message's layout changes; both ends must agree.</summary>
    public const ushort ProtocolVersion = 4;

    public const int MaxRoomNameBytes = 32;
    public const int MaxNicknameBytes = 32;
    public const int MaxPropertyKeyBytes = 32;
    public const int MaxPropertyValueBytes = 64;
    public const int MaxProperties = 8;
    public const int MaxLobbyKeys = 8;
    public const int MaxSceneBytes = 64;
    public const int MaxPrefabBytes = 64;
    public const int MaxAppIdBytes = 64;
    public const int MaxAppKeyBytes = 128;
    public const int MaxVersionBytes = 32;
    public const int MaxReasonBytes = 200;
    public const int TokenBytes = 16;
    public const int MaxHostBytes = 64;

    /// <summary>A seat held for a redirected client: random, so nobody else can take it.</summary>
    public const int TicketBytes = 16;
    public const int CookieBytes = 16;

    /// <summary>Largest state body an object may carry in one update.</summary>
    public const int MaxStatePayload = 192;

    /// <summary>A room may hold at most this many players; 0 in the options means this many.</summary>
    public const int MaxPlayersPerRoom = 32;

    /// <summary>Networked objects one room may hold, and one player may own in it: bounds what a room costs the service.</summary>
    public const int MaxObjectsPerRoom = 256;
    public const int MaxObjectsPerPlayer = 64;

    /// <summary>Players a room snapshot may list (a parser bound, equal to the room cap).</summary>
    public const int MaxPlayersInSnapshot = MaxPlayersPerRoom;
}
