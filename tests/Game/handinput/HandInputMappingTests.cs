/*
 * Drives HandPhysicsStandaloneInput with scripted keys, pointer moves and on-screen controls, and
 * compares the commands it issues as text, in order. Fixture puts the component on an object in a
 * bare engine and sends its commands to a Recorder, so no real hand is needed. Frame is the basic
 * step: it clears the record, changes the input state, ticks once and returns the commands of that
 * tick; Bends does the same but leaves out the three axis commands. Input state and component
 * settings carry over from frame to frame within a test, so the order of the calls matters. The
 * last test works without a Fixture, to see the component with neither sink nor controller.
 */
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>The per-frame mapping from keys and axes to hand commands, seen call by call.</summary>
public sealed class HandInputMappingTests
{
    /// <summary>
    /// Writes each command as one line of text in call order, so a test can compare a whole frame
    /// with an array. Numbers are rounded to three decimals and use the invariant culture, which
    /// keeps the expected strings the same on a machine with decimal commas.
    /// </summary>
    sealed class Recorder : IHandCommands
    {
        public readonly List<string> Calls = new();
        public void StartBendFingers() => Calls.Add("StartBendFingers");
        public void StopBendFingers() => Calls.Add("StopBendFingers");
        public void StartBendFinger(FingerType finger) => Calls.Add($"StartBendFinger {finger}");
        public void StopBendFinger(FingerType finger) => Calls.Add($"StopBendFinger {finger}");
        public void MoveForearm(Vector3 d) => Calls.Add(FormattableString.Invariant($"MoveForearm {d.X:0.###} {d.Y:0.###} {d.Z:0.###}"));
        public void RotateWrist(float v) => Calls.Add(FormattableString.Invariant($"RotateWrist {v:0.###}"));
        public void RotateForearm(float v) => Calls.Add(FormattableString.Invariant($"RotateForearm {v:0.###}"));

        /// <summary>The calls other than the three per-frame axis commands.</summary>
        public List<string> Bends => Calls.FindAll(c => !c.StartsWith("Move") && !c.StartsWith("Rotate"));
    }

    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the engine exists by the time the
        /// constructor makes its GameObject.
        /// </summary>
        public readonly Engine Engine = GameHost.Bare();
        public readonly HandPhysicsStandaloneInput Input;
        public readonly Recorder Hand = new();

        public Fixture()
        {
            var go = new GameObject("Hand");
            Input = go.AddComponent<HandPhysicsStandaloneInput>();
            // The sink has to be set before the first tick; without it the component would look
            // for a controller, which this object does not have.
            Input.CommandSink = Hand;
            Engine.Tick(1 / 60f); // first frame: Start
            // Whatever the first frame issued is dropped, so a test starts from an empty record.
            Hand.Calls.Clear();
        }

        /// <summary>
        /// Runs one frame. The script changes the input before the tick, so an edge it makes is
        /// seen in this same frame. The result is a copy, because the next call clears the shared
        /// list.
        /// </summary>
        public List<string> Frame(Action<InputState>? script = null)
        {
            Hand.Calls.Clear();
            script?.Invoke(Engine.InputState);
            Engine.Tick(1 / 60f);
            return new List<string>(Hand.Calls);
        }

        /// <summary>
        /// Runs one frame like Frame, but returns just the bend commands, since the axis commands
        /// come even when nothing moves.
        /// </summary>
        public List<string> Bends(Action<InputState>? script = null)
        {
            Frame(script);
            return Hand.Bends;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(KeyCode.Mouse0, "StartBendFingers", "StopBendFingers")]
    [InlineData(KeyCode.Space, "StartBendFinger Thumb", "StopBendFinger Thumb")]
    [InlineData(KeyCode.F, "StartBendFinger Index", "StopBendFinger Index")]
    [InlineData(KeyCode.D, "StartBendFinger Middle", "StopBendFinger Middle")]
    [InlineData(KeyCode.S, "StartBendFinger Ring", "StopBendFinger Ring")]
    [InlineData(KeyCode.A, "StartBendFinger Pinky", "StopBendFinger Pinky")]
    public void BendKeysActOnTheirEdgesOnly(KeyCode key, string onDown, string onUp)
    {
        using var f = new Fixture();
        Assert.Equal(new[] { onDown }, f.Bends(s => s.SetKey(key, true)));
        // Five frames with the key down must stay silent; a mapping that read the held state would
        // repeat the start in each of them.
        for (int i = 0; i < 5; i++) Assert.Empty(f.Bends()); // held: nothing more
        Assert.Equal(new[] { onUp }, f.Bends(s => s.SetKey(key, false)));
        Assert.Empty(f.Bends());
    }

