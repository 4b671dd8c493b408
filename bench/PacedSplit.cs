using System.Diagnostics;
using System.Globalization;

namespace Handful.Bench;

/// <summary>
/// Where a paced kitchen frame's misses are: `--paced-split [FRAMES]`. Two kitchens of their own
/// in one process; after each 20 ms gap the measured kitchen's frame runs either cold, or just after
/// a frame of the other kitchen (the same code, and the engine's and runtime's shared data, warm
/// again; the measured kitchen's own objects still cold), or back to back. Cold minus code-warm is
/// what the code and shared data cost; code-warm minus back to back, the kitchen's own objects.
/// </summary>
public static class PacedSplit
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        string mode = args.Length > 2 ? args[2] : "sleep";
        bool spin = mode.Contains("spin");
        if (mode.Contains("pin")) { ulong mask = 1UL << 3; Console.WriteLine($"pinned: {SchedSetAffinity(0, 8, ref mask)}"); }
        long spinTail = mode.Contains("tail") ? Stopwatch.Frequency / 1000 * 2 : 0;
        var warmer = new KitchenFrameBenchmark { Seat = KitchenSeat.Alone };
        var measured = new KitchenFrameBenchmark { Seat = KitchenSeat.Alone };
        warmer.Setup();
        measured.Setup();
        try
        {
            if (mode.Contains("compact")) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3) { warmer.Frame(); measured.Frame(); }
            Thread.Sleep(200);
            var cold = new double[frames];
            var codeWarm = new double[frames];
            var tight = new double[frames];
            long period = Stopwatch.Frequency / 50;
            long due = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                // the three kinds interleaved, so a change in the machine's load falls on all of them
                Wait(ref due, period, spin, spinTail);
                cold[i] = Time(measured.Frame);
                Wait(ref due, period, spin, spinTail);
                warmer.Frame();
                codeWarm[i] = Time(measured.Frame);
                Wait(ref due, period, spin, spinTail);
                measured.Frame();
                tight[i] = Time(measured.Frame);
            }
            Console.WriteLine(FormattableString.Invariant(
                $"kitchen Alone, {frames} frames each, load average {LoadAverage()}: cold {Median(cold):F1} µs, after the other kitchen's frame {Median(codeWarm):F1} µs, back to back {Median(tight):F1} µs"));
        }
        finally
        {
            measured.Cleanup();
            warmer.Cleanup();
        }
        return 0;
    }

    static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sched_setaffinity")]
    static extern int SchedSetAffinity(int pid, nint size, ref ulong mask);

    static void Wait(ref long due, long period, bool spin, long spinTail)
    {
        if (spinTail == 0) { PacedFrames.Gap(null, ref due, period, spin); return; }
        due += period;
        long wait = due - spinTail - Stopwatch.GetTimestamp();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < due) { }
    }

    static double Time(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
