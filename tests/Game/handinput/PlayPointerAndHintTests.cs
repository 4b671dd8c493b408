/*
 * Checks who holds the pointer as play, the pause panel, the on-screen controls and window focus
 * take turns, and that the hand receives no commands while paused. Fixture replaces the hand's
 * command sink with a counter and the scene loader with a list, so no physical hand or scene
 * content is needed. Frame applies input and then ticks; Tap spends one frame on the press and one
 * on the release. Interface buttons are found by their text in the recorded drawing and clicked
 * through the pointer. The last test covers the controls hint separately.
 */
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

public sealed class PlayPointerAndHintTests
{
    const float Dt = 1 / 60f;

    /// <summary>
    /// Counts all commands alike, because the tests ask only whether any command got through.
    /// </summary>
    sealed class Recorder : IHandCommands
    {
        public int Calls;
        public void StartBendFingers() => Calls++;
        public void StopBendFingers() => Calls++;
        public void StartBendFinger(FingerType finger) => Calls++;
        public void StopBendFinger(FingerType finger) => Calls++;
        public void MoveForearm(Vector3 d) => Calls++;
        public void RotateWrist(float v) => Calls++;
        public void RotateForearm(float v) => Calls++;
    }

    sealed class Fixture : IDisposable
    {
        public readonly Engine Engine = GameHost.Bare();
        public readonly HandPhysicsStandaloneInput Hand;
        public readonly PausePanel Pause;
        public readonly Recorder Commands = new();
        public readonly List<string> Loaded = new();

        public Fixture(bool lockCursor = true)
        {
            // Records the name and reports success without loading, so the pause panel outlives a
            // quit and can still be inspected.
            Engine.SceneLoader = (_, name) => { Loaded.Add(name); return true; };
            Engine.BeginBatch();
            Hand = new GameObject("Hand").AddComponent<HandPhysicsStandaloneInput>();
            // The lock wish and the sink are set inside the batch, ahead of the first tick, so
            // start-up already sees them.
            Hand.LockCursor = lockCursor;
            Hand.CommandSink = Commands;
            Pause = new GameObject("Pause").AddComponent<PausePanel>();
            Engine.EndBatch();
            Engine.Tick(Dt);
        }

        public void Frame(Action<InputState>? script = null)
        {
            script?.Invoke(Engine.InputState);
            Engine.Tick(Dt);
        }

        /// <summary>
        /// Both frames are needed: with the key left down, a second Tap of the same key would not
        /// be a new press.
        /// </summary>
        public void Tap(KeyCode key)
        {
            Frame(s => s.SetKey(key, true));
            Frame(s => s.SetKey(key, false));
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(true, CursorLockMode.Locked)]
    [InlineData(false, CursorLockMode.None)]
    public void PlayStartsWithThePointerLockedWhenTheHandAsksForIt(bool lockCursor, CursorLockMode expected)
    {
        using var f = new Fixture(lockCursor);
        Assert.Equal(expected, Cursor.lockState);
    }

    [Fact]
    public void EscapePausesFreesThePointerAndStopsTheHandAndResumingLocksAgain()
    {
        using var f = new Fixture();
        f.Frame(s => s.SetKey(KeyCode.Escape, true));
        Assert.True(f.Pause.Paused);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.Hand.ControlsEnabled);
        // Clears whatever was counted before the pause, so the zero below speaks only for the
        // paused frame.
        f.Commands.Calls = 0;
        // Escape is released in the same frame so that its next press counts as new, while the
        // button and the pointer motion are input the hand would normally act on.
        f.Frame(s => { s.SetKey(KeyCode.Escape, false); s.SetKey(KeyCode.Mouse0, true); s.AddPointerDelta(new Vector2(50f, 0f)); });
        Assert.Equal(0, f.Commands.Calls);

