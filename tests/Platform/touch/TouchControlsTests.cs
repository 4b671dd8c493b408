/*
 * Drives an on-screen TouchControls rig with a simulated pointer and reads back what the game
 * would see: axes, keys, events and pointer ownership. Fixture builds an engine and a rig with
 * known pixel positions, and its Frame method applies input and then ticks once, so a test reads
 * the results of that tick. A press is Mouse0 held at the pointer position; where it starts
 * decides whether the rig or the scene owns it. Button events come in the frame of the press,
 * while the key bound to the button follows one frame later. Later tests cover showing, hiding,
 * sticky buttons and the default layout.
 */
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Tests.Core;

namespace Handful.Platform.Tests.Touch;

public sealed class TouchControlsTests
{
    const float Dt = 1 / 60f;

    /// <summary>An engine with a 1000×500 screen, the pointer free, and a rig with one control of each kind.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly Engine Engine;
        public readonly TouchControls Rig;
        /// <summary>
        /// Position is a fraction of the screen's width and height, while Size is a diameter
        /// measured against the 500-pixel height: 0.4 × 500 = 200, so the radius is 100. Changing
        /// the screen size would move every pixel position used in the tests.
        /// </summary>
        public readonly TouchStick Stick = new() { Position = new(0.2f, 0.5f), Size = 0.4f, Scale = 2f }; // centre (200, 250), radius 100
        public readonly TouchAxisButton Up = new() { Position = new(0.5f, 0.5f), Size = 0.1f, Value = 0.05f }; // (500, 250) ±25
        public readonly TouchButton Grab = new() { Position = new(0.8f, 0.5f), Size = 0.1f, Key = KeyCode.F }; // (800, 250) ±25
        public readonly List<string> Events = new();

        public Fixture(bool mobile = false, bool show = true)
        {
            Engine = GameHost.Bare(new EngineOptions { MobilePlatform = mobile });
            Engine.ScreenWidth = 1000;
            Engine.ScreenHeight = 500;
            Grab.OnPress.AddListener(() => Events.Add("press"));
            Grab.OnRelease.AddListener(() => Events.Add("release"));
            // The controls and ShowOnStart are set before the batch ends. Outside a batch a rig
            // fills in its own default layout as soon as it is added, as the last test shows.
            Engine.BeginBatch();
            Rig = new GameObject("Touch").AddComponent<TouchControls>();
            Rig.Sticks = new[] { Stick };
            Rig.AxisButtons = new[] { Up };
            Rig.Buttons = new[] { Grab };
            Rig.ShowOnStart = show;
            Engine.EndBatch();
            // One frame runs before the test body, so the rig has started and a later press is a
            // fresh one.
            Engine.Tick(Dt);
        }

        public InputState Input => Engine.InputState;

        public void PointerAt(float x, float y) => Input.SetPointerPosition(new Vector2(x, y));

        /// <summary>
        /// The script runs before the tick, so its input counts for this very frame. Without a
        /// script the frame passes with keys and pointer as they were.
        /// </summary>
        public void Frame(Action<InputState>? script = null)
        {
            script?.Invoke(Input);
            Engine.Tick(Dt);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void StickDeflectionFeedsItsAxesScaledAndClampedToTheUnitCircle()
    {
        using var f = new Fixture();
        // 50 pixels right of centre over a radius of 100 is 0.5, and the Scale of 2 makes it 1.
        f.PointerAt(250f, 250f); // half way right
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        Assert.True(f.Stick.IsPressed);
        Assert.Equal(1f, f.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(0f, f.Input.GetAxis("Mouse Y"), 5);

        // 450 pixels below centre is cut to length 1 and scaled to -2; pointer y grows upward, so
        // down is negative. The stick keeps following although the pointer has left it.
        f.PointerAt(200f, -200f); // far below: full deflection down
        f.Frame(s => s.AddPointerDelta(new Vector2(300f, 300f))); // the device's motion is ignored while shown
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, f.Input.GetAxis("Mouse Y"), 5);

        // The offset (200, 200) is shortened to length 1, about 0.707 on each axis, then doubled
        // to 1.414. Clamping each axis by itself would give 2.
        f.PointerAt(400f, 450f); // diagonal beyond the rim
        f.Frame();
        Assert.Equal(2f * MathF.Sqrt(0.5f), f.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f * MathF.Sqrt(0.5f), f.Input.GetAxis("Mouse Y"), 4);

        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.False(f.Stick.IsPressed);
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, f.Input.GetAxis("Mouse Y"));
    }

