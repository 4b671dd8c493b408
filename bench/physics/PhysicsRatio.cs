using System.Diagnostics;
using System.Globalization;

namespace Handful.Bench.Physics;

/// <summary>
/// The physics step's ratio to bare Jitter2 measured interleaved in one process: blocks of steps of
/// the one and of the other take turns, so a change in the machine's speed falls on both (a shared
/// machine moves BenchmarkDotNet's separate runs by a quarter or more). Same worlds as
/// <see cref="PhysicsStepBenchmark"/>. `--physics-ratio [--rounds 40] [--steps 20]`.
/// </summary>
public static class PhysicsRatio
{
    public static int Run(string[] args)
    {
        int rounds = Arg(args, "--rounds", 40), steps = Arg(args, "--steps", 20);
        Console.WriteLine($"physics step against bare Jitter2, interleaved: {rounds} rounds of {steps} steps each, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("| bodies | state | bare Jitter2 µs | Handful µs | ratio (median of rounds) | engine ns per body |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (int bodies in new[] { 100, 1000, 3000 })
            foreach (var state in Enum.GetValues<PileState>())
            {
                var bench = new PhysicsStepBenchmark { Bodies = bodies, State = state };
                bench.Setup();
                try
                {
                    var raw = new double[rounds];
                    var own = new double[rounds];
                    var ratio = new double[rounds];
                    for (int r = 0; r < rounds; r++)
                    {
                        // the order flips every round, so neither side always runs on a warm cache
                        if (r % 2 == 0) { raw[r] = Time(bench.RawJitter2, steps); own[r] = Time(bench.Handful, steps); }
                        else { own[r] = Time(bench.Handful, steps); raw[r] = Time(bench.RawJitter2, steps); }
                        ratio[r] = own[r] / raw[r];
                    }
                    double mr = Median(raw), mo = Median(own);
                    Console.WriteLine(FormattableString.Invariant(
                        $"| {bodies} | {state} | {mr:F1} | {mo:F1} | {Median(ratio):F2} | {(mo - mr) * 1000 / bodies:F0} |"));
                }
                finally
                {
                    bench.Cleanup();
                }
            }
        return 0;
    }

    static double Time(Action step, int steps)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) step();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / steps;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
