using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Handful.Rooms;
using LiteNetLib;

namespace Handful.Bench.Rooms;

/// <summary>
/// The server side of the load run, in a child process of its own so its CPU time and garbage
/// collections are the service's alone. It prints its port, then answers "mark" on stdin with
/// its counters and exits on "quit".
/// </summary>
static class LoadServer
{
    public static int Run(string kind)
    {
        IDisposable server;
        Func<long> relayed;
        Func<long> errors;
        int port;
        if (kind == "room")
        {
            var rs = new RoomServer(new RoomServerOptions { MaxPeers = 8192, MaxRooms = 8192, DisconnectTimeoutMs = 10000 });
            if (!rs.Start(IPAddress.Loopback, 0)) return 1;
            server = rs; port = rs.LocalPort; relayed = () => rs.Counters.RelayedStates; errors = () => rs.Counters.NetworkErrors;
        }
        else
        {
            var pr = new PlainRelay();
            port = pr.Start();
            server = pr; relayed = () => pr.Relayed; errors = () => pr.NetworkErrors;
        }
        AnswerMarks(port, () => $"{GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {GC.GetTotalAllocatedBytes(true)} {relayed()} {ThreadTimes()} {errors()}");
        server.Dispose();
        return 0;
    }

    /// <summary>
    /// The child's side of the parent's protocol, shared by every server the benches start: the
    /// port first, then each "mark" answered with the process's CPU time and <paramref name="counters"/>, until "quit".
    /// </summary>
    internal static void AnswerMarks(int port, Func<string> counters)
    {
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        var self = Process.GetCurrentProcess();
        string? line;
        while ((line = Console.ReadLine()) != null && line != "quit")
        {
            if (line != "mark") continue;
            self.Refresh();
            Console.WriteLine($"MARK {self.TotalProcessorTime.Ticks} {counters()}");
            Console.Out.Flush();
        }
    }

    /// <summary>CPU time by thread name, in clock ticks (Linux only; empty elsewhere): where the service's time goes.</summary>
    static string ThreadTimes()
    {
        try
        {
            var byName = new SortedDictionary<string, long>();
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                string name = stat.Substring(stat.IndexOf('(') + 1, close - stat.IndexOf('(') - 1).Replace(' ', '_');
                var f = stat.Substring(close + 2).Split(' ');
                long ticks = long.Parse(f[11]) + long.Parse(f[12]); // utime + stime
                byName[name] = byName.GetValueOrDefault(name) + ticks;
            }
            return string.Join(",", byName.Select(kv => $"{kv.Key}={kv.Value}"));
        }
        catch (Exception) { return ""; }
    }
}

/// <summary>
/// The yardstick: LiteNetLib with the same settings as the room service, event-driven the same way
/// (each packet handled as the transport reads it, its sender woken at once), relaying every
/// packet to the peer that connected next to it, with no parsing or checks.
/// </summary>
sealed class PlainRelay : IDisposable, ILiteNetEventListener
{
    readonly LiteNetManager _net;
    readonly List<LiteNetPeer?> _byOrder = new();
    readonly object _gate = new();
    long _relayed;
    long _errors;

    public PlainRelay()
    {
        _net = new LiteNetManager(this)
        {
            AutoRecycle = true, PacketPoolSize = 20000, MaxFragmentsCount = 64, DisconnectTimeout = 10000,
            IPv6Enabled = false, UnconnectedMessagesEnabled = false, UnsyncedEvents = true,
        };
    }

    public long Relayed => Interlocked.Read(ref _relayed);
    public long NetworkErrors => Interlocked.Read(ref _errors);

    public int Start()
    {
        _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        return _net.LocalPort;
    }

    public void Dispose() => _net.Stop();

    public void OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (_gate)
        {
            var peer = request.Accept();
            peer.Tag = _byOrder.Count;
            _byOrder.Add(peer);
        }
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (_gate) if (Relay(peer, reader, deliveryMethod)) _net.TriggerUpdate();
    }

    bool Relay(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        int i = (int)peer.Tag!;
        if (deliveryMethod == DeliveryMethod.ReliableOrdered)
        {
            peer.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered); // the hello's answer
            return true;
        }
        int partner = i ^ 1;
        if (partner >= _byOrder.Count) return false;
        var other = _byOrder[partner];
        if (other == null) return false;
        other.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.Unreliable);
        Interlocked.Increment(ref _relayed);
        return true;
    }

    public void OnPeerConnected(LiteNetPeer peer) { }
    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { lock (_gate) if (peer.Tag is int i) _byOrder[i] = null; }
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Interlocked.Increment(ref _errors);
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