    [Fact]
    public void AxisButtonAddsItsValueEveryFrameItIsHeld()
    {
        using var f = new Fixture();
        f.PointerAt(510f, 240f);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        // The axis reads 0.05 on each held frame and does not add up over time. The device scroll
        // of 3 is fed in on each turn to show that it does not leak into the axis.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0.05f, f.Input.GetAxis("Mouse ScrollWheel"), 6);
            f.Frame(s => s.AddScroll(3f));
        }
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.Equal(0f, f.Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void ButtonRunsItsEventsOnceAndHoldsItsKeyMeanwhile()
    {
        using var f = new Fixture();
        f.PointerAt(790f, 260f);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        // OnPress has already run in the frame of the press, one frame before the key shows as
        // down.
        Assert.Equal(new[] { "press" }, f.Events);
        f.Frame();
        Assert.True(f.Input.GetKeyDown(KeyCode.F)); // the key goes down with the next frame
        // The key stays held, but its down edge must not repeat in later frames.
        for (int i = 0; i < 3; i++) { f.Frame(); Assert.True(f.Input.GetKey(KeyCode.F)); Assert.False(f.Input.GetKeyDown(KeyCode.F)); }
        f.PointerAt(100f, 100f); // sliding off does not let go
        f.Frame();
        Assert.True(f.Grab.IsPressed);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.Equal(new[] { "press", "release" }, f.Events);
        // The release event has run already; the key's up edge needs one more frame, just like its
        // down edge.
        f.Frame();
        Assert.True(f.Input.GetKeyUp(KeyCode.F));
    }

    [Fact]
    public void OnlyAPressThatStartsOnAControlBelongsToTheRig()
    {
        using var f = new Fixture();
        // x 650 lies between the axis button's right edge at 525 and the grab button's left edge
        // at 775.
        f.PointerAt(650f, 250f); // between the controls
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        Assert.False(f.Input.pointerArbiter.OverlayOwnsPress);
        Assert.False(f.Input.pointerArbiter.Captured);
        f.PointerAt(800f, 250f); // slides onto the button: still the scene's press
        f.Frame();
        Assert.False(f.Grab.IsPressed);
        Assert.Empty(f.Events);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));

