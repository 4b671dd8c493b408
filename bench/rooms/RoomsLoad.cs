/*
 * Compares the room service with a plain LiteNetLib relay under the same load and turns the result
 * into pass or fail goals. Run alternates the two kinds for some rounds, merges each kind's
 * results and checks the ratios. RunKind does one round: it starts the server as a child process,
 * brings the clients up on its own thread, then hands them to driver threads that send timestamped
 * states. Each driver thread has its own Tally, filled by its clients as they are polled, so
 * counting needs no locks. Server CPU, collections and relay counts are differences between two
 * "mark" replies taken at the ends of the window.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Handful.Platform.Net;
using LiteNetLib;

namespace Handful.Bench.Rooms;

/// <summary>
/// A measured load run of the room service on loopback: N clients in N/2 rooms of two, each
/// sending object states at a fixed rate, next to a plain LiteNetLib relay of the same traffic.
/// Each server runs in a child process, so its CPU time and collections are its own.
/// <c>dotnet run -c Release --project bench -- --rooms-load [--clients 1000] [--seconds 10] [--warmup 3] [--rate 30]</c>
/// </summary>
static class RoomsLoad
{
    const int PayloadSize = NetTransformState.FullSize; // a pose with body velocities: 53 bytes
    const int BucketMicros = 10;
    /// <summary>
    /// 20,000 buckets of 10 µs; slower arrivals are counted in the last one, so no percentile reads
    /// above 200 ms.
    /// </summary>
    const int Buckets = 20000; // up to 200 ms

    sealed record Config(int Clients, double Seconds, double Warmup, double Rate, int Threads, int Rounds);

    /// <summary>
    /// The figures of one round, or of several merged. CpuMs, the collections, Allocated and
    /// ServerRelayed are differences over the window, while Histogram holds the latencies of states
    /// sent within it.
    /// </summary>
    sealed record Result(string Kind, long Sent, long Received, long Stale, double Seconds, long[] Histogram,
        double CpuMs, long Gen0, long Gen1, long Gen2, long Allocated, long ServerRelayed)
    {
        /// <summary>Datagrams the kernel dropped for the server's full receive buffer (-1: not known).</summary>
        public long SocketDrops { get; init; }
        public double PerSecond => Received / Seconds;
        /// <summary>
        /// Walks the buckets until the ranked sample is reached and returns that bucket's upper
        /// edge. With 1000 samples and p 0.5 the rank is 500; if bucket 41 holds it, the result is
        /// 0.42 ms. A p of 1.0 gives the slowest bucket in use, and no samples give NaN.
        /// </summary>
        public double Percentile(double p)
        {
            long total = 0;
            foreach (var c in Histogram) total += c;
            long rank = (long)Math.Ceiling(total * p);
            long seen = 0;
            for (int i = 0; i < Histogram.Length; i++)
            {
                seen += Histogram[i];
                if (seen >= rank && rank > 0) return (i + 1) * BucketMicros / 1000.0;
            }
            return double.NaN;
        }
        /// <summary>
        /// With nothing relayed this is NaN, and so is any ratio built on it; comparisons with NaN
        /// are false, so the CPU goal then counts as missed.
        /// </summary>
        public double CpuMicrosPerMessage => ServerRelayed == 0 ? double.NaN : CpuMs * 1000 / ServerRelayed;
        /// <summary>
        /// States sent in the window that had not been tallied when the drivers stopped, so one
        /// that takes longer than the draining second counts as lost too.
        /// </summary>
        public long Lost => Sent - Received;
    }

    /// <summary>
    /// Returns 0 when all goals are met, 1 when one is missed and 2 for a bad client count.
    /// </summary>
    public static int Run(string[] args)
    {
        var cfg = new Config(Arg(args, "--clients", 1000), Arg(args, "--seconds", 8.0), Arg(args, "--warmup", 2.0), Arg(args, "--rate", 30.0),
            Arg(args, "--threads", Math.Clamp(Environment.ProcessorCount - 1, 2, 16)), Arg(args, "--rounds", 2));
        // Clients 2k and 2k+1 form a room, so an odd count would leave the last one without a
        // partner and the setup could not finish.
        if (cfg.Clients < 2 || cfg.Clients % 2 != 0) { Console.Error.WriteLine("--clients must be even and at least 2"); return 2; }
        Console.WriteLine($"rooms load: {cfg.Clients} clients in {cfg.Clients / 2} rooms, {cfg.Rate} states/s each, {PayloadSize}-byte bodies, " +
                          $"{cfg.Warmup} s warm-up + {cfg.Seconds} s measured, {cfg.Rounds} rounds each, {cfg.Threads} client threads, {Environment.ProcessorCount} cores, " +
                          $"load average {LoadAverage()}; both servers handle each packet as it arrives, clients in manual mode, arrival timed at the client's poll");
        // Alternate the two so a change in the machine's load falls on both alike.
        var plains = new List<Result>();
        var rooms = new List<Result>();
        for (int round = 0; round < cfg.Rounds; round++)
        {
            plains.Add(RunKind("plain", cfg));
            rooms.Add(RunKind("room", cfg));
        }
        var plain = Merge(plains);
        var room = Merge(rooms);
        Console.WriteLine();
        Console.WriteLine("| relay | relayed/s | p50 ms | p99 ms | max ms | lost | full-buffer drops | stale | service CPU | CPU µs/msg | GC 0/1/2 | allocated |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in new[] { plain, room })
            Console.WriteLine($"| {r.Kind} | {r.PerSecond:F0} | {r.Percentile(0.5):F2} | {r.Percentile(0.99):F2} | {r.Percentile(1.0):F2} | {r.Lost} | {r.SocketDrops} | {r.Stale} | " +
                              $"{r.CpuMs / 1000 / r.Seconds * 100:F0}% of a core | {r.CpuMicrosPerMessage:F2} | {r.Gen0}/{r.Gen1}/{r.Gen2} | {r.Allocated / 1024} KiB |");
        // Both ratios have the plain relay as the denominator, so 1.2 means the room service is
        // 20% worse.
        double ratio = room.CpuMicrosPerMessage / plain.CpuMicrosPerMessage;
        double p99Ratio = room.Percentile(0.99) / plain.Percentile(0.99);
        Console.WriteLine();
        Console.WriteLine($"room service against the plain relay: p99 {p99Ratio:F2}x, CPU per relayed message {ratio:F2}x; load average {LoadAverage()}");
        // Goal is called before &= combines the results, so every goal is printed even after one
        // has been missed.
        bool ok = true;
        ok &= Goal($"p99 within 1.2x the plain relay's ({p99Ratio:F2}x)", p99Ratio <= 1.2);
        ok &= Goal($"nothing lost ({room.Lost})", room.Lost == 0);
        ok &= Goal($"p99 under 10 ms ({room.Percentile(0.99):F2}; on a quiet machine)", room.Percentile(0.99) < 10);
        ok &= Goal($"no collections in the steady state ({room.Gen0 + room.Gen1 + room.Gen2})", room.Gen0 + room.Gen1 + room.Gen2 == 0);
        ok &= Goal($"CPU per message within 1.2x the plain relay ({ratio:F2}x)", ratio <= 1.2);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Adds the rounds up instead of averaging them, so percentiles come from the joint histogram.
    /// Seconds are added too, which keeps the rates right: two rounds of 8 s with 240,000 received
    /// each give 480,000 / 16 = 30,000 per second. The list must not be empty, since the kind is
    /// taken from its first entry.
    /// </summary>
    static Result Merge(List<Result> rs)
    {
        var hist = new long[Buckets];
        foreach (var r in rs)
            for (int i = 0; i < Buckets; i++) hist[i] += r.Histogram[i];
        // The drop count is -1 as soon as one round could not read it, because a partial sum would
        // look like a real figure.
        return new Result(rs[0].Kind, rs.Sum(r => r.Sent), rs.Sum(r => r.Received), rs.Sum(r => r.Stale), rs.Sum(r => r.Seconds), hist,
            rs.Sum(r => r.CpuMs), rs.Sum(r => r.Gen0), rs.Sum(r => r.Gen1), rs.Sum(r => r.Gen2), rs.Sum(r => r.Allocated), rs.Sum(r => r.ServerRelayed))
        { SocketDrops = rs.Any(r => r.SocketDrops < 0) ? -1 : rs.Sum(r => r.SocketDrops) };
    }

    static bool Goal(string what, bool met)
    {
        Console.WriteLine($"  {(met ? "met" : "MISSED")}: {what}");
        return met;
    }

    /// <summary>
    /// The fallback fixes the type and is also the answer for a missing or unparsable value.
    /// Numbers are read in the invariant culture, so "0.5" means the same on any machine.
    /// </summary>
    static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    // ---- one relay kind ----

    interface ILoadClient
    {
        /// <summary>
        /// Turns true when the client can send and be answered; the measurement starts only after
        /// all clients have reported it.
        /// </summary>
        bool Ready { get; }
        /// <summary>
        /// Must be called again and again: in manual mode a client receives and makes progress only
        /// here.
        /// </summary>
        void Service();
        void Send(ReadOnlySpan<byte> payload);
        long Stale { get; }
    }

    /// <summary>
    /// The counts of one driver thread. They are plain increments, which holds only as long as a
    /// tally's clients are all serviced by that one thread.
    /// </summary>
    sealed class Tally
    {
        public readonly long[] Histogram = new long[Buckets];
        public long Sent, Received;
        public long WindowStart, WindowEnd;

        public void OnPayload(ReadOnlySpan<byte> payload)
        {
            // The timestamp takes 8 bytes, so a shorter body cannot be measured and is ignored.
            if (payload.Length < 8) return;
            long sentAt = BinaryPrimitives.ReadInt64LittleEndian(payload);
            // Selected by send time, start included and end excluded, the same test that Drive
            // uses for Sent. Without that match, Lost would count states from the edges of the
            // window.
            if (sentAt < WindowStart || sentAt >= WindowEnd) return;
            long micros = (Stopwatch.GetTimestamp() - sentAt) * 1_000_000 / Stopwatch.Frequency;
            // 1234 µs lands in bucket 123; the clamp puts anything over the range in the last
            // bucket.
            Histogram[Math.Clamp((int)(micros / BucketMicros), 0, Buckets - 1)]++;
            Received++;
        }
    }

    /// <summary>
    /// One full round for one kind. The order matters: the port must be read before clients
    /// connect, the clients must be ready before the window is set, and the drivers must be joined
    /// before the tallies are summed.
    /// </summary>
    static Result RunKind(string kind, Config cfg)
    {
        Console.WriteLine($"[{kind}] starting the server process");
        using var child = StartChild(kind);
        // Waits for the child's "PORT n" line. Null means it ended without printing one, and its
        // error output then goes into the exception.
        string? first = child.StandardOutput.ReadLine();
        if (first == null || !first.StartsWith("PORT ")) throw new InvalidOperationException($"the {kind} server did not start: {first} {child.StandardError.ReadToEnd()}");
        int port = int.Parse(first.AsSpan(5));

        // Rounded up so that all clients are covered: 1000 clients on 15 threads give 67 each,
        // with the last thread taking the remaining 62.
        int perThread = (cfg.Clients + cfg.Threads - 1) / cfg.Threads;
        var tallies = new Tally[cfg.Threads];
        // Until the real window is known, the start lies beyond any timestamp, so nothing is
        // counted.
        for (int t = 0; t < cfg.Threads; t++) tallies[t] = new Tally { WindowStart = long.MaxValue, WindowEnd = long.MaxValue };
        var clients = new ILoadClient[cfg.Clients];
        for (int i = 0; i < cfg.Clients; i++)
        {
            // Dividing by perThread gives the index of the thread that will drive this client; it
            // must agree with the ranges handed to Drive below, or two threads would write to one
            // tally.
            var tally = tallies[i / perThread];
            clients[i] = kind == "room" ? new RoomLoadClient(port, i, tally) : new PlainLoadClient(port, tally);
        }

        var setup = Stopwatch.StartNew();
        // The clients are serviced here, on the main thread, until all are ready. No driver is
        // running yet, so each client is still used by one thread at a time.
        while (!clients.All(c => c.Ready))
        {
            if (setup.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"[{kind}] only {clients.Count(c => c.Ready)} of {cfg.Clients} clients got ready");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
        Console.WriteLine($"[{kind}] {cfg.Clients} clients ready in {setup.Elapsed.TotalSeconds:F1} s");

        // The kernel's counter covers the whole machine and runs on, so only its growth from here
        // is reported.
        long machineErrors0 = RcvbufErrors();
        long period = (long)(Stopwatch.Frequency / cfg.Rate);
        long start = Stopwatch.GetTimestamp();
        long windowStart = start + (long)(cfg.Warmup * Stopwatch.Frequency);
        long windowEnd = windowStart + (long)(cfg.Seconds * Stopwatch.Frequency);
        long stopAt = windowEnd + Stopwatch.Frequency; // a second to drain
        // Set before the threads start, so each driver sees the final window from its first sweep.
        foreach (var t in tallies) { t.WindowStart = windowStart; t.WindowEnd = windowEnd; }

        var threads = new Thread[cfg.Threads];
        for (int t = 0; t < cfg.Threads; t++)
        {
            // Locals of the loop body, so each lambda keeps its own range and tally instead of
            // sharing the loop variable.
            int from = t * perThread, to = Math.Min(cfg.Clients, from + perThread);
            var tally = tallies[t];
            threads[t] = new Thread(() => Drive(clients, from, to, tally, start, period, windowStart, windowEnd, stopAt)) { IsBackground = true, Name = $"load-{t}" };
            threads[t].Start();
        }

        // The main thread only sleeps and takes the two marks while the drivers work, so warm-up
        // and draining stay out of the server's figures.
        SleepUntil(windowStart);
        var m0 = Mark(child);
        SleepUntil(windowEnd);
        var m1 = Mark(child);
        foreach (var th in threads) th.Join();
        // Read before the child is told to quit, while its socket on this port still exists; -1
        // stands for a count that could not be had.
        long socketDrops = Handful.Rooms.ReceiveBuffer.Drops(port) ?? -1;
        long machineErrors = RcvbufErrors() - machineErrors0;
        Console.WriteLine($"[{kind}] datagrams dropped by the kernel for a full receive buffer: the server's socket {socketDrops}, the whole machine's (clients too) {machineErrors}");
        Console.WriteLine($"[{kind}] service threads, CPU ticks over the window: {ThreadDelta(m0.Threads, m1.Threads)}; socket errors {m1.NetworkErrors - m0.NetworkErrors}");
        child.StandardInput.WriteLine("quit");
        child.WaitForExit(10000);

        var hist = new long[Buckets];
        long sent = 0, received = 0, stale = 0;
        foreach (var t in tallies)
        {
            sent += t.Sent; received += t.Received;
            for (int i = 0; i < Buckets; i++) hist[i] += t.Histogram[i];
        }
        foreach (var c in clients) stale += c.Stale;
        // The clients in one round are all of the same kind, so testing the first is enough.
        if (clients[0] is IDisposable) foreach (var c in clients) ((IDisposable)c).Dispose();
        // CPU ticks are 100 ns each, so dividing by 10,000 gives milliseconds: 40,000,000 ticks
        // are 4000 ms.
        var r = new Result(kind, sent, received, stale, cfg.Seconds, hist, (m1.CpuTicks - m0.CpuTicks) / 10_000.0,
            m1.Gen0 - m0.Gen0, m1.Gen1 - m0.Gen1, m1.Gen2 - m0.Gen2, m1.Allocated - m0.Allocated, m1.Relayed - m0.Relayed) { SocketDrops = socketDrops };
        Console.WriteLine($"[{kind}] sent {sent}, relayed by the service {r.ServerRelayed}, received {received}, p50 {r.Percentile(0.5):F2} ms, p99 {r.Percentile(0.99):F2} ms, " +
                          $"service CPU {r.CpuMicrosPerMessage:F2} µs/msg, GC {r.Gen0}/{r.Gen1}/{r.Gen2}, load average {LoadAverage()}");
        return r;
    }

    /// <summary>
    /// Sweeps the clients from (included) to to (excluded), sending for those that are due and
    /// polling all of them. Sending ends at windowEnd, and polling goes on until stopAt to collect
    /// what is still under way.
    /// </summary>
    static void Drive(ILoadClient[] clients, int from, int to, Tally tally, long start, long period, long windowStart, long windowEnd, long stopAt)
    {
        int n = to - from;
        var next = new long[n];
        // With 67 clients and a period of 33.3 ms, they start about 0.5 ms apart.
        for (int i = 0; i < n; i++) next[i] = start + period * i / n; // spread the senders over the period
        Span<byte> payload = stackalloc byte[PayloadSize];
        // Only the first 8 bytes are overwritten for each send, with the timestamp; the rest keep
        // this fill.
        payload.Fill(0x5A);
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= stopAt) break;
            for (int i = 0; i < n; i++)
            {
                var c = clients[from + i];
                if (now < windowEnd && now >= next[i])
                {
                    // Advances from the due time, not from now, so a delayed client catches up
                    // over the next sweeps and the rate holds.
                    next[i] += period;
                    long stamp = Stopwatch.GetTimestamp();
                    BinaryPrimitives.WriteInt64LittleEndian(payload, stamp);
                    c.Send(payload);
                    // The stamp is checked again because it is taken after now and may already lie
                    // past the window's end.
                    if (stamp >= windowStart && stamp < windowEnd) tally.Sent++;
                }
                c.Service();
                // A sweep takes time, so the clock is read again before the next client is judged
                // due.
                now = Stopwatch.GetTimestamp();
            }
            // Leave the cores to the server between sweeps: the clients are not what is measured.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Subtracts two "name=ticks" lists and puts the busiest thread first: "a=5,b=2" then "a=9,b=2"
    /// gives "a:4". A thread missing from the first list counts from 0, and those that used no time
    /// are left out.
    /// </summary>
    static string ThreadDelta(string before, string after)
    {
        static Dictionary<string, long> Parse(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=')).ToDictionary(p => p[0], p => long.Parse(p[1]));
        var a = Parse(before);
        return string.Join(" ", Parse(after).Select(kv => (kv.Key, d: kv.Value - a.GetValueOrDefault(kv.Key))).Where(x => x.d > 0).OrderByDescending(x => x.d).Select(x => $"{x.Key}:{x.d}"));
    }

    /// <summary>The machine's UDP receive-buffer errors so far (Linux; 0 elsewhere).</summary>
    static long RcvbufErrors()
    {
        try
        {
            // The file has two Udp lines, column names first and values second, so the index of a
            // name in one finds its value in the other.
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2) return 0;
            int at = Array.IndexOf(lines[0].Split(' '), "RcvbufErrors");
            // Index 0 is the "Udp:" label and -1 means there is no such column; both give 0.
            return at > 0 ? long.Parse(lines[1].Split(' ')[at], System.Globalization.CultureInfo.InvariantCulture) : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>
    /// Checks every 5 ms, so it may return a few milliseconds late but not early.
    /// </summary>
    static void SleepUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp) Thread.Sleep(5);
    }

    /// <summary>
    /// Running totals since the child started, used only as differences; Threads is the raw list
    /// that ThreadDelta takes apart.
    /// </summary>
    readonly record struct MarkData(long CpuTicks, long Gen0, long Gen1, long Gen2, long Allocated, long Relayed, string Threads, long NetworkErrors);

    /// <summary>
    /// Reads the reply by position, in the order LoadServer writes it: the word MARK, CPU ticks,
    /// three collection counts, allocated bytes, relayed, threads, errors. The thread names arrive
    /// with spaces replaced by underscores, so splitting on spaces keeps the columns in place; an
    /// empty list still takes up its column.
    /// </summary>
    static MarkData Mark(Process child)
    {
        child.StandardInput.WriteLine("mark");
        child.StandardInput.Flush();
        var parts = child.StandardOutput.ReadLine()!.Split(' ');
        return new MarkData(long.Parse(parts[1]), long.Parse(parts[2]), long.Parse(parts[3]), long.Parse(parts[4]), long.Parse(parts[5]), long.Parse(parts[6]), parts.Length > 7 ? parts[7] : "", parts.Length > 8 ? long.Parse(parts[8]) : 0);
    }

    static Process StartChild(string kind)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path names the host, which needs the assembly as its
        // first argument, before those meant for the program.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RoomsLoad).Assembly.Location);
        psi.ArgumentList.Add("--rooms-serve");
        psi.ArgumentList.Add(kind);
        return Process.Start(psi)!;
    }

    // ---- clients ----

    /// <summary>A real room client in manual mode: creates or joins its room, instantiates its object, sends its state.</summary>
    sealed class RoomLoadClient : ILoadClient, IDisposable
    {
        readonly RoomClient _client;
        readonly string _room;
        readonly bool _creator;
        /// <summary>
        /// _asked is cleared when a join fails, so that Service tries again; _spawned stays set, so
        /// only one object is made.
        /// </summary>
        bool _asked, _spawned;
        NetObject? _mine;

        public RoomLoadClient(int port, int index, Tally tally)
        {
            _client = new RoomClient(new RoomClientOptions { ManualMode = true, DisconnectTimeoutMs = 10000, StartLocalServiceWhenAbsent = false });
            // Integer division pairs the clients: 6 and 7 both get "load-3", where 6 creates the
            // room and 7 joins it.
            _room = "load-" + (index / 2);
            _creator = index % 2 == 0;
            _client.NickName = "c" + index;
            _client.StatePayloadReceived += (_, payload) => tally.OnPayload(payload);
            _client.Instantiated += o => { if (o.IsMine) _mine = o; };
            _client.JoinRoomFailed += (_, _) => _asked = false; // the creator was not there yet: ask again
            _client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = port });
        }

        /// <summary>
        /// Needs its own object and its partner's, which proves that both are in the room and see
        /// each other.
        /// </summary>
        public bool Ready => _mine != null && _client.Objects.Count == 2;
        public long Stale => _client.StaleStates;

        /// <summary>
        /// Polls first, then acts on the state found: asks for the room once connected, and spawns
        /// once inside it. The flags keep later calls from repeating either step.
        /// </summary>
        public void Service()
        {
            _client.Service();
            if (_client.State == ClientState.Connected && !_asked)
            {
                _asked = true;
                if (_creator) _client.CreateRoom(_room, new RoomOptions { MaxPlayers = 2 });
                else _client.JoinRoom(_room);
            }
            if (_client.InRoom && !_spawned)
            {
                _spawned = true;
                _client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
            }
        }

        public void Send(ReadOnlySpan<byte> payload)
        {
            if (_mine == null) return;
            _client.SendState(_mine, payload);
            _client.Flush();
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>A bare LiteNetLib client sending the same bytes a room client sends.</summary>
    sealed class PlainLoadClient : ILoadClient, ILiteNetEventListener, IDisposable
    {
        readonly LiteNetManager _net;
        readonly Tally _tally;
        /// <summary>
        /// One buffer for all sends, holding the message header followed by the body, so sending
        /// builds no new array here.
        /// </summary>
        readonly byte[] _msg = new byte[StateMsg.HeaderSize + PayloadSize];
        LiteNetPeer? _peer;
        bool _connected;
        uint _seq;

        public PlainLoadClient(int port, Tally tally)
        {
            _tally = tally;
            _net = new LiteNetManager(this) { AutoRecycle = true, DisconnectTimeout = 10000, PacketPoolSize = 2000, MaxFragmentsCount = 64, UnconnectedMessagesEnabled = false };
            // Manual mode starts no threads of LiteNetLib's own, so nothing is received or sent on
            // unless Service drives it.
            _net.StartInManualMode(0);
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), ReadOnlySpan<byte>.Empty);
        }

        /// <summary>
        /// Set by the answer to the hello rather than by the connection itself, so a ready client
        /// has already had one round trip through the server.
        /// </summary>
        public bool Ready => _connected;
        public long Stale => 0;
        long _last;

        public void Service()
        {
            _net.PollEvents();
            long now = Stopwatch.GetTimestamp();
            // ManualUpdate wants the milliseconds since the last call. The first call has no
            // earlier stamp, marked by _last being 0, and passes 0.
            _net.ManualUpdate(_last == 0 ? 0 : (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            _last = now;
        }

        public void Send(ReadOnlySpan<byte> payload)
        {
            if (_peer == null || !_connected) return;
            // Writes the header by hand: the message id in byte 0, the number 1 in bytes 1 to 4
            // and a sequence number from byte 5, counting up from 1. The body follows at
            // HeaderSize, so the size on the wire matches a room client's message.
            _msg[0] = (byte)MessageId.State;
            BinaryPrimitives.WriteInt32LittleEndian(_msg.AsSpan(1), 1);
            BinaryPrimitives.WriteUInt32LittleEndian(_msg.AsSpan(5), ++_seq);
            payload.CopyTo(_msg.AsSpan(StateMsg.HeaderSize));
            _peer.Send(_msg, DeliveryMethod.Unreliable);
        }

        public void Dispose() => _net.Stop();

        // Like a room client, say hello reliably once and wait for the answer: both relays then
        // keep a reliable channel per peer, which LiteNetLib's update visits on every tick.
        public void OnPeerConnected(LiteNetPeer peer) => peer.Send(new byte[] { 1 }, DeliveryMethod.ReliableOrdered);
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            // Only the echoed hello comes back on the reliable channel here; states travel
            // unreliably and fall through to the tally.
            if (deliveryMethod == DeliveryMethod.ReliableOrdered) { _connected = true; return; }
            // Cuts the header off so that the tally finds the timestamp at the start, as it does
            // in a room client's payload.
            if (data.Length > StateMsg.HeaderSize) _tally.OnPayload(data.Slice(StateMsg.HeaderSize));
        }
        /// <summary>
        /// Later sends are then skipped in silence, and the missing states show up in the result as
        /// lost.
        /// </summary>
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => _connected = false;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        /// <summary>
        /// This side only dials out, so incoming connections are turned away.
        /// </summary>
        public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
