using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Handful.Desktop.Window;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;
using Raylib_cs;

namespace Handful.RenderBench;

/// <summary>
/// One frame of bench-boxes.json (1000 boxes, a sun and four lamps) at 1280x720 through the game's
/// renderer with shadows on and off, against the raw Raylib-cs probe drawing the same cubes. Runs in
/// one process with one window (an X display must be set). The wall time per frame is BenchmarkDotNet's;
/// the CPU time on all threads per frame, which software GL spreads over every core, is printed at
/// the end of each case ("cpu per frame").
/// Goals: shadows on within 1.25x of shadows off; shadows off at least as fast as the probe.
/// ShadowsOnMoving turns one box a little every frame, so the shadow map is drawn again each frame,
/// as in a scene where something moves.
/// </summary>
[InProcess]
[WarmupCount(3)]
[IterationCount(10)]
public class RendererFrameBenchmark
{
    Engine _engine = null!;
    RaylibRenderer? _renderer;
    RawDrawMeshProbe? _probe;
    FontCache? _fonts;
    TimeSpan _cpuFrom;
    long _frames;
    Handful.Platform.Core.Transform? _turning;

    void Open(bool game, bool shadows)
    {
        if (!DisplayCheck.HasDisplay(Handful.Desktop.Host.HostEnvironment.FromProcess().Display, out var why)) throw new InvalidOperationException($"no display: {why}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Handful renderer benchmark");
        DisplayCheck.Release();
        _engine = GameHost.Bare();
        var loader = new ContentLoader();
        loader.Install(_engine);
        var load = loader.LoadScene(_engine, "bench-boxes");
        if (!load.Loaded) throw new InvalidOperationException(string.Join("\n", load.Errors));
        _engine.Tick(1f / 60f);
        if (game)
        {
            _fonts = new FontCache();
            _renderer = new RaylibRenderer(new RendererSettings { Shadows = shadows }, _fonts);
            _engine.RenderWorld.shadowsEnabled = shadows;
        }
        else _probe = new RawDrawMeshProbe(_engine);
        for (int i = 0; i < 10; i++) Frame(); // shader compiles and uploads
        _cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
        _frames = 0;
    }

    [GlobalSetup(Target = nameof(RawDrawMesh))]
    public void SetupProbe() => Open(false, false);

    [GlobalSetup(Target = nameof(ShadowsOff))]
    public void SetupOff() => Open(true, false);

    [GlobalSetup(Target = nameof(ShadowsOn))]
    public void SetupOn() => Open(true, true);

    [GlobalSetup(Target = nameof(ShadowsOnMoving))]
    public void SetupMoving()
    {
        Open(true, true);
        _turning = _engine.FindByPath("Boxes/Box0000")!.transform;
    }

    [GlobalCleanup]
    public void Close()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuFrom;
        string what = _probe != null ? "raw DrawMesh probe" : _turning != null ? "shadows on, a box turning" : _renderer!.Stats.shadows ? "shadows on" : "shadows off";
        if (_frames > 0) Console.WriteLine(FormattableString.Invariant($"cpu per frame ({what}): {cpu.TotalMilliseconds / _frames:0.0} ms over {_frames} frames, {(_renderer != null ? _renderer.Stats.drawCalls : _probe!.Cubes + 1)} draw calls in the last; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        _turning = null;
        _probe?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        _engine.Dispose();
        _probe = null;
        _renderer = null;
        Raylib.CloseWindow();
    }

    void Frame()
    {
        Raylib.BeginDrawing();
        if (_probe != null) _probe.Draw();
        else _renderer!.Render3D(_engine);
        Raylib.EndDrawing();
        _frames++;
    }

    [Benchmark(Baseline = true)]
    public void RawDrawMesh() => Frame();

    [Benchmark]
    public void ShadowsOff() => Frame();

    [Benchmark]
    public void ShadowsOn() => Frame();

    [Benchmark]
    public void ShadowsOnMoving()
    {
        _turning!.Rotate(0f, 1f, 0f);
        Frame();
    }
}
