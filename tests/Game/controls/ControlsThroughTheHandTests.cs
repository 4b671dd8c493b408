using Handful.Game.Controls;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

/// <summary>
/// The follow camera keeps the player's own hand under the locked pointer: a press must reach the
/// knob behind the hand, belong to it (the fingers stay open), and the crosshair says so.
/// </summary>
public sealed class ControlsThroughTheHandTests
{
    sealed class Bends : IHandCommands
    {
        public int Started, Stopped;
        public void StartBendFingers() => Started++;
        public void StopBendFingers() => Stopped++;
        public void StartBendFinger(FingerType finger) { }
        public void StopBendFinger(FingerType finger) { }
        public void MoveForearm(Vector3 d) { }
        public void RotateWrist(float v) { }
        public void RotateForearm(float v) { }
    }

    public static TheoryData<bool, bool, bool> Cases => new()
    {
        // hand passes the pointer through, a knob behind it, so the press works the knob
        { true, true, true },
        // a hand that stops the ray hides the knob: the press closes the fingers
        { false, true, false },
        // nothing to press behind the hand: the press closes the fingers
        { true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressAtTheHandWorksTheKnobBehindItAndLeavesTheFingersOpen(bool passThrough, bool knobBehind, bool knobTakesIt)
    {
        using var engine = GameHost.Bare();
        engine.BeginBatch();
        var camera = MakeCamera(new Vector3(0f, 1f, 0f), Down);
        var crosshair = camera.gameObject.AddComponent<ControlCrosshair>();
        crosshair.MarkWithoutWindow = true;
        RotaryKnob? knob = null;
        if (knobBehind)
        {
            knob = MakeKnob<RotaryKnob>();
            knob.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.05f, 0.2f);
        }
        // the player's hand between the camera and the knob, a palm with a finger under it
        var hand = new GameObject("Hand");
        hand.transform.position = new Vector3(0f, 0.5f, 0f);
        hand.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.03f, 0.1f);
        var finger = new GameObject("Finger");
        finger.transform.SetParent(hand.transform, false);
        finger.transform.localPosition = new Vector3(0f, -0.05f, 0f);
        finger.AddComponent<BoxCollider>().size = new Vector3(0.03f, 0.03f, 0.03f);
        var input = hand.AddComponent<HandPhysicsStandaloneInput>();
        var bends = new Bends();
        input.CommandSink = bends;
        if (passThrough) hand.AddComponent<PointerPassesThrough>();
        engine.EndBatch();
        engine.SetFocus(false);
        engine.SetFocus(true); // the window gains focus: the hand input locks the pointer at the screen centre
        engine.Tick(Frame);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.Equal(knobTakesIt, crosshair.Shown);

        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(Frame);
        Assert.Equal(knobTakesIt, knob != null && knob.isGrabbed);
        Assert.Equal(knobTakesIt ? 0 : 1, bends.Started);
        Assert.Equal(knobTakesIt, crosshair.Shown);

        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(Frame);
        Assert.False(knob != null && knob.isGrabbed);
        Assert.Equal(knobTakesIt ? 0 : 1, bends.Stopped); // the release of a knob's press opens nothing either
        if (passThrough) Assert.Equal(Physics.IgnoreRaycastLayer, finger.layer);
    }

    [Fact]
    public void APressTheHandHoldsTellsNothingOfTheKnobTheCrosshairSwingsOnto()
    {
        using var engine = GameHost.Bare();
        engine.BeginBatch();
        // looking past the knob, so the press goes to the hand
        var camera = MakeCamera(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 0f));
        var crosshair = camera.gameObject.AddComponent<ControlCrosshair>();
        crosshair.MarkWithoutWindow = true;
        var knob = MakeKnob<RotaryKnob>();
        knob.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.05f, 0.2f);
        var hand = new GameObject("Hand");
        hand.transform.position = new Vector3(3f, 0.5f, 0f);
        var input = hand.AddComponent<HandPhysicsStandaloneInput>();
        var bends = new Bends();
        input.CommandSink = bends;
        engine.EndBatch();
        engine.SetFocus(false);
        engine.SetFocus(true);
        engine.Tick(Frame);
        Assert.False(crosshair.Shown);

        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.Tick(Frame);
        Assert.Equal(1, bends.Started);

        // the camera turns down onto the knob while the fingers stay closed on the press
        camera.transform.rotation = Quat.Euler(Down);
        engine.Tick(Frame);
        Assert.Same(knob.gameObject, crosshair.Marked);
        Assert.False(knob.isGrabbed);
        Assert.DoesNotContain(engine.Gui.Records, r => r.control == GuiControl.Label && r.text == ControlCaptions.For(knob.gameObject));

        // let go, and the knob is offered again with how to work it
        engine.InputState.SetKey(KeyCode.Mouse0, false);
        engine.Tick(Frame);
        Assert.Contains(engine.Gui.Records, r => r.control == GuiControl.Label && r.text == ControlCaptions.For(knob.gameObject));
    }
}
