using System.Net;

namespace Handful.Platform.Net;

/// <summary>
/// Where the room service is and how this build introduces itself to it. The app key is a
/// shared secret of a deployment (empty when the service asks for none); it is never logged.
/// </summary>
public sealed class RoomServiceSettings
{
    public const int DefaultPort = 5055;

    public string Address { get; set; } = "127.0.0.1";
    public int Port { get; set; } = DefaultPort;
    public string AppId { get; set; } = "handful";
    public string AppKey { get; set; } = "";
    public string GameVersion { get; set; } = DefaultGameVersion;

    /// <summary>The version this build introduces itself with; a service hosted by the game expects the same.</summary>
    public const string DefaultGameVersion = "1";

    public RoomServiceSettings Clone() => (RoomServiceSettings)MemberwiseClone();

    /// <summary>True for "localhost" and loopback literals.</summary>
    public bool IsLoopback =>
        string.Equals(Address, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(Address, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Null when usable; otherwise what is wrong.</summary>
    public string? Check() =>
        string.IsNullOrWhiteSpace(Address) ? "the service address is empty"
        : Port is < 1 or > 65535 ? $"the service port {Port} is outside 1..65535"
        : NetText.Check(AppId, NetLimits.MaxAppIdBytes, "the app id")
          ?? NetText.Check(GameVersion, NetLimits.MaxVersionBytes, "the game version")
          ?? (System.Text.Encoding.UTF8.GetByteCount(AppKey ?? "") > NetLimits.MaxAppKeyBytes ? "the app key is too long" : null);
}
