using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>The two matchmaking requests of this game: a random room of a kind, and a new room of a kind.</summary>
public static class Matchmaking
{
    /// <summary>Random joins expect rooms of exactly this many players.</summary>
    public const byte ExpectedMaxPlayers = 2;

    public static bool JoinRandom(RoomClient client, string kind, byte expectedMaxPlayers = ExpectedMaxPlayers)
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
