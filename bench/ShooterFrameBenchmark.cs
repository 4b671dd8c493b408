using BenchmarkDotNet.Attributes;
using Handful.Game.Range;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Bench;

/// <summary>
/// The shooter played alone with the pistol in the fist (taken by the committed shoot script):
/// one frame of holding it, and one shot of the pistol and of the shotgun's eight pellets set off
/// on the range. Target: nothing allocated per held frame once warm; a shot well under a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShooterFrameBenchmark
{
    HeadlessSession _session = null!;
    Gun _pistol = null!, _shotgun = null!;
    int _shot;

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentFolder.Find() ?? throw new InvalidOperationException("no content folder");
        _session = new HeadlessSession(root) { FrameTime = 0.02f };
        if (!_session.Load("shooter").Loaded) throw new InvalidOperationException("shooter did not load");
        var script = InputScript.Load(Path.Combine(root, "inputs", "shooter-shoot.json"), out var errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        _session.Input = script;
        _session.Run(script.LastFrame);
        _session.Input = InputScript.Empty;
        var e = _session.Engine;
        e.MakeCurrent();
        _pistol = e.Find("Guns/Pistol")!.GetComponent<Gun>()!;
        _shotgun = e.Find("Guns/Shotgun")!.GetComponent<Gun>()!;
        if (_pistol.Holder == null) throw new InvalidOperationException("the script did not leave the pistol in the hand");
        _session.Run(50);
    }

    [Benchmark]
    public void HeldFrame() => _session.Step();

    [Benchmark]
    public void PistolShot() => Fire(_pistol);

    [Benchmark]
    public void ShotgunPellets() => Fire(_shotgun);

    // a shot down the middle of the range from over the bench: it meets bottles, crates and the back wall
    void Fire(Gun gun)
    {
        _session.Engine.MakeCurrent();
        gun.Discharge(new GunShot { Origin = new Vector3(0f, 1.1f, 1.2f), Direction = new Vector3(0f, -0.05f, 1f), Number = ++_shot + gun.Shots });
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
