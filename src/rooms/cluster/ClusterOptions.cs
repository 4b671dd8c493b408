using System.Globalization;

namespace Handful.Rooms.Cluster;

/// <summary>How one node of a cluster finds the shared directory and tells others where it is.</summary>
public sealed class ClusterOptions
{
    public string RedisHost { get; set; } = "127.0.0.1";
    public int RedisPort { get; set; } = 6379;

    /// <summary>
    /// The Redis password, if it asks for one: anyone who can write the directory can send
    /// players anywhere, so a Redis on a network should. Never logged; the host reads it from
    /// its environment, not the command line, where every user of the machine could see it.
    /// </summary>
    public string RedisPassword { get; set; } = "";

    /// <summary>Where clients redirected to this node connect: a name or address others can reach.</summary>
    public string AdvertiseHost { get; set; } = "127.0.0.1";

    /// <summary>0 means the port the node listens on.</summary>
    public int AdvertisePort { get; set; }

    /// <summary>How often a node beats, and how long its heartbeat lasts: a node silent this long is dropped with its rooms.</summary>
    public int HeartbeatMs { get; set; } = 1000;
    public int NodeTtlMs { get; set; } = 3000;

    /// <summary>How long a seat is held for a redirected client to arrive.</summary>
    public int SeatHoldMs { get; set; } = 10000;

    internal ClusterOptions Clone() => (ClusterOptions)MemberwiseClone();

    /// <summary>Reads redis://HOST:PORT; null when it is one, else what is wrong with it.</summary>
    public static string? TryParseRedis(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (!text.StartsWith("redis://", StringComparison.Ordinal)) return $"\"{text}\" is not redis://HOST:PORT";
        string rest = text["redis://".Length..].TrimEnd('/');
        if (rest.Contains('@') || rest.Contains('/')) return $"\"{text}\" is not redis://HOST:PORT (no user, password or path)";
        return TryParseHostPort(rest, out host, out port) ? null : $"\"{text}\" is not redis://HOST:PORT";
    }

    /// <summary>HOST:PORT with a port in 1..65535; IPv6 literals in brackets.</summary>
    public static bool TryParseHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (host.Length == 0 || host.Length > Platform.Net.NetLimits.MaxHostBytes || host.Any(char.IsWhiteSpace)) return false;
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }
}
