using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Handful.Bench;

/// <summary>
/// The kitchen frame as a player's machine runs it: one frame every 20 ms (50 Hz), the thread
/// asleep in the gaps and the caches cold at each frame's start (between frames a player's machine
/// draws, mixes sound and runs other programs; here a walk over a buffer larger than the last-level
/// cache stands in for them), beside the same frames back to back:
/// `--paced [Alone|SecondPlayer|both] [FRAMES] [EVICT_MIB] [sleep|spin]`.
/// Prints, for each, the median, 90th and 99th percentile of the frame's wall time and of the
/// thread's CPU time, and what the measured thread allocated per frame. Goal: the paced median
/// under 150 µs, 0 B per frame.
/// </summary>
public static class PacedFrames
{
    public static int Run(string[] args)
    {
        string which = args.Length > 1 ? args[1] : "both";
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1500;
        int evictMib = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 64;
        // "spin" keeps the core busy through the gaps: what is left of the paced cost is the caches', not the idle core's
        bool spin = args.Length > 4 && args[4].Equals("spin", StringComparison.OrdinalIgnoreCase);
        var seats = which.Equals("both", StringComparison.OrdinalIgnoreCase)
            ? new[] { KitchenSeat.Alone, KitchenSeat.SecondPlayer }
            : new[] { Enum.Parse<KitchenSeat>(which, ignoreCase: true) };
        var evict = new byte[Math.Max(0, evictMib) << 20];
        Console.WriteLine($"kitchen frames, {frames} back to back and {frames} paced at 50 Hz with {evictMib} MiB walked in each gap{(spin ? ", spinning" : "")}; " +
                          $"{Environment.ProcessorCount} cores, load average {LoadAverage()}");
        Console.WriteLine("| seat | frames | wall p50 / p90 / p99 µs | thread CPU p50 / p90 / p99 µs | B per frame |");
        Console.WriteLine("|---|---|---|---|---|");
        bool ok = true;
        foreach (var seat in seats)
        {
            var bench = new KitchenFrameBenchmark { Seat = seat };
            bench.Setup();
            try
            {
                // three seconds of frames first: the tiered compiler has then given the frame's code its final form
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < 3) bench.Frame();
                Thread.Sleep(200);
                var tight = Measure(bench.Frame, frames, paced: false, evict, spin);
                var paced = Measure(bench.Frame, frames, paced: true, evict, spin);
                Console.WriteLine(tight.Row($"{seat}", "back to back"));
                Console.WriteLine(paced.Row($"{seat}", "paced"));
                ok &= paced.WallP50 < 150 && paced.BytesPerFrame == 0;
            }
            finally { bench.Cleanup(); }
        }
        Console.WriteLine($"load average {LoadAverage()}; goal (paced median under 150 µs, 0 B per frame) {(ok ? "met" : "MISSED")}");
        return ok ? 0 : 1;
    }

    sealed record Figures(double[] Wall, double[] Cpu, double BytesPerFrame)
    {
        public double WallP50 => P(Wall, 0.5);

        public string Row(string seat, string how) => FormattableString.Invariant(
            $"| {seat} | {how} | {P(Wall, 0.5):F1} / {P(Wall, 0.9):F1} / {P(Wall, 0.99):F1} | {P(Cpu, 0.5):F1} / {P(Cpu, 0.9):F1} / {P(Cpu, 0.99):F1} | {BytesPerFrame:F1} |");

        static double P(double[] sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    static Figures Measure(Action frame, int frames, bool paced, byte[] evict, bool spin)
    {
        var wall = new double[frames];
        var cpu = new double[frames];
        long period = Stopwatch.Frequency / 50;
        long next = Stopwatch.GetTimestamp();
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            if (paced) Gap(evict, ref next, period, spin);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long c0 = ThreadCpuNanos();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadCpuNanos();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            wall[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            cpu[i] = (c1 - c0) / 1e3;
        }
        Array.Sort(wall);
        Array.Sort(cpu);
        return new Figures(wall, cpu, allocated / (double)frames);
    }

    /// <summary>Paced frames for a while, for a profiler: what the frames cost is in the samples outside <see cref="Evict"/>.</summary>
    public static void Loop(string name, double seconds, Action frame)
    {
        var evict = new byte[64 << 20];
        long period = Stopwatch.Frequency / 50;
        long next = Stopwatch.GetTimestamp();
        long calls = 0, cpu = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Gap(evict, ref next, period, spin: false);
            long c0 = ThreadCpuNanos();
            frame();
            cpu += ThreadCpuNanos() - c0;
            calls++;
        }
        Console.WriteLine(FormattableString.Invariant($"{name}: {calls} frames, {cpu / 1e3 / calls:F1} µs of thread CPU each"));
    }

    /// <summary>
    /// The gap before the next frame: <paramref name="evict"/> walked (when given), then the thread
    /// asleep, or spinning, until <paramref name="due"/> moved on by <paramref name="period"/>.
    /// </summary>
    internal static void Gap(byte[]? evict, ref long due, long period, bool spin)
    {
        if (evict != null) Evict(evict);
        due += period;
        if (spin) { while (Stopwatch.GetTimestamp() < due) { } return; }
        long wait = due - Stopwatch.GetTimestamp();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
    }

    // a write to every cache line: what the frame finds in the caches afterwards is what survived it
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Evict(byte[] buffer)
    {
        for (int i = 0; i < buffer.Length; i += 64) buffer[i]++;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanos; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    const int ClockThreadCpuTime = 3;

    static long ThreadCpuNanos()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out var ts) != 0) return 0;
        return ts.Seconds * 1_000_000_000 + ts.Nanos;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
