using System.Text.Json;
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Controls;

/// <summary>The kitchen run headless with scripted pointer input, read back through the report.</summary>
public sealed class KitchenSceneTests
{
    /// <summary>
    /// The kitchen seen through its own camera with a free pointer: the player that plays it alone
    /// is taken out again, so the pointer positions below land where they are aimed.
    /// </summary>
    static HeadlessSession Open()
    {
        var session = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        var result = session.Load("kitchen");
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        session.Run(1);
        session.Engine.MakeCurrent();
        Object.Destroy(session.Engine.FindByPath("Player")!);
        session.Run(1);
        session.Engine.InputState.cursorLocked = false;
        return session;
    }

    static InputScript Script(string json)
    {
        var script = InputScript.Parse(json, "inline", out var errors);
        Assert.True(script is not null, string.Join("\n", errors));
        return script!;
    }

    /// <summary>The report's objects by path.</summary>
    static Dictionary<string, JsonElement> Objects(HeadlessSession s)
    {
        using var doc = JsonDocument.Parse(s.ReportJson());
        var map = new Dictionary<string, JsonElement>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            map[o.GetProperty("path").GetString()!] = o.Clone();
        return map;
    }

    static float State(Dictionary<string, JsonElement> objects, string path, string property)
        => objects[path].GetProperty("state").GetProperty(property).GetSingle();

