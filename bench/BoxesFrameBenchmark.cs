using BenchmarkDotNet.Attributes;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Bench;

/// <summary>One headless frame of the settled boxes pile: the engine loop, physics step and hooks with nothing moving.</summary>
[MemoryDiagnoser]
public class BoxesFrameBenchmark
{
    HeadlessSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession(ContentFolder.Find());
        var loaded = _session.Load("boxes");
        if (!loaded.Loaded) throw new InvalidOperationException(string.Join("\n", loaded.Errors));
        _session.Run(600);
    }

    [Benchmark]
    public void Frame() => _session.Step();

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}

/// <summary>One headless frame while the pile is still falling and colliding.</summary>
[MemoryDiagnoser]
public class BoxesFallingFrameBenchmark
{
    HeadlessSession _session = null!;
    int _frames;

    [IterationSetup]
    public void Setup()
    {
        _session?.Dispose();
        _session = new HeadlessSession(ContentFolder.Find());
        _session.Load("boxes");
        _session.Run(40); // first contacts
        _frames = 0;
    }

    [Benchmark(OperationsPerInvoke = 20)]
    public void Frame()
    {
        for (int i = 0; i < 20; i++) _session.Step();
        _frames += 20;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
