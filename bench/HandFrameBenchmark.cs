/*
 * Setup loads the hand-test scene, lowers the hand, closes it until the cube attaches, then lifts.
 * Each benchmark measures from that held state, which carries over between invocations because
 * setup is global. One steps the whole session; the other calls the hand's updates directly.
 */
using BenchmarkDotNet.Attributes;
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Bench;

/// <summary>
/// One frame of hand-test.json with the hand holding the cube: the whole frame, and the hand's
/// own per-frame work alone (controller plus finger segments), which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HandFrameBenchmark
{
    HeadlessSession _session = null!;
    HandPhysicsController _hand = null!;
    FingerPart[] _segments = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession(ContentFolder.Find()) { FrameTime = 1f / 60f };
        if (!_session.Load("hand-test").Loaded) throw new InvalidOperationException("hand-test did not load");
        _hand = _session.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        // Movement is requested anew before each step: 36 requests of 0.05 ask for 1.8 downwards
        // in total.
        for (int i = 0; i < 36; i++) { _hand.MoveForearm(new Vector3(0f, -0.05f, 0f)); _session.Step(); }
        _session.Run(12);
        _hand.StartBendFingers();
        // Stops on the first frame with an attachment, or after 200 frames, about 3.3 simulated
        // seconds.
        for (int i = 0; i < 200 && _hand.AttachedObject == null; i++) _session.Step();
        if (_hand.AttachedObject == null) throw new InvalidOperationException("the hand did not grab the cube");
        for (int i = 0; i < 60; i++) { _hand.MoveForearm(new Vector3(0f, 0.05f, 0f)); _session.Step(); }
        var list = new List<FingerPart>();
        foreach (var f in _hand.Parts.Fingers!) list.AddRange(f!.Parts!);
        // Flattened once here, so the measured loop indexes one array instead of walking nested
        // fingers and parts.
        _segments = list.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void FrameHoldingTheCube() => _session.Step();

    [Benchmark]
    public void HandWorkHoldingTheCube()
    {
        _session.Engine.MakeCurrent();
        _hand.MoveForearm(new Vector3(0.01f, 0f, 0f));
        _hand.RotateWrist(0f);
        // Called by hand because this benchmark never steps the session.
        _hand.Update();
        for (int i = 0; i < _segments.Length; i++) _segments[i].Update();
    }
}