    [Fact]
    public void ATapInsideOneFrameStillGivesBothEdges()
    {
        using var f = new Fixture();
        // Press and release both arrive before the tick. The start comes in this frame and the
        // stop in the next, so a quick tap cannot leave a finger bent or be lost.
        Assert.Equal(new[] { "StartBendFinger Index" }, f.Bends(s => { s.SetKey(KeyCode.F, true); s.SetKey(KeyCode.F, false); }));
        Assert.Equal(new[] { "StopBendFinger Index" }, f.Bends());
    }

    [Fact]
    public void AxesIssueMoveThenWristThenForearmEveryFrameZeroIncluded()
    {
        using var f = new Fixture();
        // 10 px right, 20 px down, one wheel notch up: Mouse X 1, Mouse Y -2, wheel 0.1
        var calls = f.Frame(s => { s.AddPointerDelta(new Vector2(10f, -20f)); s.AddScroll(1f); });
        // The pointer counts 0.1 per pixel. Mouse X goes to the movement's x and the forearm
        // twist, Mouse Y to its z and the wrist, and the wheel to its y. So 10 px gives 1 twice,
        // -20 px gives -2 twice, and one notch gives 0.1.
        Assert.Equal(new[] { "MoveForearm 1 0.1 -2", "RotateWrist -2", "RotateForearm 1" }, calls);
        // Nothing carries over from the frame before, and the zeros are still sent.
        Assert.Equal(new[] { "MoveForearm 0 0 0", "RotateWrist 0", "RotateForearm 0" }, f.Frame());
    }

    [Fact]
    public void HoldingTheRightButtonSuppressesOnlyTheMovement()
    {
        using var f = new Fixture();
        var calls = f.Frame(s => { s.SetKey(KeyCode.Mouse1, true); s.AddPointerDelta(new Vector2(5f, 3f)); });
        // 5 px and 3 px become 0.5 and 0.3. The move command is left out altogether, not sent as
        // zero.
        Assert.Equal(new[] { "RotateWrist 0.3", "RotateForearm 0.5" }, calls);
        // The button is still held here, so the move stays away without a new press.
        Assert.Equal(new[] { "RotateWrist 0", "RotateForearm 0" }, f.Frame());
        // the right button is no bend key: pressing it issued no bend command
        Assert.Equal(new[] { "MoveForearm 0 0 0", "RotateWrist 0", "RotateForearm 0" }, f.Frame(s => s.SetKey(KeyCode.Mouse1, false)));
    }

    [Fact]
    public void AllFingerAndFingerKeysCombineWithoutCounting()
    {
        using var f = new Fixture();
        Assert.Equal(new[] { "StartBendFingers", "StartBendFinger Index" },
            f.Bends(s => { s.SetKey(KeyCode.Mouse0, true); s.SetKey(KeyCode.F, true); }));
        // releasing F stops the index although the left button still holds every finger
        Assert.Equal(new[] { "StopBendFinger Index" }, f.Bends(s => s.SetKey(KeyCode.F, false)));
        // The left button's release sends its own command for the whole hand, even though the
        // index was already stopped: no key looks at what another key did.
        Assert.Equal(new[] { "StopBendFingers" }, f.Bends(s => s.SetKey(KeyCode.Mouse0, false)));
    }

    [Fact]
    public void SeveralFingerEdgesInOneFrameComeInFingerOrder()
    {
        using var f = new Fixture();
        // The keys are set in the reverse of finger order, yet the commands come with the whole
        // hand first and then finger by finger. The order belongs to the mapping, not to the
        // input.
        Assert.Equal(new[] { "StartBendFingers", "StartBendFinger Thumb", "StartBendFinger Middle", "StartBendFinger Pinky" },
            f.Bends(s => { s.SetKey(KeyCode.A, true); s.SetKey(KeyCode.D, true); s.SetKey(KeyCode.Space, true); s.SetKey(KeyCode.Mouse0, true); }));
        // Starts and stops are mixed in one pass: the index start falls between the whole-hand
        // stop and the middle's stop. Space is still held, so the thumb gives nothing.
        Assert.Equal(new[] { "StopBendFingers", "StartBendFinger Index", "StopBendFinger Middle", "StopBendFinger Pinky" },
            f.Bends(s => { s.SetKey(KeyCode.A, false); s.SetKey(KeyCode.D, false); s.SetKey(KeyCode.F, true); s.SetKey(KeyCode.Mouse0, false); }));
    }