        // The pointer still rests on the button from the slide above, so this new press starts on
        // it and goes to the rig.
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        Assert.True(f.Input.pointerArbiter.OverlayOwnsPress);
        Assert.True(f.Input.pointerArbiter.Captured);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.True(f.Input.pointerArbiter.Captured); // the release frame still belongs to the rig
        f.Frame();
        Assert.False(f.Input.pointerArbiter.Captured);
    }

    [Fact]
    public void PressesOnTheRigNeverReachObjectsBehindIt()
    {
        using var f = new Fixture();
        var clicks = Clickable.WallFillingTheView();
        f.Frame();

        f.PointerAt(800f, 250f);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        // An extra frame gives a late click the chance to show up before the wall's counts are
        // checked.
        f.Frame();
        Assert.Equal((0, 0), (clicks.Downs, clicks.Ups));
        Assert.Equal(new[] { "press", "release" }, f.Events);

        // the same press beside the rig reaches the wall
        f.PointerAt(650f, 400f);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.Equal((1, 1), (clicks.Downs, clicks.Ups));
    }

    [Fact]
    public void ToggleKeyShowsTheRigOnDesktopAndFreesThePointerUntilHidden()
    {
        using var f = new Fixture(show: false);
        // The lock is set before the rig appears, so the test can tell whether hiding brings it
        // back.
        Cursor.lockState = CursorLockMode.Locked;
        f.Frame(s => s.AddPointerDelta(new Vector2(10f, 0f)));
        Assert.False(f.Rig.Shown);
        // While the rig is hidden the device feeds the axis, here 10 pixels to 1, which is 0.1 per
        // pixel.
        Assert.Equal(1f, f.Input.GetAxis("Mouse X"), 5);
        Assert.False(f.Rig.ClaimsPointer(new Vector2(800f, 250f)));

        // The toggle and a device movement share one frame. The axis must read 0, so the rig takes
        // over the axes in the frame it appears.
        f.Frame(s => { s.SetKey(KeyCode.Tab, true); s.AddPointerDelta(new Vector2(10f, 0f)); });
        Assert.True(f.Rig.Shown);
        Assert.Same(f.Rig, TouchControls.Active);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Assert.Equal(0f, f.Input.GetAxis("Mouse X")); // the rig's stick, not the device
        f.Frame(s => s.SetKey(KeyCode.Tab, false));

        // Tab was released in the frame before, so this counts as a new press and toggles again.
        f.Frame(s => s.SetKey(KeyCode.Tab, true));
        Assert.False(f.Rig.Shown);
        Assert.Null(TouchControls.Active);
        // Hiding restores the lock mode that was in force before the rig was shown.
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        f.Frame(s => { s.SetKey(KeyCode.Tab, false); s.AddPointerDelta(new Vector2(-20f, 0f)); });
        Assert.Equal(-2f, f.Input.GetAxis("Mouse X"), 5);
    }

    [Fact]
    public void TouchDevicesShowTheRigFromTheStartWithoutTouchingThePointer()
    {
        // ShowOnStart is false, so only the mobile platform flag can have brought the rig up.
        using var f = new Fixture(mobile: true, show: false);
        Assert.True(f.Rig.Shown);
        Assert.True(f.Input.virtualAxesActive);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void HidingWhileAButtonIsHeldReleasesIt()
    {
        using var f = new Fixture();
        f.PointerAt(800f, 250f);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        f.Frame();
        Assert.True(f.Input.GetKey(KeyCode.F));
        // Disabling the component ends the press at once: the release event is checked with no
        // tick between. The key itself is checked after the next frame.
        f.Rig.enabled = false;
        Assert.Equal(new[] { "press", "release" }, f.Events);
        Assert.False(f.Input.virtualAxesActive);
        f.Frame();
        Assert.False(f.Input.GetKey(KeyCode.F));
        Assert.False(f.Rig.ClaimsPointer(new Vector2(800f, 250f)));
    }

    [Fact]
    public void AStickyButtonLatchesOnOneTapAndLetsGoOnTheNext()
    {
        using var f = new Fixture();
        f.Grab.Sticky = true;
        f.PointerAt(800f, 250f);
        // One full tap, then a spare frame: the button must stay down although the pointer has let
        // go.
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        f.Frame();
        Assert.True(f.Grab.IsPressed);
        Assert.True(f.Input.GetKey(KeyCode.F));
        Assert.Equal(new[] { "press" }, f.Events);

        // meanwhile the one pointer can work the stick
        f.PointerAt(300f, 250f);
        // The pointer is 100 pixels right of the stick's centre, its full radius, so the axis
        // reads 1 × 2 = 2 while the latched key stays held.
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        Assert.Equal(2f, f.Input.GetAxis("Mouse X"), 5);
        Assert.True(f.Input.GetKey(KeyCode.F));
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.True(f.Grab.IsPressed);

        f.PointerAt(800f, 250f);
        // The second tap lets go on its press, not on its release, so the event is here already.
        // The key is up one frame later.
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        Assert.Equal(new[] { "press", "release" }, f.Events);
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.False(f.Input.GetKey(KeyCode.F));

        // hiding lets go of a latched button
        f.Frame(s => s.SetKey(KeyCode.Mouse0, true));
        f.Frame(s => s.SetKey(KeyCode.Mouse0, false));
        Assert.True(f.Grab.IsPressed);
        f.Rig.Hide();
        Assert.False(f.Grab.IsPressed);
        Assert.Equal(new[] { "press", "release", "press", "release" }, f.Events);
    }

    [Fact]
    public void WithNoLayoutTheRigBringsAStickWheelButtonsAndFingerKeys()
    {
        using var engine = GameHost.Bare();
        // There is no batch and no tick here, so the default layout has to be in place as soon as
        // the component is added.
        var rig = new GameObject("Touch").AddComponent<TouchControls>();
        Assert.Single(rig.Sticks);
        Assert.Equal(("Mouse X", "Mouse Y"), (rig.Sticks[0].XAxis, rig.Sticks[0].YAxis));
        Assert.Equal(new[] { 0.05f, -0.05f }, Array.ConvertAll(rig.AxisButtons, b => b.Value));
        Assert.All(rig.AxisButtons, b => Assert.Equal("Mouse ScrollWheel", b.Axis));
        // The order is part of the check, so rearranging the default buttons fails this test.
        Assert.Equal(new[] { KeyCode.Space, KeyCode.F, KeyCode.D, KeyCode.S, KeyCode.A, KeyCode.Mouse1 }, Array.ConvertAll(rig.Buttons, b => b.Key));
    }
}
