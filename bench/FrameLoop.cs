using System.Diagnostics;
using System.Globalization;
using Handful.Bench.Physics;

namespace Handful.Bench;

/// <summary>
/// Runs one benchmark's measured call in a plain loop for a while, so a sampling profiler
/// (dotnet-trace, perf) sees nothing else:
/// `--loop kitchen [Alone|SecondPlayer] [SECONDS] [paced]`, `--loop physics [Turning|Colliding|Settled] [BODIES] [SECONDS] [raw]`.
/// `paced` runs the frames as `--paced` does (50 Hz, caches walked cold in the gaps), so a profile
/// shows where a cold frame spends its time; the walk is a method of its own to filter out.
/// Prints the mean time per call; the benchmark itself stays the measure.
/// </summary>
public static class FrameLoop
{
    public static int Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "kitchen";
        switch (what)
        {
            case "kitchen":
                {
                    var bench = new KitchenFrameBenchmark { Seat = args.Length > 2 ? Enum.Parse<KitchenSeat>(args[2], ignoreCase: true) : KitchenSeat.Alone };
                    bench.Setup();
                    bool paced = args.Length > 4 && args[4] == "paced";
                    try
                    {
                        if (paced) PacedFrames.Loop($"kitchen {bench.Seat} paced", Seconds(args, 3), bench.Frame);
                        else Loop($"kitchen {bench.Seat}", Seconds(args, 3), bench.Frame);
                    }
                    finally { bench.Cleanup(); }
                    return 0;
                }
            case "physics":
                {
                    var bench = new PhysicsStepBenchmark
                    {
                        State = args.Length > 2 ? Enum.Parse<PileState>(args[2], ignoreCase: true) : PileState.Colliding,
                        Bodies = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1000,
                    };
                    bool raw = args.Length > 5 && args[5] == "raw";
                    bench.Setup();
                    try { Loop($"physics {bench.State} {bench.Bodies}{(raw ? " raw" : "")}", Seconds(args, 4), raw ? bench.RawJitter2 : bench.Handful); }
                    finally { bench.Cleanup(); }
                    return 0;
                }
            default:
                Console.Error.WriteLine($"--loop: unknown benchmark '{what}' (known: kitchen, physics)");
                return 2;
        }
    }

    static double Seconds(string[] args, int at) => args.Length > at ? double.Parse(args[at], CultureInfo.InvariantCulture) : 10;

    static void Loop(string name, double seconds, Action call)
    {
        long calls = 0;
        long ownBefore = GC.GetAllocatedBytesForCurrentThread(), allBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            call();
            calls++;
        }
        long own = GC.GetAllocatedBytesForCurrentThread() - ownBefore, all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        // the process total counts the service's and the other player's threads too
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: {calls} calls, {clock.Elapsed.TotalMilliseconds * 1000 / calls:F1} µs each, {own} B allocated on this thread, {all} B in the process"));
    }
}
