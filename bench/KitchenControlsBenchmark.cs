using BenchmarkDotNet.Attributes;
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Bench;

/// <summary>
/// The kitchen while the player drags: a whole frame with a stove knob held, and the controls' own
/// per-frame work alone (a rotary knob in each interaction and the dimmer slider, each notifying its
/// light or mixer listener), which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KitchenControlsBenchmark
{
    HeadlessSession _session = null!;
    RotaryKnob _stoveKnob = null!, _radioKnob = null!;
    SliderKnob _dimmer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession(ContentFolder.Find()) { FrameTime = 1f / 60f };
        if (!_session.Load("kitchen").Loaded) throw new InvalidOperationException("kitchen did not load");
        _session.Run(30);
        var e = _session.Engine;
        _stoveKnob = e.FindByPath("Kitchen/Stove/Knob1")!.GetComponent<RotaryKnob>()!;
        _radioKnob = e.FindByPath("Kitchen/Radio/VolumeKnob")!.GetComponent<RotaryKnob>()!;
        _dimmer = e.FindByPath("Kitchen/DimmerSlider")!.GetComponent<SliderKnob>()!;
        e.InputState.SetPointerPosition(new Vector2(640f, 360f));
        _session.Step();
        _stoveKnob.OnGrabbed();
        _radioKnob.OnGrabbed();
        _dimmer.OnGrabbed();
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void FrameWhileDraggingKnobs()
    {
        _session.Engine.InputState.AddPointerDelta(new Vector2(0f, 1f));
        _session.Step();
    }

    [Benchmark]
    public void ControlsWorkWhileDragging()
    {
        _session.Engine.MakeCurrent();
        _stoveKnob.Update();
        _radioKnob.Update();
        _dimmer.Update();
    }
}
