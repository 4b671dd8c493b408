using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Handful.Platform.Content;

namespace Handful.Bench.Startup;

/// <summary>
/// The whole process of <c>handful play kitchen --headless --frames 1</c>, published as it ships
/// (ReadyToRun) against the same game published without precompiled code. Both are published into
/// the benchmark's temporary folder on the first run; the goal is a median of at most 0.2 s.
/// </summary>
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(1)]
public class StartupBenchmark
{
    string _root = "";
    string _jit = "", _readyToRun = "";

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentFolder.Find() ?? throw new InvalidOperationException("no content folder above the working folder");
        _root = Path.GetDirectoryName(Path.GetFullPath(content))!;
        string output = Path.Combine(Path.GetTempPath(), "handful-startup-bench");
        _readyToRun = Publish(Path.Combine(output, "r2r"), "true");
        _jit = Publish(Path.Combine(output, "jit"), "false");
    }

    string Publish(string folder, string readyToRun)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        foreach (var a in new[] { "publish", "src/desktop", "-c", "Release", "-o", folder, $"-p:PublishReadyToRun={readyToRun}" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publishing to {folder} failed:\n{log}");
        return Path.Combine(folder, "handful");
    }

    void Play(string exe)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = _root };
        foreach (var a in new[] { "play", "kitchen", "--headless", "--frames", "1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} exited {p.ExitCode}");
    }

    [Benchmark(Baseline = true)]
    public void Jit() => Play(_jit);

    [Benchmark]
    public void ReadyToRun() => Play(_readyToRun);
}
