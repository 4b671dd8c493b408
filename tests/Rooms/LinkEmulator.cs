using System.Net;
using System.Net.Sockets;
using Handful.Tests;

namespace Handful.Rooms.Tests;

/// <summary>How a link between a player and the service behaves: each datagram's one-way delay and the share that is lost.</summary>
sealed record LinkProfile(string Name, TimeSpan Delay, TimeSpan Jitter, double Loss)
{
    /// <summary>A player across a continent: 80 ms each way, give or take 20, and 3 % of the datagrams lost.</summary>
    public static readonly LinkProfile Internet = new("internet", TimeSpan.FromMilliseconds(80), TimeSpan.FromMilliseconds(20), 0.03);

    /// <summary>No delay of its own and nothing lost: the loopback through the relay.</summary>
    public static readonly LinkProfile Direct = new("direct", TimeSpan.Zero, TimeSpan.Zero, 0);

    /// <summary>Nothing gets through: a connection that dropped.</summary>
    public static readonly LinkProfile Cut = new("cut", TimeSpan.Zero, TimeSpan.Zero, 1);

    public static LinkProfile Named(string name) => name switch
    {
        "internet" => Internet,
        "direct" => Direct,
        _ => throw new ArgumentException($"no link profile '{name}'", nameof(name)),
    };

    public override string ToString() => Name;
}

/// <summary>
/// A UDP relay on loopback between any number of clients and one service that delays every
/// datagram, both ways, by the profile's delay plus an even spread of up to its jitter either side
/// (so datagrams overtake each other as they do on the internet), and loses its share of them.
/// Each client that sends to <see cref="Port"/> gets a socket of its own toward the service, so
/// the service sees every client at an address of its own. Seeded: a run's losses and delays
/// depend on the order datagrams come in, not on a clock.
/// </summary>
sealed class LinkEmulator : IDisposable
{
    readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint _service;
    readonly Dictionary<EndPoint, Socket> _toService = new();
    readonly Dictionary<Socket, EndPoint> _toClient = new();
    readonly PriorityQueue<(Socket From, EndPoint To, byte[] Data), double> _due = new();
    readonly System.Random _random;
    readonly Thread _thread;
    volatile bool _stop;
    long _lost, _passed;

    public LinkEmulator(int servicePort, LinkProfile profile, int seed = 28)
    {
        _service = new IPEndPoint(IPAddress.Loopback, servicePort);
        Profile = profile;
        _random = new System.Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "link-emulator" };
        _thread.Start();
    }

    /// <summary>Where clients send to reach the service over this link.</summary>
    public int Port { get; }

    /// <summary>The link's behaviour; it may change while the relay runs (a link that goes bad).</summary>
    public LinkProfile Profile { get; set; }

    /// <summary>A link of the named profile to the harness's service; none for "direct", which goes straight to it.</summary>
    public static LinkEmulator? For(RoomHarness h, string profile) =>
        profile == LinkProfile.Direct.Name ? null : new LinkEmulator(h.Server.LocalPort, LinkProfile.Named(profile));

    public long Lost => Interlocked.Read(ref _lost);
    public long Passed => Interlocked.Read(ref _passed);

    void Run()
    {
        var buffer = new byte[65536];
        var read = new List<Socket>();
        while (!_stop)
        {
            read.Clear();
            read.Add(_front);
            read.AddRange(_toClient.Keys);
            // a datagram's delay is real time: the clock is the tests' one
            double now = RealTime.Seconds;
            int waitUs = 2000;
            if (_due.TryPeek(out _, out double next))
                waitUs = (int)Math.Clamp((next - now) * 1_000_000, 0, 2000);
            try { Socket.Select(read, null, null, waitUs); }
            catch (SocketException) { read.Clear(); }
            catch (ObjectDisposedException) { return; }
            foreach (var s in read)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                if (s == _front) Queue(BackFor(from), _service, buffer.AsSpan(0, n));
                else Queue(_front, _toClient[s], buffer.AsSpan(0, n));
            }
            now = RealTime.Seconds;
            while (_due.TryPeek(out var d, out double at) && at <= now)
            {
                _due.Dequeue();
                try { d.From.SendTo(d.Data, d.To); }
                catch (SocketException) { }
                catch (ObjectDisposedException) { return; }
            }
        }
    }

    Socket BackFor(EndPoint client)
    {
        if (_toService.TryGetValue(client, out var back)) return back;
        back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _toService[client] = back;
        _toClient[back] = client;
        return back;
    }

    void Queue(Socket from, EndPoint to, ReadOnlySpan<byte> data)
    {
        var p = Profile;
        if (p.Loss > 0 && _random.NextDouble() < p.Loss)
        {
            Interlocked.Increment(ref _lost);
            return;
        }
        Interlocked.Increment(ref _passed);
        double ms = p.Delay.TotalMilliseconds + (_random.NextDouble() * 2 - 1) * p.Jitter.TotalMilliseconds;
        double at = RealTime.Seconds + Math.Max(0, ms) / 1000;
        _due.Enqueue((from, to, data.ToArray()), at);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _front.Dispose();
        foreach (var s in _toClient.Keys) s.Dispose();
    }
}
