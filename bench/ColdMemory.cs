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
/// distinct cache lines it touches. <c>--cold-memory [ROUNDS]</c>.
/// </summary>
static class ColdMemory
{
    const int ChainLength = 1 << 17; // ints: 512 KB, past a core's L2
    const int Loads = 2000;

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

        Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("| work | back to back | sleep | sleep after 64 MiB | spin |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, work) in new (string, Func<long>)[]
                 {
                     ($"{Loads} dependent loads in 512 KB", () => Chase(next)),
                     ("a scan of 128 KB", () => Scan(slots)),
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

    static long Scan(long[] slots)
    {
        long n = 0;
        for (int i = 0; i < slots.Length; i++) if (slots[i] != 0) n++;
        return n;
    }
}
