using BenchmarkDotNet.Running;
using Handful.Bench.Rooms;

namespace Handful.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    // dotnet run -c Release --project bench -- --rooms-load [--clients 1000] [--seconds 8] [--rounds 2] [--rate 30]
    // dotnet run -c Release --project bench -- --rooms-soak [--minutes 6] [--clients 300] [--churn 20]
    // dotnet run -c Release --project bench -- --cluster-load [--clients 2000] [--nodes 3] [--seconds 5]
    // dotnet run -c Release --project bench -- --physics-ratio [--rounds 40] [--steps 20]
    // dotnet run -c Release --project bench -- --loop kitchen|physics ...   (for a profiler; see FrameLoop)
    // dotnet run -c Release --project bench -- --paced [Alone|SecondPlayer|both] [FRAMES] [EVICT_MIB] [sleep|spin]
    // dotnet run -c Release --project bench -- --phases [Alone|SecondPlayer] [paced|tight] [FRAMES] [pairs]   (Jitter2's own phases)
    // dotnet run -c Release --project bench -- --cold-memory [ROUNDS]   (what a 20 ms gap does to memory here)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--loop") return FrameLoop.Run(args);
        if (args.Length > 0 && args[0] == "--paced") return PacedFrames.Run(args);
        if (args.Length > 0 && args[0] == "--paced-split") return PacedSplit.Run(args);
        if (args.Length > 0 && args[0] == "--cold-memory") return ColdMemory.Run(args);
        if (args.Length > 0 && args[0] == "--phases") return PhysicsPhases.Run(args);
        if (args.Length > 0 && args[0] == "--physics-ratio") return Physics.PhysicsRatio.Run(args);
        if (args.Length > 0 && args[0] == "--rooms-load") return RoomsLoad.Run(args);
        if (args.Length > 0 && args[0] == "--cluster-load") return ClusterLoad.Run(args);
        if (args.Length > 0 && args[0] == "--rooms-soak") return ServiceSoak.Run(args);
        if (args.Length > 0 && args[0] == "--rooms-soak-serve") return ServiceSoak.Serve();
        if (args.Length > 1 && args[0] == "--cluster-node") return ClusterLoad.Node(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length > 1 && args[0] == "--rooms-serve") return LoadServer.Run(args[1]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