    [Fact]
    public void DisabledControlsIssueNothingAndMissTheirEdges()
    {
        using var f = new Fixture();
        f.Bends(s => s.SetKey(KeyCode.S, true));
        f.Input.ControlsEnabled = false;
        // Frame is used here instead of Bends, so the check covers the axis commands too, despite
        // the pointer movement.
        Assert.Empty(f.Frame(s => { s.SetKey(KeyCode.S, false); s.SetKey(KeyCode.Mouse0, true); s.AddPointerDelta(new Vector2(30f, 30f)); }));
        Assert.Empty(f.Frame());

        f.Input.ControlsEnabled = true;
        // the release of S and the press of the left button were missed; only new edges count
        Assert.Empty(f.Bends());
        // The release counts as a new edge although its press was never reported, so a stop can
        // arrive without a start before it.
        Assert.Equal(new[] { "StopBendFingers" }, f.Bends(s => s.SetKey(KeyCode.Mouse0, false)));
    }

    [Fact]
    public void ADisabledComponentIssuesNothing()
    {
        using var f = new Fixture();
        f.Input.enabled = false;
        // The key and the pointer both change, so neither a bend nor an axis command may come from
        // a disabled component.
        Assert.Empty(f.Frame(s => { s.SetKey(KeyCode.Mouse0, true); s.AddPointerDelta(new Vector2(3f, 0f)); }));
    }

    /// <summary>
    /// Expected commands per public operation. The pairs follow the behaviour and not the names:
    /// ShootBend stops the index alone, and ShootBendStop starts the whole hand. BendAll and
    /// StopBendAll send five single-finger commands, with the middle finger last, unlike the order
    /// the keys follow. Since nameof supplies the names, a renamed method breaks the build and not
    /// just the test.
    /// </summary>
    public static TheoryData<string, string[]> ButtonOperations => new()
    {
        { nameof(HandPhysicsStandaloneInput.ShootBend), new[] { "StopBendFinger Index" } },
        { nameof(HandPhysicsStandaloneInput.ShootBendStop), new[] { "StartBendFingers" } },
        { nameof(HandPhysicsStandaloneInput.BendAll), new[] { "StartBendFinger Thumb", "StartBendFinger Index", "StartBendFinger Ring", "StartBendFinger Pinky", "StartBendFinger Middle" } },
        { nameof(HandPhysicsStandaloneInput.StopBendAll), new[] { "StopBendFinger Thumb", "StopBendFinger Index", "StopBendFinger Ring", "StopBendFinger Pinky", "StopBendFinger Middle" } },
    };

    [Theory]
    [MemberData(nameof(ButtonOperations))]
    public void ButtonOperationsIssueTheirCommandsInOrderEvenWithControlsDisabled(string operation, string[] expected)
    {
        using var f = new Fixture();
        // The operation is looked up by name, so it has to stay public and, as the call below
        // passes no arguments, without parameters.
        var call = typeof(HandPhysicsStandaloneInput).GetMethod(operation)!;
        // ControlsEnabled gates the keys and axes read each frame, while these operations have to
        // work either way.
        foreach (bool enabled in new[] { true, false })
        {
            f.Input.ControlsEnabled = enabled;
            // The operation is called directly, without a frame, so the record has to be cleared
            // by hand.
            f.Hand.Calls.Clear();
            call.Invoke(f.Input, null);
            Assert.Equal(expected, f.Hand.Calls);
        }
    }

