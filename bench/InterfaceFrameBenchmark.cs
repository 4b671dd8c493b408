using BenchmarkDotNet.Attributes;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Bench;

/// <summary>
/// One frame of the 2D interface without a window: an OnGUI help bar laid out in a row, a canvas
/// with text, a button and a slider, the status corner, all turned into the draw list the window replays.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBenchmark
{
    sealed class HelpBar : Behaviour
    {
        public override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(10, 10, Screen.width - 20, 50));
            GUILayout.BeginHorizontal();
            GUILayout.FlexibleSpace();
            GUILayout.Box("Kitchen");
            GUILayout.Box("Press 'Q' to drop objects.");
            GUILayout.Box("Press '1', '2', '3', '4', or '5' to drop specific objects.");
            GUILayout.FlexibleSpace();
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        }
    }

    Engine _engine = null!;
    readonly UiDrawList _draw = new();

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameHost.Bare(new EngineOptions { CaptureLog = false });
        new GameObject("Dropper").AddComponent<HelpBar>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add<Text>(canvas, "Name", Anchor.Top).text = "AK-47";
        Add<Button>(canvas, "Next", Anchor.BottomRight);
        Add<Slider>(canvas, "Cloth", Anchor.Bottom).maxValue = 3;
        for (int i = 0; i < 10; i++) Frame();
    }

    static T Add<T>(GameObject parent, string name, Anchor anchor) where T : Widget, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        var w = go.AddComponent<T>();
        w.anchor = anchor;
        return w;
    }

    [Benchmark]
    public int Frame()
    {
        _engine.Tick(1f / 60f);
        _draw.Clear();
        _engine.Ui.Paint(_draw);
        return _draw.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
