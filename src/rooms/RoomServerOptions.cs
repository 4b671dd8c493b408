using Handful.Platform.Net;
using Handful.Rooms.Cluster;

namespace Handful.Rooms;

public sealed class RoomServerOptions
{
    /// <summary>Clients must present this application id.</summary>
    public string AppId { get; set; } = "handful";

    /// <summary>
    /// A deployment's shared secret; empty means the service asks for none. There is no built-in
    /// key: the host reads it from its environment.
    /// </summary>
    public string AppKey { get; set; } = "";

    /// <summary>Clients of another game version are refused with a reason; null accepts any.</summary>
    public string? GameVersion { get; set; } = "1";

    public int MaxPeers { get; set; } = 4096;
    public int MaxRooms { get; set; } = 4096;

    /// <summary>
    /// Sustained requests (everything but object states) a second one peer may send, and the
    /// burst above it: a master sharing a scene's props instantiates them all at once.
    /// </summary>
    public double RequestsPerSecond { get; set; } = 120;
    public double RequestBurst { get; set; } = 480;

    /// <summary>Sustained object states a second one peer may send, and the burst above it: a master drives every prop of the scene.</summary>
    public double StatesPerSecond { get; set; } = 2400;
    public double StateBurst { get; set; } = 4800;

    /// <summary>
    /// What one source address may hold and ask for: connections at once (players behind one NAT
    /// share an address), connection requests a second with a burst, and refusals a second with a
    /// burst. Past them a request is dropped unanswered.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    public double ConnectsPerSecondPerAddress { get; set; } = 10;
    public double ConnectBurstPerAddress { get; set; } = 20;
    public double RefusalsPerSecondPerAddress { get; set; } = 2;
    public double RefusalBurstPerAddress { get; set; } = 5;

    /// <summary>
    /// Holds loopback addresses to the per-address limits too. Off by default: nothing outside this
    /// machine can send from loopback, and load runs and tests start hundreds of clients on it.
    /// </summary>
    public bool LimitLoopback { get; set; }

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>The time the service's own limits, cookies and housekeeping keep to (a test gives a clock of its own).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// Relayed states the transport may hold unsent for one connection; past them the newest wait
    /// in a ring of <see cref="StateBacklog"/> per connection, where the oldest is dropped and counted.
    /// A receiver or a sender thread that falls behind then costs the service a bounded amount.
    /// </summary>
    public int MaxQueuedStates { get; set; } = 256;
    public int StateBacklog { get; set; } = 32;

    /// <summary>Seconds with no client at all after which the service gives the memory a load took back to the system.</summary>
    public double IdleTrimSeconds { get; set; } = 10;

    /// <summary>
    /// Seconds a hold lasts with no state from its holder for the object; then it goes back to the
    /// master. A hand sends a held prop's pose at least once a second, at rest too.
    /// </summary>
    public double HoldLapseSeconds { get; set; } = 4;

    /// <summary>
    /// Bytes of the socket's receive buffer: what arrives while the receive thread is off a core
    /// waits here (8 MiB is about a quarter of a second of 2,000 clients at 30 Hz). Logged at
    /// start, with a warning when the system grants less; 0 keeps the transport's 1 MiB.
    /// </summary>
    public int ReceiveBufferBytes { get; set; } = 8 << 20;

    /// <summary>
    /// Set, the service is one node of a cluster whose directory of rooms and nodes is in Redis;
    /// unset, it keeps its directory in memory, as a single service does.
    /// </summary>
    public ClusterOptions? Cluster { get; set; }

    /// <summary>Where the service writes what it does (connections, rooms, dropped input); null for silence.</summary>
    public Action<string>? Log { get; set; }

    internal RoomServerOptions Clone() => (RoomServerOptions)MemberwiseClone();

    internal static int Limit(int players) => players == 0 ? NetLimits.MaxPlayersPerRoom : players;
}
