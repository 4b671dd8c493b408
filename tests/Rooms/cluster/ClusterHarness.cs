using Handful.Platform.Net;
using Handful.Rooms.Cluster;
using StackExchange.Redis;

namespace Handful.Rooms.Tests.Cluster;

/// <summary>
/// A Redis of the test's own and nodes of one cluster on it, each a service on its own loopback
/// port. Every client is pumped by the first node's harness, whichever node it talks to, so one
/// wait sees them all; the test can read the directory itself to check what it holds.
/// </summary>
sealed class ClusterHarness : IDisposable
{
    public readonly RedisServer Redis;
    public readonly List<RoomHarness> Nodes = new();
    ConnectionMultiplexer? _reader;

    public ClusterHarness(int nodes, int seatHoldMs = 10000, string redisPassword = "", string nodePassword = "")
    {
        Redis = redisPassword.Length > 0 ? new RedisServer("--requirepass", redisPassword) : new RedisServer();
        for (int i = 0; i < nodes; i++)
            Nodes.Add(new RoomHarness(new RoomServerOptions
            {
                Cluster = new ClusterOptions
                {
                    RedisHost = "127.0.0.1", RedisPort = Redis.Port, RedisPassword = nodePassword,
                    HeartbeatMs = 250, NodeTtlMs = 2500, SeatHoldMs = seatHoldMs,
                },
            }));
        if (nodePassword == redisPassword) WaitFor(() => Nodes.All(n => n.Server.DirectoryReady), "every node to register with the directory");
    }

    RoomHarness Clients => Nodes[0];

    public Probe Connect(string nick, int node) => Clients.Connect(nick, Nodes[node].Settings);

    /// <summary>A client that notices a vanished service within a couple of seconds.</summary>
    public Probe ConnectQuickToNotice(string nick, int node)
    {
        var p = Clients.Add(new Probe(new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 2000, StartLocalServiceWhenAbsent = false }), nick));
        Assert.True(p.Client.Connect(Nodes[node].Settings));
        WaitFor(() => p.Client.IsConnected, nick + " to connect");
        return p;
    }

    public Probe Create(string nick, int node, string? name, RoomOptions options)
    {
        var p = Connect(nick, node);
        p.Client.CreateRoom(name, options);
        WaitFor(() => p.Client.InRoom || p.Has("create-failed"), nick + " to create a room");
        Assert.True(p.Client.InRoom, $"{nick} did not create: {p.Reason}");
        return p;
    }

    /// <summary>The node a client is connected to now.</summary>
    public int NodeOf(Probe p) => Nodes.FindIndex(n => p.Client.ServiceAddress == $"127.0.0.1:{n.Server.LocalPort}");

    public void WaitFor(Func<bool> condition, string what) => Clients.WaitFor(condition, what);
    public void Pump() => Clients.Pump();
    public void Settle(int ms = 150) => Clients.Settle(ms);

    /// <summary>The directory as Redis holds it, read by the test through a connection of its own.</summary>
    public IDatabase Directory => (_reader ??= ConnectionMultiplexer.Connect($"127.0.0.1:{Redis.Port},abortConnect=false{(Redis.Password.Length > 0 ? ",password=" + Redis.Password : "")}")).GetDatabase();

    public bool Listed(string room) => Directory.KeyExists("hf:room:" + room.ToUpperInvariant());

    /// <summary>A field of a room's entry; null while the entry or Redis itself is not there.</summary>
    public string? Field(string room, string field)
    {
        try { return Directory.HashGet("hf:room:" + room.ToUpperInvariant(), field); }
        catch (RedisException) { return null; }
    }

    public void Dispose()
    {
        for (int i = Nodes.Count - 1; i >= 0; i--) Nodes[i].Dispose();
        _reader?.Dispose();
        Redis.Dispose();
    }
}

/// <summary>
/// A cluster is a Redis and several services at once: its tests run with no other test of the
/// assembly beside them, so the time-sensitive ones do not share the cores with it.
/// </summary>
[CollectionDefinition(nameof(ClusterNodes), DisableParallelization = true)]
public sealed class ClusterNodes;