        f.Frame(s => s.SetKey(KeyCode.Escape, true));
        Assert.False(f.Pause.Paused);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Hand.ControlsEnabled);
        f.Frame(s => s.SetKey(KeyCode.Escape, false));
        // The left button has been down since the pause, and commands flow again once the controls
        // are back.
        Assert.True(f.Commands.Calls > 0);
    }

    [Fact]
    public void ResumingKeepsControlsThatWereOffBeforeThePause()
    {
        using var f = new Fixture();
        // Turned off before the pause, so resuming has to restore the earlier value and not simply
        // switch the controls on.
        f.Hand.ControlsEnabled = false;
        f.Tap(KeyCode.Escape);
        f.Tap(KeyCode.Escape);
        Assert.False(f.Pause.Paused);
        Assert.False(f.Hand.ControlsEnabled);
    }

    [Fact]
    public void RegainingFocusUnderTheOpenPanelLeavesThePointerFree()
    {
        using var f = new Fixture();
        f.Tap(KeyCode.Escape);
        f.Engine.SetFocus(false);
        f.Engine.SetFocus(true); // the hand input locks on focus
        // The panel gets a frame to free the pointer again after the focus change.
        f.Frame();
        Assert.True(f.Pause.Paused);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void SensitivityStaysInItsRangeAndScalesThePointerAxes()
    {
        using var f = new Fixture();
        f.Pause.Sensitivity = 0.2f;
        f.Frame(s => s.AddPointerDelta(new Vector2(10f, 0f)));
        // Ten pixels at a sensitivity of 0.2 give an axis value of 2.
        Assert.Equal(2f, f.Engine.InputState.GetAxis("Mouse X"), 5);
        // Fifty presses are more than the range needs, so the value ends on its upper limit of
        // 0.4, and the loop below ends on the lower limit of 0.02.
        for (int i = 0; i < 50; i++) f.Pause.IncreaseSensitivity();
        Assert.Equal(0.4f, f.Pause.Sensitivity, 5);
        for (int i = 0; i < 50; i++) f.Pause.DecreaseSensitivity();
        Assert.Equal(0.02f, f.Pause.Sensitivity, 5);
        f.Pause.Sensitivity = float.NaN;
        // NaN passes through ordinary comparisons, so it is tested apart; the sensitivity must
        // still be 0.02 after it.
        Assert.Equal(0.02f, f.Pause.Sensitivity, 5);
    }

    [Fact]
    public void WhileTheOnScreenControlsAreUpResumingLeavesThePointerFree()
    {
        using var f = new Fixture();
        var rig = new GameObject("Touch").AddComponent<TouchControls>();
        // Tab shows the on-screen controls, which need a free pointer.
        f.Tap(KeyCode.Tab);
        Assert.True(rig.Shown);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        f.Tap(KeyCode.Escape);
        f.Tap(KeyCode.Escape);
        Assert.False(f.Pause.Paused);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // Hiding the controls locks the pointer at once, with no further pause and resume.
        f.Tap(KeyCode.Tab);
        Assert.False(rig.Shown);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    /// <summary>
    /// Finds a button where it was last drawn, so tests do not depend on layout numbers; the panel
    /// must have been drawn in a frame before this is called.
    /// </summary>
    static Rect ButtonRect(Engine engine, string text)
    {
        foreach (var r in engine.Gui.Records)
            if (r.control == GuiControl.Button && r.text == text) return r.rect;
        throw new Xunit.Sdk.XunitException($"no button '{text}' drawn");
    }

    /// <summary>Presses and releases the primary button on the centre of an interface rectangle.</summary>
    static void Click(Fixture f, Rect r)
    {
        // Interface rectangles count Y from the top and the pointer counts it from the bottom, so
        // Y is flipped: on a screen 720 high, a centre at 200 becomes 520.
        f.Engine.InputState.SetPointerPosition(new Vector2(r.center.X, f.Engine.ScreenHeight - r.center.Y));
        f.Tap(KeyCode.Mouse0);
    }

    [Fact]
    public void ThePanelsButtonsResumeAndChangeTheSensitivity()
    {
        using var f = new Fixture();
        f.Tap(KeyCode.Escape);
        float before = f.Pause.Sensitivity;
        Click(f, ButtonRect(f.Engine, "+"));
        Assert.Equal(before + f.Pause.SensitivityStep, f.Pause.Sensitivity, 5);
        Assert.True(f.Pause.Paused);
        Click(f, ButtonRect(f.Engine, "Resume"));
        Assert.False(f.Pause.Paused);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // The frame after resuming redraws the interface, so the records no longer hold the panel
        // from the click.
        f.Frame();
        // the panel is gone; the locked pointer's way out is shown instead
        var records = f.Engine.Gui.Records;
        Assert.DoesNotContain(records, r => r.control == GuiControl.Button);
        Assert.Contains(records, r => r.control == GuiControl.Label && r.text.Contains("Esc"));
    }

    [Fact]
    public void WhilePausedNoPressReachesTheOnScreenControls()
    {
        using var f = new Fixture();
        var rig = new GameObject("Touch").AddComponent<TouchControls>();
        int presses = 0;
        var button = new TouchButton { Position = new(0.5f, 0.5f), Size = 0.2f }; // under the panel
        button.OnPress.AddListener(() => presses++);
        rig.Buttons = new[] { button };
        rig.Show();
        f.Tap(KeyCode.Escape);
        // The button at (0.5, 0.5) has its centre here on a 1280 by 720 screen.
        f.Engine.InputState.SetPointerPosition(new Vector2(640f, 360f));
        f.Tap(KeyCode.Mouse0);
        Assert.Equal(0, presses);
        // An open panel must also stop the rig from claiming the pointer, not just from firing its
        // buttons.
        Assert.False(rig.ClaimsPointer(new Vector2(0f, 0f)));
        f.Tap(KeyCode.Escape);
        Assert.Same(rig, TouchControls.Active);
        // The pointer has not moved, so the same tap now reaches the button; this shows that the
        // pause, and not a miss, blocked the first one.
        f.Tap(KeyCode.Mouse0);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void QuitToMenuResumesAndLoadsTheMenuAndExitAsksToQuit()
    {
        using var f = new Fixture();
        f.Pause.QuitToMenu(); // no menu configured: nothing happens
        Assert.Empty(f.Loaded);
        f.Pause.MenuScene = "menu";
        f.Tap(KeyCode.Escape);
        f.Pause.QuitToMenu();
        // Quitting resumes at once, before any tick, so the menu does not inherit a stopped clock.
        Assert.False(f.Pause.Paused);
        Assert.Equal(1f, Time.timeScale);
        // The requested load is carried out during a tick, hence the frame before the list is
        // checked.
        f.Frame();
        Assert.Equal(new[] { "menu" }, f.Loaded);
        Assert.False(f.Engine.QuitRequested);
        f.Pause.Exit();
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void HintHidesForGoodAfterTheFirstGrab()
    {
        using var engine = GameHost.Bare();
        var hand = new GameObject("Hand").AddComponent<HandPhysicsController>();
        var hint = new GameObject("Hint").AddComponent<ControlsHint>();
        engine.Tick(Dt);
        Assert.True(hint.Visible);
        Assert.Same(hand, hint.Controller);
        Assert.Contains("hold the left button", hint.Text);

        var body = new GameObject("Cup").AddComponent<Rigidbody>();
        // Raising the delegate by hand stands for a grab, so no touching or physics is needed.
        hand.OnObjectAttached(body);
        Assert.False(hint.Visible);
        // re-enabling does not bring it back, and it no longer listens
        hint.enabled = false;
        hint.enabled = true;
        engine.Tick(Dt);
        Assert.False(hint.Visible);
        // Exactly one handler is left, so switching the hint off and on added no second one.
        Assert.Single(hand.OnObjectAttached.GetInvocationList());
    }
}