    [Fact]
    public void RemappedKeysAndAxesAreHonoured()
    {
        using var f = new Fixture();
        // Settings changed after the first frame have to apply from the next one on, so the
        // component may not keep copies taken at its start.
        f.Input.BendIndex = KeyCode.J;
        f.Input.HoldRotation = KeyCode.LeftShift;
        f.Input.MoveForearmAxisY = "Vertical";
        f.Input.RotateWristAxis = "Horizontal";
        // The old key must be dead once the index has moved to J.
        Assert.Empty(f.Bends(s => s.SetKey(KeyCode.F, true)));
        Assert.Equal(new[] { "StartBendFinger Index" }, f.Bends(s => s.SetKey(KeyCode.J, true)));
        // The arrow key drives the Vertical axis to a full 1 within a single frame, and it now
        // feeds the movement's y in place of the wheel. The wrist reads Horizontal, which no key
        // is driving.
        Assert.Equal(new[] { "MoveForearm 0 1 0", "RotateWrist 0", "RotateForearm 0" }, f.Frame(s => s.SetKey(KeyCode.UpArrow, true)));
        // The up arrow is still held, so the movement would be 1 again; the new hold key removes
        // it.
        Assert.Equal(new[] { "RotateWrist 0", "RotateForearm 0" }, f.Frame(s => s.SetKey(KeyCode.LeftShift, true)));
        f.Input.RotateForearmAxis = null!; // cleared in content: reads zero
        // 10 px on both pointer axes give x and z 1. The y is back to 0 in the frame the arrow is
        // released, and the cleared forearm axis gives 0 where Mouse X alone would have given 1.
        Assert.Equal(new[] { "MoveForearm 1 0 1", "RotateWrist 0", "RotateForearm 0" }, f.Frame(s => { s.SetKey(KeyCode.LeftShift, false); s.SetKey(KeyCode.UpArrow, false); s.AddPointerDelta(new Vector2(10f, 10f)); }));
        f.Frame(s => s.SetKey(KeyCode.LeftShift, true));
        // the right button is no longer the hold key
        Assert.Equal(new[] { "RotateWrist 0", "RotateForearm 0" }, f.Frame(s => s.SetKey(KeyCode.Mouse1, true)));
    }

    [Fact]
    public void OnScreenAxesReplaceThePointerWhileActive()
    {
        using var f = new Fixture();
        var s = f.Engine.InputState;
        s.SetVirtualAxis("Mouse X", 0.5f);
        s.SetVirtualAxis("Mouse Y", -0.25f);
        s.SetVirtualAxis("Mouse ScrollWheel", 1f);
        s.virtualAxesActive = true;
        // The virtual values pass through unscaled, so the wheel axis gives 1 and not 0.1. The 100
        // px of pointer movement would have shown up as 10.
        Assert.Equal(new[] { "MoveForearm 0.5 1 -0.25", "RotateWrist -0.25", "RotateForearm 0.5" },
            f.Frame(x => x.AddPointerDelta(new Vector2(100f, 100f))));
        s.virtualAxesActive = false;
        // The virtual values are still set but no longer read, and the 100 px ignored in the frame
        // before do not turn up late: just the new 10 px count.
        Assert.Equal(new[] { "MoveForearm 1 0 1", "RotateWrist 1", "RotateForearm 1" },
            f.Frame(x => x.AddPointerDelta(new Vector2(10f, 10f))));
    }

    [Theory]
    [InlineData(true, CursorLockMode.None, CursorLockMode.Locked)]
    [InlineData(false, CursorLockMode.None, CursorLockMode.None)]
    [InlineData(false, CursorLockMode.Locked, CursorLockMode.Locked)]
    public void GainingFocusLocksThePointerOnlyWithLockCursor(bool lockCursor, CursorLockMode before, CursorLockMode after)
    {
        using var f = new Fixture();
        f.Input.LockCursor = lockCursor;
        // Focus is taken away first so that the later call is a real gain. The cursor state is set
        // in between, so the result can come from that gain alone.
        f.Engine.SetFocus(false);
        Cursor.lockState = before;
        f.Engine.SetFocus(true);
        // The third case matters as much as the first: without LockCursor an already locked
        // pointer stays locked, so gaining focus leaves the state alone instead of unlocking it.
        Assert.Equal(after, Cursor.lockState);
    }

    [Fact]
    public void LosingFocusNeverUnlocks()
    {
        using var f = new Fixture();
        f.Engine.SetFocus(false);
        f.Engine.SetFocus(true);
        // LockCursor is not set in this test, so the lock also shows that it is on by default.
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        f.Engine.SetFocus(false);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
    }

    sealed class Clickable : Behaviour
    {
        /// <summary>
        /// Counts the presses that reached the object, which proves that the control took the press
        /// and that it was not simply lost.
        /// </summary>
        public int Downs;
        public override void OnMouseDown() => Downs++;
    }

