using System.Diagnostics;
using System.Globalization;

namespace Handful.Bench;

/// <summary>
/// What a 20 ms gap does to memory on this machine, with no game in it: 2,000 dependent loads
/// spread over 512 KB (a chain of objects, as a frame walks components, transforms and bodies)
/// and a scan of 128 KB (as Jitter2 scans its pair slots), each timed back to back and after
/// gaps in which the thread sleeps, sleeps after walking 64 MiB, or spins touching nothing.
/// Where the paced loads cost many times the back-to-back ones even spinning, the caches are
/// emptied by something outside the process, and a paced frame's cost is set by how many
/// distinct cache lines it touches. The third work, indirect calls through a fixed pattern over
/// 64 small targets (no data to speak of), shows what the gap does to the branch predictor.
/// <c>--cold-memory [ROUNDS]</c>.
/// </summary>
static class ColdMemory
{
    const int ChainLength = 1 << 17; // ints: 512 KB, past a core's L2
    const int Loads = 2000;
    const int Calls = 4000;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        var random = new System.Random(1);
        var next = new int[ChainLength];
        var order = new int[ChainLength];
        for (int i = 0; i < ChainLength; i++) order[i] = i;
        random.Shuffle(order);
        for (int i = 0; i < ChainLength; i++) next[order[i]] = order[(i + 1) % ChainLength];
        var slots = new long[16384];
        for (int i = 0; i < 90; i++) slots[random.Next(slots.Length)] = i + 1;
        var evict = new byte[64 << 20];
        var pattern = new byte[Calls];
        for (int i = 0; i < Calls; i++) pattern[i] = (byte)random.Next(Ops.Length);

        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("| work | back to back | sleep | sleep after 64 MiB | spin |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, work) in new (string, Func<long>)[]
                 {
                     ($"{Loads} dependent loads in 512 KB", () => Chase(next)),
                     ("a scan of 128 KB", () => Scan(slots)),
                     ($"{Calls} indirect calls to 64 targets", () => Dispatch(pattern)),
                 })
        {
            var row = new List<string>();
            foreach (var gap in new[] { Gap.None, Gap.Sleep, Gap.SleepAfterWalk, Gap.Spin })
                row.Add(Median(work, gap, rounds, evict).ToString("F1", CultureInfo.InvariantCulture) + " µs");
            Console.WriteLine($"| {name} | {string.Join(" | ", row)} |");
        }
        return 0;
    }

    enum Gap { None, Sleep, SleepAfterWalk, Spin }

    static double Median(Func<long> work, Gap gap, int rounds, byte[] evict)
    {
        var t = new double[rounds];
        long period = Stopwatch.Frequency / 50, due = Stopwatch.GetTimestamp();
        long sink = 0;
        for (int i = 0; i < 100; i++) sink += work();
        for (int i = 0; i < rounds; i++)
        {
            if (gap != Gap.None) PacedFrames.Gap(gap == Gap.SleepAfterWalk ? evict : null, ref due, period, spin: gap == Gap.Spin);
            long t0 = Stopwatch.GetTimestamp();
            sink += work();
            t[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        GC.KeepAlive(sink);
        Array.Sort(t);
        return t[rounds / 2];
    }

    static long Chase(int[] next)
    {
        int p = 0;
        for (int i = 0; i < Loads; i++) p = next[p];
        return p;
    }

    // the same calls every time: a warm predictor knows every target, a cold one none
    static long Dispatch(byte[] pattern)
    {
        int x = 1;
        foreach (byte op in pattern) x = Ops[op](x);
        return x;
    }

    static readonly Func<int, int>[] Ops =
    [
        x => (x * 33 + 607) ^ (x >> 9),
        x => (x * 19 + 379) ^ (x >> 10),
        x => (x * 63 + 641) ^ (x >> 10),
        x => (x * 11 + 621) ^ (x >> 1),
        x => (x * 63 + 266) ^ (x >> 9),
        x => (x * 32 + 197) ^ (x >> 12),
        x => (x * 63 + 554) ^ (x >> 9),
        x => (x * 63 + 407) ^ (x >> 11),
        x => (x * 22 + 238) ^ (x >> 11),
        x => (x * 22 + 889) ^ (x >> 9),
        x => (x * 52 + 760) ^ (x >> 1),
        x => (x * 88 + 796) ^ (x >> 2),
        x => (x * 23 + 777) ^ (x >> 10),
        x => (x * 8 + 309) ^ (x >> 13),
        x => (x * 6 + 844) ^ (x >> 5),
        x => (x * 63 + 610) ^ (x >> 12),
        x => (x * 52 + 732) ^ (x >> 13),
        x => (x * 57 + 405) ^ (x >> 12),
        x => (x * 76 + 456) ^ (x >> 3),
        x => (x * 49 + 100) ^ (x >> 1),
        x => (x * 20 + 507) ^ (x >> 4),
        x => (x * 36 + 989) ^ (x >> 11),
        x => (x * 58 + 798) ^ (x >> 11),
        x => (x * 41 + 432) ^ (x >> 9),
        x => (x * 52 + 588) ^ (x >> 6),
        x => (x * 71 + 600) ^ (x >> 7),
        x => (x * 77 + 238) ^ (x >> 6),
        x => (x * 90 + 938) ^ (x >> 1),
        x => (x * 38 + 621) ^ (x >> 11),
        x => (x * 92 + 168) ^ (x >> 12),
        x => (x * 44 + 988) ^ (x >> 9),
        x => (x * 76 + 583) ^ (x >> 2),
        x => (x * 94 + 672) ^ (x >> 4),
        x => (x * 84 + 852) ^ (x >> 10),
        x => (x * 37 + 292) ^ (x >> 2),
        x => (x * 11 + 494) ^ (x >> 11),
        x => (x * 64 + 91) ^ (x >> 6),
        x => (x * 11 + 421) ^ (x >> 3),
        x => (x * 5 + 301) ^ (x >> 7),
        x => (x * 56 + 894) ^ (x >> 2),
        x => (x * 8 + 620) ^ (x >> 10),
        x => (x * 8 + 387) ^ (x >> 12),
        x => (x * 78 + 339) ^ (x >> 9),
        x => (x * 38 + 518) ^ (x >> 4),
        x => (x * 7 + 318) ^ (x >> 1),
        x => (x * 12 + 111) ^ (x >> 10),
        x => (x * 71 + 33) ^ (x >> 4),
        x => (x * 55 + 299) ^ (x >> 10),
        x => (x * 36 + 160) ^ (x >> 12),
        x => (x * 8 + 889) ^ (x >> 6),
        x => (x * 43 + 369) ^ (x >> 3),
        x => (x * 51 + 386) ^ (x >> 8),
        x => (x * 69 + 396) ^ (x >> 11),
        x => (x * 79 + 698) ^ (x >> 9),
        x => (x * 16 + 636) ^ (x >> 13),
        x => (x * 67 + 278) ^ (x >> 7),
        x => (x * 84 + 738) ^ (x >> 12),
        x => (x * 33 + 959) ^ (x >> 5),
        x => (x * 58 + 265) ^ (x >> 9),
        x => (x * 41 + 562) ^ (x >> 6),
        x => (x * 4 + 808) ^ (x >> 7),
        x => (x * 77 + 323) ^ (x >> 1),
        x => (x * 51 + 631) ^ (x >> 10),
        x => (x * 83 + 137) ^ (x >> 1),
    ];

    static long Scan(long[] slots)
    {
        long n = 0;
        for (int i = 0; i < slots.Length; i++) if (slots[i] != 0) n++;
        return n;
    }
}