    static Vector3 Position(Dictionary<string, JsonElement> objects, string path)
    {
        var p = objects[path].GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    static readonly string[] TableProps = { "Cup1", "Cup2", "Plate1", "Plate3", "Apple", "Orange", "Lemon" };

    [Fact]
    public void LoadsCleanAndStartsWithTheBurnersOffTheMusicPlayingAndTheLampDimmed()
    {
        using var s = Open();
        s.Run(10);
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
        var o = Objects(s);
        for (int i = 1; i <= 4; i++)
        {
            Assert.Equal(0f, State(o, $"Kitchen/Stove/Knob{i}", "value"));
            Assert.Equal(0f, State(o, $"Kitchen/Stove/Burner{i}/Flame", "intensity"));
        }
        Assert.Equal(0.6f, State(o, "Kitchen/CeilingLamp/Bulb", "intensity"), 1e-5f);
        var mixer = s.Engine.FindByPath("Audio/Mixer")!.GetComponent<AudioMixer>()!;
        Assert.True(mixer.GetFloat("MusicVolume", out float db));
        Assert.Equal(-50f / 6f, db, 1e-3f);
        Assert.True(s.Engine.FindByPath("Kitchen/Radio")!.GetComponent<AudioSource>()!.isPlaying);
        Assert.NotNull(s.Engine.FindByPath("HandSpawn"));
    }

    [Fact]
    public void ScriptedDragTurnsTheStoveKnobAndLightsItsBurnerAndTheButtonTurnsGravityRight()
    {
        using var s = Open();
        s.Input = InputScript.Load(TestContent.Input("kitchen-controls.json"), out var errors)!;
        Assert.Empty(errors);

        s.Run(29);
        Assert.True(s.Engine.FindByPath("Kitchen/Stove/Knob1")!.GetComponent<RotaryKnob>()!.isGrabbed);
        Assert.True(s.Engine.InputState.pointerArbiter.Captured); // the press belongs to the knob, not to a hand
        s.Run(169);

        var o = Objects(s);
        // 18 frames of 12 pixels up on a 720-pixel screen: 18 x 50 x (1.2 / 720 x 100) = 150 degrees
        Assert.Equal(15f, State(o, "Kitchen/Stove/Knob1", "amountRotated"), 1e-3f);
        float value = State(o, "Kitchen/Stove/Knob1", "value");
        Assert.Equal(150f / 270f, value, 1e-5f);
        Assert.Equal(2.5f * value, State(o, "Kitchen/Stove/Burner1/Flame", "intensity"), 1e-5f);
        for (int i = 2; i <= 4; i++) Assert.Equal(0f, State(o, $"Kitchen/Stove/Burner{i}/Flame", "intensity"));
        Assert.False(o["Kitchen/Stove/Knob1"].GetProperty("state").GetProperty("grabbed").GetBoolean());

        Assert.Equal(1f, State(o, "Kitchen/GravityPanel/GravityRight", "presses"));
        var g = o["Kitchen/GravityController"].GetProperty("state").GetProperty("gravity");
        Assert.Equal(new[] { 9.81f, 0f, 0f }, g.EnumerateArray().Select(e => e.GetSingle()));
        foreach (var prop in TableProps)
            Assert.InRange(Position(o, "Kitchen/Props/" + prop).X, 2.8f, 3.05f); // against the right wall
    }

    [Theory]
    // pointer on the button (headless 1280 x 720), the axis the table props end up against
    [InlineData("GravityLeft", 660, 219, 0, -1f)]
    [InlineData("GravityUp", 682, 196, 1, 1f)]
    [InlineData("GravityDown", 681, 241, 1, 0f)]
    public void EachGravityButtonSendsThePropsItsWay(string button, int x, int y, int axis, float direction)
    {
        using var s = Open();
        s.Input = Script($$"""{ "events": [ { "frame": 5, "pointer": [{{x}}, {{y}}] }, { "frame": 6, "down": ["Mouse0"] }, { "frame": 8, "up": ["Mouse0"] } ] }""");
        var before = Objects(s);
        s.Run(150);
        var o = Objects(s);

        Assert.Equal(1f, State(o, "Kitchen/GravityPanel/" + button, "presses"));
        foreach (var prop in TableProps)
        {
            var p = Position(o, "Kitchen/Props/" + prop);
            float c = axis == 0 ? p.X : p.Y;
            if (direction < 0f) Assert.InRange(c, -3.05f, -2.8f);           // left wall
            else if (direction > 0f) Assert.InRange(c, 2.55f, 2.85f);       // ceiling
            else Assert.InRange(Vector3.Distance(p, Position(before, "Kitchen/Props/" + prop)), 0f, 0.05f); // still on the table
        }
    }

    [Fact]
    public void DraggingTheDimmerDownDimsTheLampAndTheCabinetKnobOpensTheDoor()
    {
        using var s = Open();
        s.Input = Script("""
        { "events": [
            { "frame": 5, "pointer": [548, 236] }, { "frame": 6, "down": ["Mouse0"] },
            { "frames": [7, 16], "mouse": [0, 2] }, { "frame": 18, "up": ["Mouse0"] },
            { "frame": 25, "pointer": [415, 358] }, { "frame": 26, "down": ["Mouse0"] },
            { "frames": [27, 40], "mouse": [0, -30] }, { "frame": 42, "up": ["Mouse0"] }
        ] }
        """);
        s.Run(45);
        var o = Objects(s);

        float dim = State(o, "Kitchen/DimmerSlider", "value");
        Assert.InRange(dim, 0.1f, 0.35f); // from 0.5, following the pointer 20 pixels down the track
        Assert.Equal(1.2f * dim, State(o, "Kitchen/CeilingLamp/Bulb", "intensity"), 1e-4f);
        var handle = s.Engine.FindByPath("Kitchen/DimmerSlider/handle")!.transform;
        Assert.Equal(new Vector3(0f, 0f, -0.2f + 0.4f * dim), handle.localPosition);

        Assert.Equal(1f, State(o, "Kitchen/CabinetKnob", "value"));
        var hinge = s.Engine.FindByPath("Kitchen/WallCabinet/DoorHinge")!.transform;
        Assert.Equal(110f, hinge.localEulerAngles.Y, 0.05f);
    }

    [Fact]
    public void CirclingThePointerAboutThePressPointTurnsTheRadioKnobByTheSweptAngleAndSetsTheMusicVolume()
    {
        using var s = Open();
        // press on the knob, move straight up 20 pixels, then sweep a quarter turn anticlockwise on screen
        var points = new List<Vector2> { new(368, 297), new(368, 277) };
        for (int i = 1; i <= 9; i++)
        {
            double a = i * 10 * Math.PI / 180;
            points.Add(new Vector2((float)Math.Round(368 - 20 * Math.Sin(a)), (float)Math.Round(297 - 20 * Math.Cos(a))));
        }
        var events = new List<string> { """{ "frame": 6, "down": ["Mouse0"] }""", """{ "frame": 18, "up": ["Mouse0"] }""" };
        for (int i = 0; i < points.Count; i++)
            events.Add($$"""{ "frame": {{(i == 0 ? 5 : 6 + i)}}, "pointer": [{{points[i].X}}, {{points[i].Y}}] }""");
        s.Input = Script("{ \"events\": [" + string.Join(",", events) + "] }");
        s.Run(20);

        // the same sweep worked out independently: the screen points carried onto the knob's plane
        var knob = s.Engine.FindByPath("Kitchen/Radio/VolumeKnob")!.transform;
        var cam = Camera.main!;
        Vector3 OnPlane(Vector2 topLeft)
        {
            var ray = cam.ScreenPointToRay(new Vector3(topLeft.X, 720f - topLeft.Y, 0f));
            float t = Vector3.Dot(knob.position - ray.origin, knob.up) / Vector3.Dot(ray.direction, knob.up);
            return ray.origin + ray.direction * t;
        }
        var p0 = OnPlane(points[0]);
        float swept = VectorMath.SignedAngle(OnPlane(points[1]) - p0, OnPlane(points[^1]) - p0, knob.up);
        Assert.InRange(swept, -110f, -80f);

        var o = Objects(s);
        Assert.Equal(90f + swept, State(o, "Kitchen/Radio/VolumeKnob", "amountRotated"), 0.01f);
        var mixer = s.Engine.FindByPath("Audio/Mixer")!.GetComponent<AudioMixer>()!;
        Assert.True(mixer.GetFloat("MusicVolume", out float db));
        Assert.Equal(-50f + 50f * (90f + swept + 135f) / 270f, db, 1e-3f);
    }

    [Fact]
    public void WithThePointerLockedTheCrosshairAtTheScreenCentreGrabsTheKnobItIsOn()
    {
        using var s = Open();
        var cam = s.Engine.FindByPath("Main Camera")!.transform;
        var knob = s.Engine.FindByPath("Kitchen/Stove/Knob2")!.GetComponent<RotaryKnob>()!;
        cam.LookAt(knob.transform.position + new Vector3(0f, 0f, -0.05f));
        var crosshair = s.Engine.FindByPath("Main Camera")!.GetComponent<ControlCrosshair>()!;
        crosshair.MarkWithoutWindow = true; // this run has no window; the interface pass is read instead
        s.Engine.InputState.SetPointerPosition(new Vector2(20f, 20f)); // far from the centre
        s.Engine.FindByPath("Tasks")!.SetActive(false); // the task list draws a panel of its own
        s.Run(2);
        var gui = s.Engine.Gui;
        Assert.DoesNotContain(gui.Records, r => r.control == GuiControl.Fill);

        s.Engine.InputState.cursorLocked = true;
        int f = s.FramesRun;
        s.Input = Script($$"""{ "events": [ { "frame": {{f + 2}}, "down": ["Mouse0"] }, { "frames": [{{f + 3}}, {{f + 8}}], "mouse": [0, -10] }, { "frame": {{f + 10}}, "up": ["Mouse0"] } ] }""");
        // locked, before the press: the bold arms in the colour of a control a press would work, and how it is worked
        s.Run(1);
        var before = gui.Records.Where(r => r.control == GuiControl.Fill).ToList();
        Assert.Equal(2, before.Count(r => r.color == crosshair.IdleColor));
        Assert.Contains(gui.Records, r => r.control == GuiControl.Label && r.text == ControlCaptions.TurnUpDown);
        Assert.Same(knob.gameObject, crosshair.Marked);

        s.Run(2);
        var fills = gui.Records.Where(r => r.control == GuiControl.Fill).ToList();
        // held: the bold arms, each on a dark edge, at the centre in the colour of a held press
        var arms = fills.Where(f => f.color == crosshair.GrabColor).ToList();
        Assert.Equal(2, arms.Count);
        Assert.Equal(2, fills.Count(f => f.color == crosshair.OutlineColor));
        Assert.All(fills.Where(f => f.color == crosshair.GrabColor || f.color == crosshair.OutlineColor), f =>
        {
            Assert.Equal(640f, f.rect.x + f.rect.width / 2f, 1e-3f);
            Assert.Equal(360f, f.rect.y + f.rect.height / 2f, 1e-3f);
        });
        // the words are gone while the knob is worked: they would cover it
        Assert.DoesNotContain(gui.Records, r => r.control == GuiControl.Label && r.text == ControlCaptions.TurnUpDown);
        Assert.Same(knob.gameObject, crosshair.Marked);
        Assert.True(knob.isGrabbed);
        s.Run(10);
        Assert.False(knob.isGrabbed);
        Assert.True(knob.AmountRotated > -135f);
    }

    /// <summary>
    /// The room creator's knob script, played alone from the same spawn: the follow camera, the rig
    /// and the layout all move the point the crosshair lands on, and this is the first thing a
    /// change to any of them breaks.
    /// </summary>
    [Fact]
    public void TheCommittedOnlineKnobScriptTurnsTheFirstStoveKnobFromTheSpawnAndLeavesTheOthers()
    {
        using var s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        var result = s.Load("kitchen");
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        var script = InputScript.Load(TestContent.Input("kitchen-online-knob.json"), out var errors);
        Assert.Empty(errors);
        s.Input = script!;
        s.Run(script!.LastFrame + 20);
        var o = Objects(s);
        float value = State(o, "Kitchen/Stove/Knob1", "value");
        Assert.InRange(value, 0.2f, 0.8f);
        Assert.False(o["Kitchen/Stove/Knob1"].GetProperty("state").GetProperty("grabbed").GetBoolean()); // let go at the end
        Assert.True(State(o, "Kitchen/Stove/Burner1/Flame", "intensity") > 0f);
        for (int i = 2; i <= 4; i++) Assert.Equal(0f, State(o, $"Kitchen/Stove/Knob{i}", "value"));
    }
}
