using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>The two matchmaking requests of this game: a random room of a kind, and a new room of a kind.</summary>
public static class Matchmaking
{
    /// <summary>What random joins expect of a room's maximum: any, so long as a seat is free (rooms are made for 2 to 8).</summary>
    public const byte AnyMaxPlayers = 0;

    /// <summary>A room of <paramref name="kind"/> with a free seat, of any size unless <paramref name="expectedMaxPlayers"/> names one.</summary>
    public static bool JoinRandom(RoomClient client, string kind, byte expectedMaxPlayers = AnyMaxPlayers)
    {
        var expected = new Dictionary<string, string>(StringComparer.Ordinal) { [RoomKinds.PropertyKey] = kind };
        return client.JoinRandomRoom(expected, expectedMaxPlayers);
    }

    /// <summary>An open room of <paramref name="kind"/> whose leavers' objects stay; an empty name lets the service choose one.</summary>
    public static bool Create(RoomClient client, string kind, bool visible, byte maxPlayers, string? name)
    {
        var options = new RoomOptions
        {
            CustomRoomProperties = new Dictionary<string, string>(StringComparer.Ordinal) { [RoomKinds.PropertyKey] = kind },
            IsVisible = visible,
            IsOpen = true,
            MaxPlayers = maxPlayers,
            CleanupCacheOnLeave = false,
            CustomRoomPropertiesForLobby = new[] { RoomKinds.PropertyKey },
        };
        return client.CreateRoom(string.IsNullOrEmpty(name) ? null : name, options);
    }
}
