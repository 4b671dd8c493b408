using Handful.Game.Controls;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

/// <summary>
/// With the pointer locked, a press a few centimetres beside a button still works it: the crosshair
/// marks the button whose box passes near its ray (and lights it), and the press goes there instead
/// of closing the hand. Too far off, or behind what the ray met, it does not.
/// </summary>
public sealed class ForgivingAimTests
{
    sealed class Bends : IHandCommands
    {
        public int Started;
        public void StartBendFingers() => Started++;
        public void StopBendFingers() { }
        public void StartBendFinger(FingerType finger) { }
        public void StopBendFinger(FingerType finger) { }
        public void MoveForearm(Vector3 d) { }
        public void RotateWrist(float v) { }
        public void RotateForearm(float v) { }
    }

    public static TheoryData<float, bool, bool> Cases => new()
    {
        // the ray meets the panel 3 cm beside the button's edge: marked, lit and pressed
        { 0.03f, false, true },
        // 8 cm beside it: the press closes the hand
        { 0.08f, false, false },
        // 3 cm beside it, but a crate in front hides the button from the ray: the crate is what is aimed at
        { 0.03f, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressBesideAButtonWorksItWhenItIsNearAndInSight(float gap, bool crateInFront, bool pressed)
    {
        using var engine = GameHost.Bare();
        engine.BeginBatch();
        var camera = MakeCamera(new Vector3(0f, 1f, 0f), Down);
        var crosshair = camera.gameObject.AddComponent<ControlCrosshair>();
        crosshair.MarkWithoutWindow = true;
        var panel = new GameObject("Panel");
        panel.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.02f, 0.6f);
        // a 10 cm button whose near edge lies `gap` from the ray straight down the middle
        var buttonGo = new GameObject("Button");
        buttonGo.transform.position = new Vector3(0.05f + gap, 0.03f, 0f);
        buttonGo.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.04f, 0.1f);
        var handle = new GameObject("handle");
        handle.transform.SetParent(buttonGo.transform, false);
        handle.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
        var look = handle.AddComponent<MeshRenderer>();
        look.sharedMaterial = new Material { color = new Color(0.8f, 0.2f, 0.2f, 1f) };
        var button = buttonGo.AddComponent<PushButton>();
        if (crateInFront)
        {
            var crate = new GameObject("Crate");
            crate.transform.position = new Vector3(0f, 0.3f, 0f);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.08f, 0.08f, 0.08f);
        }
        var hand = new GameObject("Hand");
        hand.transform.position = new Vector3(0f, 0.6f, 0f);
        var input = hand.AddComponent<HandPhysicsStandaloneInput>();
        var bends = new Bends();
        input.CommandSink = bends;
        engine.EndBatch();
        engine.SetFocus(false);
        engine.SetFocus(true); // the hand input locks the pointer at the screen centre
        engine.Tick(Frame);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.Equal(pressed, crosshair.Shown);
        Assert.Equal(pressed, ReferenceEquals(crosshair.Marked, buttonGo));
        Assert.Equal(pressed ? crosshair.LitEmission : 0f, look.MaterialAt(0)!.emission);

        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(Frame);
        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(Frame);
        Assert.Equal(pressed ? 1 : 0, button.pressCount);
        Assert.Equal(pressed ? 0 : 1, bends.Started);

        // aimed away, the glow goes back
        camera.transform.position = new Vector3(0f, 1f, 0.5f);
        engine.Tick(Frame);
        Assert.False(crosshair.Shown);
        Assert.Equal(0f, look.MaterialAt(0)!.emission);
    }
}