    [Fact]
    public void APressThatAControlTakesIsNoBendPressAndNeitherIsItsRelease()
    {
        using var f = new Fixture();
        // The press finds the knob through the main camera. The camera stays at the origin, and
        // the knob is placed 3 units in front of it, at the centre of the view.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var knob = new GameObject("Knob");
        knob.transform.position = new Vector3(0f, 0f, 3f);
        knob.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var clicks = knob.AddComponent<Clickable>();
        f.Engine.InputState.cursorLocked = true; // presses at the screen centre, on the knob
        f.Frame();

        // The frame of the press has to be silent, as do the held frame and the release below; a
        // lone stop command would otherwise reach the hand.
        Assert.Empty(f.Bends(s => s.SetKey(KeyCode.Mouse0, true)));
        Assert.Equal(1, clicks.Downs);
        Assert.Empty(f.Bends());
        Assert.Empty(f.Bends(s => s.SetKey(KeyCode.Mouse0, false)));

        // the keyboard still bends fingers while the control holds the press
        Assert.Equal(new[] { "StartBendFinger Thumb" }, f.Bends(s => { s.SetKey(KeyCode.Mouse0, true); s.SetKey(KeyCode.Space, true); }));
        // The left button's release is still swallowed with its press, while the thumb's stop goes
        // through in the same frame.
        Assert.Equal(new[] { "StopBendFinger Thumb" }, f.Bends(s => { s.SetKey(KeyCode.Mouse0, false); s.SetKey(KeyCode.Space, false); }));

        // off the control the left button is a bend press again
        knob.SetActive(false);
        // With the knob inactive the same press at the same point hits nothing and becomes a bend
        // again.
        Assert.Equal(new[] { "StartBendFingers" }, f.Bends(s => s.SetKey(KeyCode.Mouse0, true)));
        Assert.Equal(new[] { "StopBendFingers" }, f.Bends(s => s.SetKey(KeyCode.Mouse0, false)));
    }

    [Fact]
    public void PressesOnTheOnScreenControlsNeverReachTheBendKeys()
    {
        using var f = new Fixture();
        var s = f.Engine.InputState;
        var rig = new GameObject("Touch").AddComponent<TouchControls>();
        // Position is a fraction of the screen, which is 1280 by 720 here, so this button's centre
        // is at 1152, 360. It has no key and acts through its two events, while the index button
        // below holds a key instead.
        var grab = new TouchButton { Position = new(0.9f, 0.5f), Size = 0.1f };
        grab.OnPress.AddListener(f.Input.BendAll);
        grab.OnRelease.AddListener(f.Input.StopBendAll);
        var index = new TouchButton { Position = new(0.7f, 0.5f), Size = 0.1f, Key = KeyCode.F };
        rig.Buttons = new[] { grab, index };
        rig.Show();
        // One frame with the rig shown passes before the first press.
        f.Frame();

        // a press on the grab button runs its operations, and neither it nor its release is a left-button bend
        s.SetPointerPosition(new Vector2(0.9f * 1280f, 360f));
        // These are the five commands of BendAll. A press that leaked through to the left button
        // would add StartBendFingers.
        Assert.Equal(new[] { "StartBendFinger Thumb", "StartBendFinger Index", "StartBendFinger Ring", "StartBendFinger Pinky", "StartBendFinger Middle" },
            f.Bends(x => x.SetKey(KeyCode.Mouse0, true)));
        Assert.Empty(f.Bends());
        Assert.Equal(new[] { "StopBendFinger Thumb", "StopBendFinger Index", "StopBendFinger Ring", "StopBendFinger Pinky", "StopBendFinger Middle" },
            f.Bends(x => x.SetKey(KeyCode.Mouse0, false)));
        Assert.Empty(f.Bends());

        // a finger button holds its key: the finger follows it a frame later, the left button stays out of it
        s.SetPointerPosition(new Vector2(0.7f * 1280f, 360f));
        Assert.Empty(f.Bends(x => x.SetKey(KeyCode.Mouse0, true)));
        // The button sets F during the frame of the press, and the component sees that edge one
        // frame later. The release is delayed in the same way.
        Assert.Equal(new[] { "StartBendFinger Index" }, f.Bends());
        Assert.Empty(f.Bends(x => x.SetKey(KeyCode.Mouse0, false)));
        Assert.Equal(new[] { "StopBendFinger Index" }, f.Bends());

        // off the controls the left button is the hand's again
        s.SetPointerPosition(new Vector2(100f, 600f));
        Assert.Equal(new[] { "StartBendFingers" }, f.Bends(x => x.SetKey(KeyCode.Mouse0, true)));
        Assert.Equal(new[] { "StopBendFingers" }, f.Bends(x => x.SetKey(KeyCode.Mouse0, false)));
    }

