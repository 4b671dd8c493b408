/*
 * Measures a room service cluster by starting Redis and the node processes as children, loading
 * them with in-process clients and printing tables of latency and CPU. Run starts Redis first,
 * because each node is given its port, then hands the nodes' ports to Measure and shuts the
 * children down afterwards. Measure builds the clients and splits them among driver threads, which
 * poll them until every pair shares a room; only then does DriveClock release the senders. Sent
 * states carry a timestamp, and the receiving client files the delay in the histogram of its
 * hosting node. Node CPU and relay counts come from "mark" lines exchanged over the children's
 * standard streams, read at both ends of the window.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Handful.Platform.Net;
using Handful.Rooms;
using Handful.Rooms.Cluster;

namespace Handful.Bench.Rooms;

/// <summary>
/// A measured load run of a cluster on this machine: a Redis of its own, three room service
/// nodes (each a child process, so its CPU time is its own) and N clients in rooms of two. Each
/// client connects to the nodes in turn; the even ones create a public kitchen room, the odd
/// ones join a random one, so creates and joins alike may be redirected. Reported: the join
/// latency (request to "joined", redirect included) and the relay latency by hosting node, and
/// the share of joins that needed a redirect.
/// <c>dotnet run -c Release --project bench -- --cluster-load [--clients 2000] [--nodes 3] [--seconds 5] [--warmup 2] [--rate 30] [--ramp S]</c>
/// (<c>--ramp</c>: the clients arrive evenly over S seconds instead of all at once).
/// </summary>
static class ClusterLoad
{
    /// <summary>
    /// The first 8 bytes of each body carry the send timestamp, so this size must not fall below 8.
    /// </summary>
    const int PayloadSize = NetTransformState.FullSize;

    /// <summary>
    /// Returns 2 for bad arguments and otherwise Measure's result. A failure after Redis has
    /// started passes through the finally block, so the children are ended before the exception
    /// leaves.
    /// </summary>
    public static int Run(string[] args)
    {
        int clients = Arg(args, "--clients", 2000), nodes = Arg(args, "--nodes", 3);
        double seconds = Arg(args, "--seconds", 5.0), warmup = Arg(args, "--warmup", 2.0), rate = Arg(args, "--rate", 30.0);
        // Half the cores, held between 2 and 8: 2 cores give 2 threads, 12 give 6 and 32 give 8.
        int threads = Arg(args, "--threads", Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
        double ramp = Arg(args, "--ramp", 0.0);
        // Clients work in pairs, the even index creating a room and the odd one joining, so an odd
        // count would leave a creator waiting for a partner.
        if (clients < 2 || clients % 2 != 0 || nodes < 1) { Console.Error.WriteLine("--clients must be even and at least 2, --nodes at least 1"); return 2; }
        Console.WriteLine($"cluster load: {clients} clients in {clients / 2} rooms over {nodes} nodes, {rate} states/s each, " +
                          $"{warmup} s warm-up + {seconds} s measured, {threads} client threads, " +
                          (ramp > 0 ? $"arriving over {ramp} s, " : "all arriving at once, ") + $"{Environment.ProcessorCount} cores, load average {LoadAverage()} before");

        // Declared outside the try, so Redis is disposed only after the finally block has ended
        // the nodes that use it.
        using var redis = RedisChild.Start();
        var children = new List<Process>();
        try
        {
            var ports = new List<int>();
            for (int i = 0; i < nodes; i++)
            {
                var child = StartNode(redis.Port);
                // Listed before its first line is read, so a node that fails to start is still
                // cleaned up by the finally block.
                children.Add(child);
                // Blocks until the node prints its port, which it does only once its server is
                // running; null means that it closed its output without printing one.
                string? first = child.StandardOutput.ReadLine();
                if (first == null || !first.StartsWith("PORT ", StringComparison.Ordinal)) throw new InvalidOperationException($"node {i} did not start: {first} {child.StandardError.ReadToEnd()}");
                ports.Add(int.Parse(first.AsSpan(5)));
            }
            return Measure(clients, ports, children, seconds, warmup, rate, threads, ramp);
        }
        finally
        {
            // Each node is asked to quit and gets up to 10 s before it is killed. An IOException
            // means the pipe to it is already broken, and the HasExited check still decides
            // whether a kill is needed.
            foreach (var c in children)
            {
                try { c.StandardInput.WriteLine("quit"); c.WaitForExit(10000); } catch (IOException) { }
                if (!c.HasExited) c.Kill();
                c.Dispose();
            }
        }
    }

    /// <summary>
    /// Runs the phases in order on the calling thread: build clients, wait for rooms, open the
    /// window, take the marks, join the drivers, print. The histograms and client counters are
    /// final only after the drivers are joined.
    /// </summary>
    static int Measure(int count, List<int> ports, List<Process> children, double seconds, double warmup, double rate, int threads, double ramp)
    {
        // Maps the address a client reports after joining to the node's index. The keys must
        // therefore be spelled exactly as ServiceAddress spells them, or the client's Host stays
        // -1.
        var byPort = new Dictionary<string, int>();
        for (int i = 0; i < ports.Count; i++) byPort[$"127.0.0.1:{ports[i]}"] = i;
        var relay = ports.Select(_ => new Histogram()).ToArray();
        var clients = new LoadClient[count];
        // Arrival times are offsets from this stamp: with a ramp of 10 s and 2000 clients, client
        // 500 may connect after 2.5 s. A ramp of 0 makes them all due at once.
        long begin = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
            clients[i] = new LoadClient(i, ports[i % ports.Count], byPort, relay, begin + (long)(ramp * Stopwatch.Frequency * i / count));

        // The driver threads poll the clients from the start, so joining is timed on the same
        // footing as the relay; they send only from the moment every pair is in its room.
        var clock = new DriveClock();
        // Rounded up so that no client is left over: 10 clients on 4 threads give 3 each, in the
        // ranges 0-3, 3-6, 6-9 and 9-10, with the end excluded.
        int perThread = (count + threads - 1) / threads;
        var drivers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Declared inside the loop body so that each thread's lambda captures its own range;
            // the loop variable itself is shared by all of them.
            int from = t * perThread, to = Math.Min(count, from + perThread);
            drivers[t] = new Thread(() => Drive(clients, from, to, clock)) { IsBackground = true };
            drivers[t].Start();
        }
        var setup = Stopwatch.StartNew();
        // A client is ready when it knows two objects, so this loop ends only when both halves of
        // each pair have joined and spawned.
        while (!clients.All(c => c.Ready))
        {
            if (setup.Elapsed > TimeSpan.FromSeconds(120))
            {
                // Releases the drivers into a loop they leave at once, so they do not go on
                // polling while the exception unwinds.
                clock.StopNow();
                throw new TimeoutException($"only {clients.Count(c => c.Ready)} of {count} clients got into a room with their partner");
            }
            Thread.Sleep(5);
        }
        Console.WriteLine($"{count} clients in their rooms in {setup.Elapsed.TotalSeconds:F1} s");

        long start = Stopwatch.GetTimestamp();
        // With a 2 s warm-up and 5 s measured, the window runs from 2 s to 7 s after start, and
        // the drivers stop at 8 s.
        long windowStart = start + (long)(warmup * Stopwatch.Frequency), windowEnd = windowStart + (long)(seconds * Stopwatch.Frequency);
        // The windows must be set before the clock begins, since the drivers may send as soon as
        // it does, and warm-up states would otherwise be counted.
        foreach (var h in relay) h.Window(windowStart, windowEnd);
        // At 30 states per second the period is a thirtieth of the Stopwatch frequency. The last
        // argument leaves one second after the window in which states still under way can arrive.
        clock.Begin(start, (long)(Stopwatch.Frequency / rate), windowStart, windowEnd, windowEnd + Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < windowStart) Thread.Sleep(5);
        // ToArray makes the marks happen here; a lazy query would question the nodes only when the
        // report reads it.
        var before = children.Select(Mark).ToArray();
        while (Stopwatch.GetTimestamp() < windowEnd) Thread.Sleep(5);
        // Taken before the drivers are joined, so the draining second stays out of the CPU and
        // relay differences.
        var after = children.Select(Mark).ToArray();
        foreach (var d in drivers) d.Join();
        string load = LoadAverage();

        Console.WriteLine();
        Console.WriteLine("| node | rooms | players | creates here | joins here | join p50 ms | join p99 ms | relayed/s | relay p50 ms | relay p99 ms | node CPU |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        for (int n = 0; n < ports.Count; n++)
        {
            // Grouped by the node that hosts the room, not the one first connected to, so a
            // redirected client counts where it ended up.
            var here = clients.Where(c => c.Host == n).ToList();
            var joins = new Histogram();
            foreach (var c in here.Where(c => !c.Creator)) joins.Add(c.JoinMicros);
            var creates = here.Count(c => c.Creator);
            // Process time is in ticks of 100 ns, so dividing by 10,000 and then 1000 gives
            // seconds. For example, 25,000,000 ticks are 2.5 s, which over a 5 s window is 50% of
            // one core; several busy threads can exceed 100%.
            double cpu = (after[n].CpuTicks - before[n].CpuTicks) / 10_000.0 / 1000 / seconds * 100;
            Console.WriteLine($"| {n} (:{ports[n]}) | {after[n].Rooms} | {here.Count} | {creates} | {here.Count - creates} | {joins.Percentile(0.5):F1} | {joins.Percentile(0.99):F1} | " +
                              $"{(after[n].Relayed - before[n].Relayed) / seconds:F0} | {relay[n].Percentile(0.5):F2} | {relay[n].Percentile(0.99):F2} | {cpu:F0}% of a core |");
        }
        long cpuTicks = 0, relayedAll = 0;
        // Summed over all nodes so that the cost per message covers the cluster. Ten ticks make a
        // microsecond: 30,000,000 ticks for 1,000,000 messages print as 3.00 µs.
        for (int n = 0; n < ports.Count; n++) { cpuTicks += after[n].CpuTicks - before[n].CpuTicks; relayedAll += after[n].Relayed - before[n].Relayed; }
        Console.WriteLine();
        Console.WriteLine($"CPU per relayed message over all nodes: {(relayedAll > 0 ? cpuTicks / 10.0 / relayedAll : 0):F2} µs ({relayedAll} relayed in the window)");
        var joiners = clients.Where(c => !c.Creator).ToList();
        var creators = clients.Where(c => c.Creator).ToList();
        var all = new Histogram();
        foreach (var c in joiners) all.Add(c.JoinMicros);
        // Received states are selected by when they were sent, not by when they arrived, so the
        // two totals can be compared although arrivals go on after the window.
        long sent = clients.Sum(c => c.Sent), received = relay.Sum(h => h.Count);
        Console.WriteLine();
        Console.WriteLine($"joins redirected: {joiners.Count(c => c.Redirected)} of {joiners.Count} ({100.0 * joiners.Count(c => c.Redirected) / joiners.Count:F0}%); " +
                          $"creates redirected: {creators.Count(c => c.Redirected)} of {creators.Count} ({100.0 * creators.Count(c => c.Redirected) / creators.Count:F0}%); " +
                          $"random joins that found no open room first and asked again: {joiners.Sum(c => c.Retries)}");
        // Splits the joiners by whether they were redirected. If one group is empty, its
        // percentiles print as NaN.
        var direct = new Histogram();
        var redirected = new Histogram();
        foreach (var c in joiners) (c.Redirected ? redirected : direct).Add(c.JoinMicros);
        Console.WriteLine($"join latency over all nodes: p50 {all.Percentile(0.5):F1} ms, p99 {all.Percentile(0.99):F1} ms; " +
                          $"direct p50 {direct.Percentile(0.5):F1} / p99 {direct.Percentile(0.99):F1} ms, redirected p50 {redirected.Percentile(0.5):F1} / p99 {redirected.Percentile(0.99):F1} ms " +
                          "(request to joined, timed at the client's poll)");
        Console.WriteLine($"states in the window: sent {sent}, received {received}; load average {load} at the end");
        foreach (var c in clients) c.Dispose();
        return 0;
    }

    /// <summary>When the drivers send, set once every pair is in its room; until then they only poll.</summary>
    sealed class DriveClock
    {
        /// <summary>
        /// Plain fields, published by the volatile flag below: a driver reads them only after it
        /// has seen Sending become true.
        /// </summary>
        public long Start = long.MaxValue, Period = 1, WindowStart, WindowEnd = long.MaxValue, StopAt = long.MaxValue;
        public volatile bool Sending;

        public void Begin(long start, long period, long windowStart, long windowEnd, long stopAt)
        {
            (Start, Period, WindowStart, WindowEnd, StopAt) = (start, period, windowStart, windowEnd, stopAt);
            // Must stay the last write. The volatile store makes the times above visible to any
            // thread that sees the flag; set earlier, it could let a driver start with the default
            // values.
            Sending = true;
        }

        public void StopNow()
        {
            // No timestamp is below 0, so the first check in Drive's send loop ends it before
            // anything is sent.
            StopAt = 0;
            Sending = true;
        }
    }

    /// <summary>
    /// The thread body for clients from (included) to to (excluded), which no other driver
    /// services. It polls until the clock is released, then sends and polls, and after the window
    /// only polls until StopAt.
    /// </summary>
    static void Drive(LoadClient[] clients, int from, int to, DriveClock clock)
    {
        int n = to - from;
        while (!clock.Sending)
        {
            for (int i = from; i < to; i++) clients[i].Service();
            Thread.Sleep(1);
        }
        var next = new long[n];
        // With 250 clients and a period of 33.3 ms, neighbours start about 0.13 ms apart instead
        // of all in one burst.
        for (int i = 0; i < n; i++) next[i] = clock.Start + clock.Period * i / n; // spread the senders over the period
        Span<byte> payload = stackalloc byte[PayloadSize];
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= clock.StopAt) break;
            for (int i = 0; i < n; i++)
            {
                var c = clients[from + i];
                // At most one state per client goes out in a sweep. The due time advances by a
                // whole period rather than from now, so a late sweep is caught up and the average
                // rate holds.
                if (now < clock.WindowEnd && now >= next[i])
                {
                    next[i] += clock.Period;
                    // Stamped just before sending. The receiver runs in this same process, so it
                    // can subtract the stamp from its own Stopwatch reading.
                    long stamp = Stopwatch.GetTimestamp();
                    BinaryPrimitives.WriteInt64LittleEndian(payload, stamp);
                    if (c.Send(payload) && stamp >= clock.WindowStart) c.Sent++;
                }
                c.Service();
                // Refreshed after each client, so those late in a long sweep are judged by the
                // current time.
                now = Stopwatch.GetTimestamp();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Latencies in 10 µs buckets up to 2 s; the relay's only within the measured window.</summary>
    sealed class Histogram
    {
        /// <summary>
        /// 200,000 buckets of 10 µs cover 2 s; anything slower lands in the last bucket and reads
        /// as 2000 ms.
        /// </summary>
        const int BucketMicros = 10, Buckets = 200_000;
        readonly long[] _counts = new long[Buckets];
        long _from = long.MinValue, _to = long.MaxValue;
        public long Count;

        public void Window(long from, long to) { _from = from; _to = to; }

        public void Add(long micros)
        {
            // 1234 µs goes to bucket 123. The increments are interlocked because clients on
            // several driver threads share one node's histogram.
            Interlocked.Increment(ref _counts[Math.Clamp((int)(micros / BucketMicros), 0, Buckets - 1)]);
            Interlocked.Increment(ref Count);
        }

        public void AddStamped(long sentAt)
        {
            // The window includes its start and excludes its end. Add does not check it, so join
            // latencies are recorded whenever they occur.
            if (sentAt < _from || sentAt >= _to) return;
            Add((Stopwatch.GetTimestamp() - sentAt) * 1_000_000 / Stopwatch.Frequency);
        }

        public double Percentile(double p)
        {
            // The answer is the upper edge of the bucket holding the ranked sample. With 200
            // samples and p 0.5 the rank is 100; if bucket 123 holds it, the result is 1.24 ms. An
            // empty histogram has rank 0, skips the loop and gives NaN.
            long rank = (long)Math.Ceiling(Count * p), seen = 0;
            for (int i = 0; i < Buckets && rank > 0; i++)
            {
                seen += _counts[i];
                if (seen >= rank) return (i + 1) * BucketMicros / 1000.0;
            }
            return double.NaN;
        }
    }

    /// <summary>A real room client in manual mode that creates or random-joins, then drives one object.</summary>
    sealed class LoadClient : IDisposable
    {
        readonly RoomClient _client;
        readonly Dictionary<string, int> _byPort;
        /// <summary>
        /// _asked is set when a create or join goes out and cleared when a random join fails, which
        /// makes Service ask again. _spawned is never cleared, so the object is instantiated once.
        /// </summary>
        bool _asked, _spawned;
        long _askedAt;
        NetObject? _mine;

        readonly long _connectAt;
        readonly int _port;

        /// <summary>
        /// Only wires up the handlers; the connection waits for Service to reach connectAt. The
        /// relay array is shared with the other clients.
        /// </summary>
        public LoadClient(int index, int port, Dictionary<string, int> byPort, Histogram[] relay, long connectAt)
        {
            _byPort = byPort;
            _connectAt = connectAt;
            _port = port;
            Creator = index % 2 == 0;
            _client = new RoomClient(new RoomClientOptions { ManualMode = true, DisconnectTimeoutMs = 15000, StartLocalServiceWhenAbsent = false });
            _client.NickName = "c" + index;
            _client.StatePayloadReceived += (_, payload) =>
            {
                // Both partners share a room and so a node, which lets the receiver's own Host
                // choose the histogram. States are dropped while Host is unknown.
                if (payload.Length >= 8 && Host >= 0) relay[Host].AddStamped(BinaryPrimitives.ReadInt64LittleEndian(payload));
            };
            // The partner's object may raise this event too, so only the client's own is kept for
            // sending.
            _client.Instantiated += o => { if (o.IsMine) _mine = o; };
            _client.JoinedRoom += () =>
            {
                // Counted from the latest request, because a retry stamps _askedAt anew: the time
                // spent on failed random joins shows up in Retries, not here.
                JoinMicros = (Stopwatch.GetTimestamp() - _askedAt) * 1_000_000 / Stopwatch.Frequency;
                Redirected = _client.Redirects > 0;
                Host = _byPort.GetValueOrDefault(_client.ServiceAddress, -1);
            };
            _client.JoinRandomFailed += (_, _) => { _asked = false; Retries++; }; // no open room yet: ask again
            _client.CreateRoomFailed += (_, reason) => throw new InvalidOperationException("a create failed: " + reason);
        }

        bool _connecting;

        public bool Creator { get; }
        public int Host { get; private set; } = -1;
        public bool Redirected { get; private set; }
        public long JoinMicros { get; private set; }
        public int Retries { get; private set; }
        public long Sent;
        public bool Ready => _mine != null && _client.Objects.Count == 2;

        /// <summary>
        /// One step of a small state machine, called on each sweep: wait for the arrival time,
        /// connect once, ask for a room once connected, then spawn once inside it.
        /// </summary>
        public void Service()
        {
            if (!_connecting)
            {
                if (Stopwatch.GetTimestamp() < _connectAt) return;
                _connecting = true;
                _client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = _port });
            }
            _client.Service();
            if (_client.State == ClientState.Connected && !_asked)
            {
                // Marked and stamped before the call, so the latency includes issuing the request
                // and a failure that is reported later can clear the flag.
                _asked = true;
                _askedAt = Stopwatch.GetTimestamp();
                // The creator's Scene value and player limit match the joiner's filter in the
                // other branch; change them together.
                if (Creator) _client.CreateRoom(null, new RoomOptions
                {
                    MaxPlayers = 2, CustomRoomProperties = new() { ["Scene"] = "Kitchen" }, CustomRoomPropertiesForLobby = ["Scene"],
                });
                else _client.JoinRandomRoom(new Dictionary<string, string> { ["Scene"] = "Kitchen" }, 2);
            }
            if (_client.InRoom && !_spawned)
            {
                _spawned = true;
                _client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
            }
        }

        /// <summary>
        /// Returns false when there is no object yet or the client refuses the state, and the
        /// driver then leaves it out of Sent.
        /// </summary>
        public bool Send(ReadOnlySpan<byte> payload)
        {
            if (_mine == null || !_client.SendState(_mine, payload)) return false;
            _client.Flush();
            return true;
        }

        public void Dispose() => _client.Dispose();
    }

    // ---- the node processes ----

    /// <summary>One node, in a child process: prints its port, answers "mark" with its counters, ends on "quit".</summary>
    public static int Node(int redisPort)
    {
        var server = new RoomServer(new RoomServerOptions
        {
            MaxPeers = 8192, MaxRooms = 8192, DisconnectTimeoutMs = 15000,
            Cluster = new ClusterOptions { RedisHost = "127.0.0.1", RedisPort = redisPort },
        });
        // Port 0 lets the system pick a free port, so several nodes can share the machine. If the
        // start fails, no port line is printed and the parent reports it.
        if (!server.Start(IPAddress.Loopback, 0)) return 1;
        // Waits up to 20 s for the directory before the port is announced, which holds back the
        // parent's clients. When the time runs out, the port is announced all the same.
        var ready = Stopwatch.StartNew();
        while (!server.DirectoryReady && ready.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
        LoadServer.AnswerMarks(server.LocalPort, () =>
        {
            var c = server.Counters;
            // The order is part of the protocol: AnswerMarks puts "MARK" and the CPU ticks in
            // front, so Mark finds the relayed states at index 2 and the rooms at index 3.
            return $"{c.RelayedStates} {c.Rooms} {c.Redirects}";
        });
        server.Dispose();
        return 0;
    }

    /// <summary>
    /// CpuTicks and Relayed are running totals that make sense only as differences between two
    /// marks; Rooms is the count at that moment.
    /// </summary>
    readonly record struct NodeMark(long CpuTicks, long Relayed, long Rooms);

    /// <summary>
    /// One request, one reply line. "MARK 25000000 90000 334 12" gives 25000000 ticks, 90000
    /// relayed and 334 rooms. Other output from the node on that stream would put the replies out
    /// of step.
    /// </summary>
    static NodeMark Mark(Process node)
    {
        node.StandardInput.WriteLine("mark");
        node.StandardInput.Flush();
        var f = node.StandardOutput.ReadLine()!.Split(' ');
        return new NodeMark(long.Parse(f[1]), long.Parse(f[2]), long.Parse(f[3]));
    }

    static Process StartNode(int redisPort)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host itself, so the assembly
        // must be its first argument; a native executable needs only the arguments below.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ClusterLoad).Assembly.Location);
        psi.ArgumentList.Add("--cluster-node");
        psi.ArgumentList.Add(redisPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(psi)!;
    }

    /// <summary>A redis-server of the run's own on a free loopback port, keeping nothing on disk.</summary>
    sealed class RedisChild : IDisposable
    {
        readonly Process _process;
        public int Port { get; }

        RedisChild(Process p, int port) { _process = p; Port = port; }

        public static RedisChild Start()
        {
            // Binds port 0 to learn a free port number, then stops listening, because redis-server
            // could not bind the port while it is held.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var psi = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--loglevel", "warning" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start (is it installed?)");
            // The output is read and thrown away, since a redirected pipe that nobody empties
            // would block the child once full.
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (true)
            {
                // An accepted connection is the sign that Redis is up. Refusals are retried every
                // 20 ms for up to 10 s; after that, or once the process has exited, the filter
                // lets the exception out.
                try
                {
                    using var c = new TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    return new RedisChild(p, port);
                }
                catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited) { Thread.Sleep(20); }
            }
        }

        public void Dispose()
        {
            try { _process.Kill(); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }

    /// <summary>
    /// The type comes from the fallback, so 30.0 makes --rate a double. A missing name, a missing
    /// value or one that does not parse gives the fallback without a message: "--clients abc" runs
    /// with 2000.
    /// </summary>
    static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average; where the file does not exist
    /// the result is "?".
    /// </summary>
    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
