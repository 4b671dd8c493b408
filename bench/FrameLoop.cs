using System.Diagnostics;
using System.Globalization;

namespace Handful.Bench;

/// <summary>
/// Runs one frame benchmark's frame in a plain loop for a while, so a sampling profiler
/// (dotnet-trace, perf) sees nothing but frames: `--loop kitchen [Alone|SecondPlayer] [SECONDS]`.
/// Prints the mean frame time; the benchmark itself stays the measure.
/// </summary>
public static class FrameLoop
{
    public static int Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "kitchen";
        if (what != "kitchen")
        {
            Console.Error.WriteLine($"--loop: unknown frame '{what}' (known: kitchen)");
            return 2;
        }
        var seat = args.Length > 2 ? Enum.Parse<KitchenSeat>(args[2], ignoreCase: true) : KitchenSeat.Alone;
        double seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        var bench = new KitchenFrameBenchmark { Seat = seat };
        bench.Setup();
        try
        {
            long frames = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                bench.Frame();
                frames++;
            }
            Console.WriteLine(FormattableString.Invariant($"kitchen {seat}: {frames} frames, {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs each"));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }
}