    [Fact]
    public void WhileTheRigIsShownItsStickAndWheelButtonsDriveTheForearm()
    {
        using var f = new Fixture();
        var s = f.Engine.InputState;
        var rig = new GameObject("Touch").AddComponent<TouchControls>(); // the default layout
        rig.Show();
        f.Frame();
        var stick = rig.Sticks[0];
        // Size is a fraction of the screen height, and half of it is the radius. A press one
        // radius from the centre gives full deflection.
        float radius = 0.5f * stick.Size * 720f;
        s.SetPointerPosition(new Vector2(stick.Position.X * 1280f + radius, stick.Position.Y * 720f));
        // The result of this frame is not checked: the stick takes the press here, and its value
        // is read in the next one.
        f.Frame(x => { x.SetKey(KeyCode.Mouse0, true); x.AddPointerDelta(new Vector2(-50f, 0f)); });
        // The stick's x stands in for Mouse X, so it feeds both the sideways movement and the
        // forearm twist, each with 1.
        Assert.Equal(new[] { "MoveForearm 1 0 0", "RotateWrist 0", "RotateForearm 1" }, f.Frame());
        f.Frame(x => x.SetKey(KeyCode.Mouse0, false));
        Assert.Equal(new[] { "MoveForearm 0 0 0", "RotateWrist 0", "RotateForearm 0" }, f.Frame());

        // the latched twist button makes the stick twist only, as the right mouse button does
        var twist = Array.Find(rig.Buttons, b => b.Key == KeyCode.Mouse1)!;
        s.SetPointerPosition(new Vector2(twist.Position.X * 1280f, twist.Position.Y * 720f));
        // One tap, down and up, leaves the twist on while the pointer goes to the stick.
        f.Frame(x => x.SetKey(KeyCode.Mouse0, true));
        f.Frame(x => x.SetKey(KeyCode.Mouse0, false));
        // One radius above the stick's centre now, which is a full 1 on the vertical axis.
        s.SetPointerPosition(new Vector2(stick.Position.X * 1280f, stick.Position.Y * 720f + radius));
        f.Frame(x => x.SetKey(KeyCode.Mouse0, true));
        // No move command comes, although the right button itself is not pressed: the latched
        // button keeps its key held.
        Assert.Equal(new[] { "RotateWrist 1", "RotateForearm 0" }, f.Frame());
        f.Frame(x => x.SetKey(KeyCode.Mouse0, false));
        // A second tap releases the latch, and the move command is back below.
        s.SetPointerPosition(new Vector2(twist.Position.X * 1280f, twist.Position.Y * 720f));
        f.Frame(x => x.SetKey(KeyCode.Mouse0, true));
        f.Frame(x => x.SetKey(KeyCode.Mouse0, false));
        Assert.Equal(new[] { "MoveForearm 0 0 0", "RotateWrist 0", "RotateForearm 0" }, f.Frame());

        var up = rig.AxisButtons[0];
        s.SetPointerPosition(new Vector2(up.Position.X * 1280f, up.Position.Y * 720f));
        f.Frame(x => x.SetKey(KeyCode.Mouse0, true));
        // A held wheel button moves the forearm up by 0.05 per frame, half of what one wheel notch
        // gives.
        Assert.Equal(new[] { "MoveForearm 0 0.05 0", "RotateWrist 0", "RotateForearm 0" }, f.Frame());
        Assert.Empty(f.Hand.Bends);
    }

    /// <summary>
    /// Runs the component with no sink and no controller through both ways in, frames and direct
    /// calls. Each would need a hand to command, so the missing one has to be tolerated each time
    /// but logged just once.
    /// </summary>
    [Fact]
    public void WithoutAControllerNothingThrowsAndTheSceneErrorIsReportedOnce()
    {
        using var engine = GameHost.Bare();
        var input = new GameObject("Lonely").AddComponent<HandPhysicsStandaloneInput>();
        for (int i = 0; i < 3; i++)
        {
            // The left button goes down, up and down again over the three frames, so both edges
            // occur without a hand.
            engine.InputState.SetKey(KeyCode.Mouse0, i % 2 == 0);
            engine.Tick(1 / 60f);
        }
        input.BendAll();
        input.ShootBend();
        var errors = engine.LogCapture.Snapshot().FindAll(e => e.Level == LogLevel.Error);
        // Three frames and two direct calls lead to a single error.
        Assert.Single(errors);
        Assert.Equal(LogKind.MissingComponent, errors[0].Kind);
        // The message has to name the object, so that the faulty one can be found in a scene.
        Assert.Contains("Lonely", errors[0].Message);
        Assert.Null(input.Controller);
    }
}
