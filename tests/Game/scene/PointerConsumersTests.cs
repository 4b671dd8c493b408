using Handful.Game.Controls;
using Handful.Game.Tests.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Scene;

/// <summary>A press that starts on a widget or a physical control belongs to it: the cameras that follow the pointer leave it alone.</summary>
public sealed class PointerConsumersTests
{
    static InputScript Drag(Vector2 at, bool press, float dx, float dy)
    {
        string p = FormattableString.Invariant($"[{at.X:0}, {at.Y:0}]");
        string d = FormattableString.Invariant($"[{dx}, {dy}]");
        string down = press ? """{ "frame": 6, "down": ["Mouse0"] }, { "frame": 26, "up": ["Mouse0"] },""" : "";
        return InputScript.Parse($$"""{ "events": [ { "frame": 5, "pointer": {{p}} }, {{down}} { "frames": [8, 24], "mouse": {{d}} } ] }""", "drag", out _)!;
    }

    /// <summary>Where a world point shows on the headless screen, origin top left as the scripts give it.</summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, 720f - p.Y);
    }

    [Theory]
    // where the pointer starts, whether it is pressed, whether the orbit camera may turn
    [InlineData("console", true, false)]
    [InlineData("console", false, false)] // travelling there without a press
    [InlineData("floor", true, true)]     // a drag over the scene itself orbits
    public void ThePlaygroundOrbitCameraTurnsOnlyForADragThatStartsOnTheSceneItself(string where, bool press, bool turns)
    {
        using var s = HandSceneTests.Open("playground");
        s.Run(2);
        var cam = s.Engine.FindByPath("Main Camera")!.transform;
        var button = s.Engine.FindByPath("Gravity Console/Gravity Up")!.GetComponent<PushButton>()!;
        var at = where == "console" ? OnScreen(button.transform.position) : new Vector2(640f, 80f);
        var before = cam.rotation;
        s.Input = Drag(at, press, 6f, 3f);
        s.Run(30);
        float turned = Quat.Angle(before, cam.rotation);
        Assert.True(turns ? turned > 5f : turned < 0.01f, $"the camera turned {turned:0.00} degrees");
        if (where == "console" && press) Assert.Equal(1, button.pressCount);
    }

    [Theory]
    [InlineData(true, false)]  // on the cloth slider: the slider's
    [InlineData(false, true)]  // on the empty sky: the camera's
    public void TheShowcaseCameraTurnsOnlyForADragThatIsNotTheSliders(bool onSlider, bool turns)
    {
        using var s = HandSceneTests.Open("showcase");
        s.Run(2);
        var pivot = s.Engine.FindByPath("Camera Pivot")!.transform;
        var slider = s.Engine.FindByPath("Interface/Cloth Slider")!.GetComponent<Slider>()!;
        var r = slider.screenRect;
        var at = onSlider ? new Vector2(r.x + 10f, r.center.Y) : new Vector2(640f, 60f);
        var before = pivot.rotation;
        s.Input = Drag(at, true, 12f, 0f);
        s.Run(30);
        float turned = Quat.Angle(before, pivot.rotation);
        Assert.True(turns ? turned > 5f : turned < 0.01f, $"the camera turned {turned:0.00} degrees");
        if (onSlider) Assert.True(slider.value > 0f, "the drag moved the slider");
    }
}
