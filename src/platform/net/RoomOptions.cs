namespace Handful.Platform.Net;

/// <summary>How a room is created. Options not set keep these defaults.</summary>
public sealed class RoomOptions
{
    /// <summary>The room's custom properties (string keys and values).</summary>
    public Dictionary<string, string> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Listed in the lobby: random matchmaking only finds visible rooms.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>A closed room accepts nobody new.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>0 means the service's own limit (<see cref="NetLimits.MaxPlayersPerRoom"/>).</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>When false, the networked objects of a player who leaves stay in the room and the master client takes control of them.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    /// <summary>The property keys shown in the lobby; random matchmaking filters only on these.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = Array.Empty<string>();

    public int EffectiveMaxPlayers => MaxPlayers == 0 || MaxPlayers > NetLimits.MaxPlayersPerRoom ? NetLimits.MaxPlayersPerRoom : MaxPlayers;

    public RoomOptions Clone() => new()
    {
        CustomRoomProperties = new Dictionary<string, string>(CustomRoomProperties, StringComparer.Ordinal),
        IsVisible = IsVisible,
        IsOpen = IsOpen,
        MaxPlayers = MaxPlayers,
        CleanupCacheOnLeave = CleanupCacheOnLeave,
        CustomRoomPropertiesForLobby = (string[])CustomRoomPropertiesForLobby.Clone(),
    };

    /// <summary>Null when the options fit the limits; otherwise why not.</summary>
    public string? Check() =>
        NetText.CheckProperties(CustomRoomProperties, "custom room properties")
        ?? NetText.CheckKeys(CustomRoomPropertiesForLobby, "lobby-listed keys");

    internal void Write(WireWriter w) =>
        w.Properties(CustomRoomProperties).Bool(IsVisible).Bool(IsOpen).Byte(MaxPlayers)
         .Bool(CleanupCacheOnLeave).KeyList(CustomRoomPropertiesForLobby);

    internal static bool TryRead(ref WireReader r, out RoomOptions options)
    {
        options = new RoomOptions();
        if (!r.TryProperties(out var props)) return false;
        if (!r.TryBool(out bool visible) || !r.TryBool(out bool open) || !r.TryByte(out byte max)) return false;
        if (max > NetLimits.MaxPlayersPerRoom) return false;
        if (!r.TryBool(out bool cleanup) || !r.TryKeyList(out var keys)) return false;
        options = new RoomOptions
        {
            CustomRoomProperties = props, IsVisible = visible, IsOpen = open, MaxPlayers = max,
            CleanupCacheOnLeave = cleanup, CustomRoomPropertiesForLobby = keys,
        };
        return true;
    }
}
