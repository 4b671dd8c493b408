/*
 * Tests the immediate-mode GUI, where components draw and answer clicks inside OnGUI. A tick runs
 * OnGUI and leaves one record per control in engine.Gui.Records, from which the tests read the
 * laid-out rectangles. Clicks are simulated by moving the pointer, setting Mouse0 and ticking,
 * once for the press and once for the release. Painting is a separate step that turns what the
 * tick produced into draw commands.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Ui;

public sealed class GuiTests
{
    /// <summary>
    /// The flexible spaces at both ends share the leftover width equally, which is what centres the
    /// boxes. The area leaves 10 pixels free on either side of the screen.
    /// </summary>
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

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void ThreeBoxesSitCentredInTheRow(int w, int h)
    {
        using var engine = GameHost.Bare();
        engine.ScreenWidth = w;
        engine.ScreenHeight = h;
        new GameObject("Dropper").AddComponent<HelpBar>();
        engine.Tick(0.02f);
        var boxes = engine.Gui.Records.Where(r => r.control == GuiControl.Box).ToList();
        Assert.Equal(new[] { "Kitchen", "Press 'Q' to drop objects.", "Press '1', '2', '3', '4', or '5' to drop specific objects." }, boxes.Select(b => b.text));
        // Both gaps are measured from the area's edges, not the screen's: at width 1280 the area
        // runs from 10 to 1270.
        float left = boxes[0].rect.x - 10f, right = (w - 10f) - boxes[2].rect.xMax;
        Assert.True(left > 0);
        Assert.Equal(left, right, 1);
        Assert.All(boxes, b => Assert.Equal(10f, b.rect.y));
        Assert.True(boxes[0].rect.xMax < boxes[1].rect.x && boxes[1].rect.xMax < boxes[2].rect.x);
        Assert.True(boxes[2].rect.width > boxes[0].rect.width); // sized to their text
    }

    /// <summary>
    /// The buttons add different amounts, so the total tells which one answered: 1 is a single
    /// click on "Go", 100 one on "Fixed".
    /// </summary>
    sealed class Clicker : Behaviour
    {
        public int clicks;
        public override void OnGUI()
        {
            if (GUILayout.Button("Go")) clicks++;
            if (GUI.Button(new Rect(500, 500, 100, 40), "Fixed")) clicks += 100;
        }
    }

    /// <summary>
    /// GUI y runs down from the top and pointer y up from the bottom, hence the flip. On a
    /// 720-pixel screen, GUI y 520 becomes pointer y 200.
    /// </summary>
    static void PointerAt(Engine e, float guiX, float guiY) => e.InputState.SetPointerPosition(new Vector2(guiX, e.ScreenHeight - guiY));

    [Fact]
    public void ButtonsAnswerAClickOnWhereTheyWereDrawn()
    {
        using var engine = GameHost.Bare();
        var c = new GameObject("UI").AddComponent<Clicker>();
        // The first tick lays the buttons out; before it there is no rectangle to aim at.
        engine.Tick(0.02f);
        var go = engine.Gui.Records.First(r => r.text == "Go").rect;
        PointerAt(engine, go.center.X, go.center.Y);
        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(0.02f);
        Assert.Equal(0, c.clicks); // press alone is no click
        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(0.02f);
        Assert.Equal(1, c.clicks);

        // This is inside "Fixed", which covers x 500 to 600 and y 500 to 540. Press and release
        // must both hit the button, so the count stays at 1 and does not reach 101.
        PointerAt(engine, 550, 520);
        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(0.02f);
        PointerAt(engine, 50, 50); // released elsewhere
        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(0.02f);
        Assert.Equal(1, c.clicks);
    }

    [Fact]
    public void UnclosedAreaIsClosedWithAWarning()
    {
        using var engine = GameHost.Bare();
        var b = new GameObject("UI").AddComponent<Leaky>();
        engine.Tick(0.02f);
        engine.Tick(0.02f);
        Assert.Contains(engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("not closed"));
    }

    /// <summary>
    /// Opens an area and leaves it open, so that the layout code has to close it and warn.
    /// </summary>
    sealed class Leaky : Behaviour
    {
        public override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(0, 0, 100, 100));
            GUILayout.Label("x");
        }
    }

    [Fact]
    public void PaintTurnsControlsIntoFillsAndText()
    {
        using var engine = GameHost.Bare();
        new GameObject("Dropper").AddComponent<HelpBar>();
        engine.Tick(0.02f);
        var draw = new UiDrawList();
        // Paint comes after the tick because OnGUI has to have run for "Kitchen" to be there.
        engine.Ui.Paint(draw);
        Assert.Contains(draw.Commands, c => c.kind == UiDrawKind.Text && c.text == "Kitchen");
        Assert.DoesNotContain(draw.Commands, c => c.kind == UiDrawKind.Text && c.text.StartsWith("FPS ")); // the counter waits for F3
    }
}
