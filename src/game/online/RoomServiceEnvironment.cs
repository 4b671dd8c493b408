using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// Where the game looks for its room service, from the environment: HANDFUL_ROOMS=HOST:PORT
/// (a machine on the network, say) replaces the loopback default.
/// </summary>
public static class RoomServiceEnvironment
{
    public const string Variable = "HANDFUL_ROOMS";

    /// <summary>Applies the variable to <paramref name="settings"/> when set; null when it was fine or unset, otherwise why it was not used.</summary>
    public static string? Apply(string? value, RoomServiceSettings settings)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (!HeadlessOnlineOptions.TryParseEndpoint(value.Trim(), out var host, out var port, out var why))
            return $"{Variable} ignored: {why}";
        settings.Address = host;
        settings.Port = port;
        return null;
    }
}
