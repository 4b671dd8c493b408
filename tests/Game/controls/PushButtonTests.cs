/*
 * Tests a push button that sinks its handle by 0.1 when pressed, raises it again on release, plays
 * sounds and runs a configured action at one of those two moments. All tests but the handle search
 * get a Rig from MakeButton, which wires an action that records the game time and ticks once so
 * that the button has started. After that, time moves only through explicit Tick calls, so depths
 * and release times can be worked out by hand. The rig's engine belongs to the test, which
 * disposes it.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

public sealed class PushButtonTests
{
    /// <summary>
    /// Away from the origin, so a button that set a fixed height instead of sinking from where the
    /// handle rests would fail.
    /// </summary>
    static readonly Vector3 Rest = new(0f, 0.5f, 0f);

    sealed class Rig
    {
        public required Engine Engine;
        public required PushButton Button;
        public required Transform Handle;
        public required List<(string Who, float Value)> Journal;
        /// <summary>
        /// Positive when pushed in: a local height of 0.4 gives a depth of 0.1. It means nothing
        /// for a rig without a handle, where Handle is the button's own transform.
        /// </summary>
        public float Depth => Rest.Y - Handle.localPosition.Y;
        public int Actions => Journal.Count;
        public List<string> Sounds => Engine.Audio.History.Select(p => p.Clip).ToList();
    }

    /// <summary>A button with its handle at <see cref="Rest"/> and an action that records the game time; started.</summary>
    static Rig MakeButton(Action<PushButton>? configure = null, bool audioSource = false, bool withHandle = true)
    {
        var engine = GameHost.Bare();
        var go = new GameObject("Gravity Up");
        Transform handle = go.transform;
        if (withHandle)
        {
            handle = new GameObject("handle").transform;
            handle.SetParent(go.transform, false);
            handle.localPosition = Rest;
        }
        // Turned off so the source starts nothing by itself and the audio history holds only what
        // the button plays.
        if (audioSource) go.AddComponent<AudioSource>().playOnAwake = false;
        var button = go.AddComponent<PushButton>();
        var recorder = new GameObject("Recorder").AddComponent<ActionRecorder>();
        button.Action.calls.Add(new PersistentCall { target = recorder.gameObject, component = nameof(ActionRecorder), method = nameof(ActionRecorder.Pressed) });
        // Runs before the tick, so the settings are in place when the button starts.
        configure?.Invoke(button);
        engine.Tick(Frame);
        return new Rig { Engine = engine, Button = button, Handle = handle, Journal = recorder.Journal };
    }

    /// <summary>Presses a button from inside a frame, where pointer presses arrive.</summary>
    sealed class Presser : Behaviour
    {
        /// <summary>
        /// Also serves as the trigger: setting it arms a single call in the next Update, which
        /// clears it again. Another press or release needs it set once more.
        /// </summary>
        public PushButton? Button;
        public bool Release;
        public override void Update()
        {
            if (Button == null) return;
            if (Release) Button.ReleaseButton(); else Button.PressButton();
            Button = null;
        }
    }

    /// <summary>
    /// Both frame lengths are longer than the default movement of 0.01 s, so one full frame
    /// completes it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void DefaultPressSinksTheHandleOnTheNextFrameAndTheActionRunsOnlyAtRelease(float dt)
    {
        var rig = MakeButton();
        using var _ = rig.Engine;
        var presser = new GameObject("Pointer").AddComponent<Presser>();

        presser.Button = rig.Button;
        rig.Engine.Tick(dt);
        Assert.Equal(0f, rig.Depth);                  // the press frame starts the movement at rest
        rig.Engine.Tick(dt);
        Assert.Equal(0.1f, rig.Depth, 1e-6f);         // within 0.01 s: there on the next frame
        Assert.Equal(0, rig.Actions);

        presser.Button = rig.Button; presser.Release = true;
        rig.Engine.Tick(dt);
        Assert.Equal(1, rig.Actions);
        rig.Engine.Tick(dt);
        Assert.Equal(Rest, rig.Handle.localPosition);
        Assert.Empty(rig.Sounds);
        Assert.Empty(rig.Engine.LogCapture.Snapshot());
    }

    /// <summary>
    /// The last row is a mode that matches neither moment, and the action then runs at neither.
    /// </summary>
    [Theory]
    [InlineData(PerformActionOnModes.ON_MOUSE_DOWN, 1, 1)]
    [InlineData(PerformActionOnModes.ON_MOUSE_UP, 0, 1)]
    [InlineData((PerformActionOnModes)5, 0, 0)]
    public void TheActionRunsAtTheConfiguredMoment(PerformActionOnModes mode, int afterPress, int afterRelease)
    {
        var rig = MakeButton(b => b.PerformActionOn = mode);
        using var _ = rig.Engine;
        // Uses the mouse handlers instead of PressButton and ReleaseButton, so the route from
        // pointer events is covered too.
        rig.Button.OnMouseDown();
        Assert.Equal(afterPress, rig.Actions);
        rig.Engine.Tick(Frame);
        rig.Button.OnMouseUp();
        Assert.Equal(afterRelease, rig.Actions);
    }

    [Fact]
    public void AReleaseDuringThePressMovementReturnsFromWhereTheHandleIsOverTheFullLength()
    {
        var rig = MakeButton(b => { b.PushInAnimationLength = 1f; b.ReleaseAnimationLength = 1f; });
        using var _ = rig.Engine;
        rig.Button.PressButton();
        rig.Engine.Tick(0.25f);
        rig.Engine.Tick(0.25f);
        // Half of the one-second movement has passed, so the handle is halfway: 0.5 * 0.1 = 0.05.
        Assert.Equal(0.05f, rig.Depth, 1e-6f);

        rig.Button.ReleaseButton();
        Assert.Equal(0.05f, rig.Depth, 1e-6f);
        rig.Engine.Tick(0.25f);
        // The return takes its full second even though it starts halfway: 0.05 * 0.75 = 0.0375.
        // Moving back at the press speed of 0.1 per second would already give 0.025 here.
        Assert.Equal(0.0375f, rig.Depth, 1e-6f);
        rig.Engine.Tick(0.25f);
        rig.Engine.Tick(0.25f);
        Assert.Equal(0.0125f, rig.Depth, 1e-6f);
        rig.Engine.Tick(0.25f);
        Assert.Equal(Rest, rig.Handle.localPosition);

        // a second press during the release reverses it from wherever it is and runs the action again
        var down = MakeButton(b => { b.PushInAnimationLength = 1f; b.ReleaseAnimationLength = 1f; b.PerformActionOn = PerformActionOnModes.ON_MOUSE_DOWN; });
        using var __ = down.Engine;
        down.Button.PressButton();
        for (int i = 0; i < 4; i++) down.Engine.Tick(0.25f);
        down.Button.ReleaseButton();
        down.Engine.Tick(0.25f);
        down.Button.PressButton();
        // One quarter of the release from 0.1 leaves 0.075, and pressing again must not make the
        // handle jump.
        Assert.Equal(0.075f, down.Depth, 1e-6f);
        down.Engine.Tick(0.25f);
        down.Engine.Tick(0.25f);
        // Half of the new press covers half of what is left: 0.075 + 0.5 * 0.025 = 0.0875.
        Assert.Equal(0.0875f, down.Depth, 1e-6f);
        Assert.Equal(2, down.Actions);
    }

    /// <summary>
    /// NaN is here because it is not "less than or equal to 0" either, and dividing elapsed time by
    /// it would give a NaN position. No tick follows the calls, so the move must finish inside
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANonPositiveDurationPutsTheHandleOnItsTargetInsideTheCall(float duration)
    {
        var rig = MakeButton(b => { b.PushInAnimationLength = duration; b.ReleaseAnimationLength = duration; });
        using var _ = rig.Engine;
        rig.Button.PressButton();
        Assert.Equal(0.1f, rig.Depth, 1e-6f);
        rig.Button.ReleaseButton();
        Assert.Equal(Rest, rig.Handle.localPosition);
    }

    [Fact]
    public void PressAndReleaseWithoutArgumentReleasesATenthOfASecondLaterAndActsOnce()
    {
        var rig = MakeButton();
        using var _ = rig.Engine;
        rig.Button.PressAndReleaseButton();
        // 1/32 has an exact binary form, so the sums carry no rounding: three frames stay below
        // 0.1 s and the fourth passes it.
        for (int i = 0; i < 3; i++) rig.Engine.Tick(1f / 32f); // 0.09375 s
        Assert.Equal(0, rig.Actions);
        Assert.Equal(0.1f, rig.Depth, 1e-6f);
        rig.Engine.Tick(1f / 32f);                             // 0.125 s
        Assert.Equal(1, rig.Actions);
        // Further frames would expose a second release or a repeated action.
        for (int i = 0; i < 10; i++) rig.Engine.Tick(1f / 32f);
        Assert.Equal(1, rig.Actions);
        Assert.Equal(Rest, rig.Handle.localPosition);
    }

    /// <summary>
    /// Frame lengths such as 0.02 have no exact binary form, so five of them can add up to slightly
    /// less or more than 0.1. The release must still fall on the fifth frame, neither one early nor
    /// one late.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.02f, 0.3f, 15)]
    [InlineData(0.01f, 0.1f, 10)]
    [InlineData(1f / 60f, 0.25f, 15)]
    [InlineData(0.05f, 0.2f, 4)]
    public void PressAndReleaseLetsGoOnTheFrameItsTimeIsReached(float frame, float seconds, int frames)
    {
        var rig = MakeButton();
        using var _ = rig.Engine;
        rig.Button.PressAndReleaseButton(seconds);
        int ticks = 0;
        // The limit of twice the expected frames makes a button that never lets go fail the test
        // instead of hanging it.
        while (rig.Actions == 0 && ticks < frames * 2) { rig.Engine.Tick(frame); ticks++; }
        Assert.Equal(frames, ticks);
    }

    /// <summary>
    /// The calls start at 0 and 0.5 s and each holds for 1 s, giving presses at 0 and 0.5 and
    /// releases at 1 and 1.5. The second call neither cancels nor extends the first, so the action
    /// runs twice in either mode.
    /// </summary>
    [Theory]
    [InlineData(PerformActionOnModes.ON_MOUSE_DOWN, 0f, 0.5f)]
    [InlineData(PerformActionOnModes.ON_MOUSE_UP, 1f, 1.5f)]
    public void OverlappingPressAndReleaseCallsInterleaveInTimeOrder(PerformActionOnModes mode, float first, float second)
    {
        var press = AudioClip.Create("press", new float[64]);
        var release = AudioClip.Create("release", new float[64]);
        var rig = MakeButton(b => { b.PerformActionOn = mode; b.OnPressSound = press; b.OnReleaseSound = release; }, audioSource: true);
        using var _ = rig.Engine;
        float t0 = Time.time;

        rig.Button.PressAndReleaseButton(1f);
        rig.Engine.Tick(0.25f);
        rig.Engine.Tick(0.25f);
        rig.Button.PressAndReleaseButton(1f);
        // Two more seconds, which passes the last release at 1.5 s.
        for (int i = 0; i < 8; i++) rig.Engine.Tick(0.25f);

        Assert.Equal(new[] { t0 + first, t0 + second }, rig.Journal.Select(j => j.Value));
        var plays = rig.Engine.Audio.History;
        int f0 = plays[0].Frame;
        // Play times are counted in frames from the first press; at 0.25 s per frame, a difference
        // of 4 frames is 1 s.
        Assert.Equal(new[] { ("press", 0f), ("press", 0.5f), ("release", 1f), ("release", 1.5f) },
            plays.Select(p => (p.Clip, (p.Frame - f0) * 0.25f)));
        Assert.All(plays, p => Assert.True(p.OneShot));
    }

    [Fact]
    public void StoppedGameTimeHoldsTheMovementAndTheWait()
    {
        var rig = MakeButton(b => b.PushInAnimationLength = 0.5f);
        using var _ = rig.Engine;
        rig.Engine.TimeState.timeScale = 0f;
        rig.Button.PressAndReleaseButton(0.1f);
        // Frames keep passing but game time does not, so neither the handle nor the 0.1 s wait may
        // advance.
        for (int i = 0; i < 20; i++) rig.Engine.Tick(Frame);
        Assert.Equal(0f, rig.Depth);
        Assert.Equal(0, rig.Actions);

        rig.Engine.TimeState.timeScale = 1f;
        for (int i = 0; i < 3; i++) rig.Engine.Tick(1f / 32f);   // 0.09375 s
        Assert.Equal(0, rig.Actions);
        // 0.09375 s of a 0.5 s movement is 0.1875 of the way, a depth of 0.01875. None of the
        // stopped frames were counted.
        Assert.Equal(3f / 32f / 0.5f * 0.1f, rig.Depth, 1e-6f);
        rig.Engine.Tick(1f / 32f);
        Assert.Equal(1, rig.Actions);
    }

    [Fact]
    public void WithoutAHandleItLogsAndStillActsButMovesAndPlaysNothing()
    {
        var clip = AudioClip.Create("click", new float[64]);
        var rig = MakeButton(b => { b.OnPressSound = clip; b.OnReleaseSound = clip; }, audioSource: true, withHandle: false);
        using var _ = rig.Engine;
        var error = Assert.Single(Logged(rig.Engine, LogLevel.Error));
        Assert.Equal(LogKind.MissingComponent, error.Kind);
        Assert.Equal("Push Button needs a child called \"handle\"", error.Message);

        // The missing handle must not make the button move its own transform instead.
        var pose = rig.Button.transform.localPosition;
        rig.Button.PressButton();
        rig.Engine.Tick(Frame);
        rig.Button.ReleaseButton();
        rig.Engine.Tick(Frame);
        Assert.Equal(1, rig.Actions);
        Assert.Equal(pose, rig.Button.transform.localPosition);
        // An audio source and both clips are present, so the silence comes from the missing handle
        // alone.
        Assert.Empty(rig.Sounds);
    }

    /// <summary>
    /// Each cycle presses twice and releases once, and a second press without a release counts as a
    /// new transition. A press sound therefore warns twice per cycle and a release sound once, so
    /// the first row gives 4 warnings in all.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void ASoundWithoutAnAudioSourceWarnsOnEveryTransitionThatWouldPlayIt(bool pressSound, bool releaseSound, int warningsPerCycle)
    {
        var clip = AudioClip.Create("click", new float[64]);
        var rig = MakeButton(b => { if (pressSound) b.OnPressSound = clip; if (releaseSound) b.OnReleaseSound = clip; });
        using var _ = rig.Engine;
        for (int i = 0; i < 2; i++)
        {
            rig.Button.PressButton();
            rig.Button.PressButton();
            rig.Button.ReleaseButton();
        }
        var warnings = Logged(rig.Engine, LogLevel.Warning);
        Assert.Equal(2 * warningsPerCycle, warnings.Count);
        Assert.All(warnings, w => Assert.Equal("Could not play sound effect, please attach an AudioSource", w.Message));
        // Under the default mode the action runs at release, so two cycles give two runs; the
        // missing audio source does not hold it back.
        Assert.Equal(2, rig.Actions);
    }

    [Fact]
    public void TheHandleIsTheFirstActiveObjectNamedHandleDepthFirstIncludingTheButtonItself()
    {
        using var engine = GameHost.Bare();
        var panel = new GameObject("Panel");
        var hidden = new GameObject("Cover");
        hidden.transform.SetParent(panel.transform, false);
        var hiddenHandle = new GameObject("handle");
        hiddenHandle.transform.SetParent(hidden.transform, false);
        // This branch comes first under the panel, so a search that ignored the active state would
        // pick its handle and not the one under Cap.
        hidden.SetActive(false);
        var cap = new GameObject("Cap");
        cap.transform.SetParent(panel.transform, false);
        var deep = new GameObject("handle");
        deep.transform.SetParent(cap.transform, false);
        var button = panel.AddComponent<PushButton>();
        // A length of zero puts the handle on its target inside the call, so the positions can be
        // checked without another tick.
        button.PushInAnimationLength = 0f;

        // The button's own object carries the name here, so the search has to include its starting
        // point; pressing moves the whole button.
        var self = new GameObject("handle");
        var selfButton = self.AddComponent<PushButton>();
        selfButton.PushInAnimationLength = 0f;
        engine.Tick(Frame);

        button.PressButton();
        selfButton.PressButton();
        Assert.Equal(new Vector3(0f, -0.1f, 0f), deep.transform.localPosition);
        Assert.Equal(Vector3.Zero, hiddenHandle.transform.localPosition);
        Assert.Equal(new Vector3(0f, -0.1f, 0f), self.transform.localPosition);
        Assert.Empty(Logged(engine, LogLevel.Error));
    }
}
