/*
 * Tests the contract that the Knob base class gives its subclasses: range checks, taper curve,
 * notification order, grab scaling, a missing handle, and mapping the pointer onto the knob's
 * plane. A probe subclass records the positions the base class asks for, while recording listeners
 * on the same object record the values handed on. Every test creates an engine, builds its
 * objects, ticks so that start-up runs, and only then checks or drives the knob. Refused values
 * and set-up faults show up as entries in the engine's log rather than as exceptions, so the tests
 * read the log.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

public sealed class KnobContractTests
{
    /// <summary>A knob that moves nothing; it shows the base contract and exposes the pointer mapping.</summary>
    sealed class ProbeKnob : Knob
    {
        /// <summary>
        /// Raw positions in the order the base class asked for them; an empty list proves that a
        /// refused value never reached the handle.
        /// </summary>
        public List<float> Positions = new();
        public override float currentValue => Positions.Count > 0 ? Positions[^1] : 0f;
        protected override void SetKnobPosition(float percentValue) => Positions.Add(percentValue);
        public Vector3 PointerOnPlane() => MousePositionOnRelativePlane();
        /// <summary>
        /// Enters at the notification step and bypasses SetValue, so the range check there can be
        /// tested by itself.
        /// </summary>
        public void Notify(float v) => OnValueChanged(v);
    }

    /// <summary>
    /// The listener is added before the tick because the knob collects its listeners at start-up
    /// and would miss a later one. The caller takes over the engine and has to dispose it.
    /// </summary>
    static (Engine Engine, ProbeKnob Knob, RecordingListener Listener) StartedProbe()
    {
        var engine = GameHost.Bare();
        var knob = MakeKnob<ProbeKnob>();
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        return (engine, knob, listener);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison: a check written as "below 0
    /// or above 1" would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void SetValueOutsideUnitRangeIsRefusedNamingPercentValue(float bad)
    {
        var (engine, knob, listener) = StartedProbe();
        using var _ = engine;

        knob.SetValue(bad);

        var error = Assert.Single(Errors(engine, LogKind.ArgumentOutOfRange));
        Assert.StartsWith("Setting knob value requires value from [0 - 1] (Parameter 'percentValue')", error.Message);
        // The expected number is formatted with the invariant culture, so the message must read
        // -0.01 with a point even on a machine whose culture writes a comma.
        Assert.Contains(bad.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        Assert.Equal("Dial", error.Context);
        Assert.Empty(knob.Positions);
        Assert.Empty(listener.Journal);
    }

    /// <summary>
    /// SetValue is not involved here, which is why the message names knobPercentage and not
    /// percentValue.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(2f)]
    public void NotificationOutsideUnitRangeIsRefusedNamingKnobPercentage(float bad)
    {
        var (engine, knob, listener) = StartedProbe();
        using var _ = engine;

        knob.Notify(bad);

        var error = Assert.Single(Errors(engine, LogKind.ArgumentOutOfRange));
        Assert.StartsWith("Setting knob value requires value from [0 - 1] (Parameter 'knobPercentage')", error.Message);
        Assert.Empty(listener.Journal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(0.999f)]
    [InlineData(1f)]
    public void DefaultTaperCurveHandsOnExactlyTheValueGiven(float v)
    {
        var (engine, knob, listener) = StartedProbe();
        using var _ = engine;

        knob.SetValue(v);

        // Both comparisons are exact, with no tolerance, so a default curve that returned 0.1 or
        // 0.7 with a rounding error would fail. They also prove one position and one notification
        // per call.
        Assert.Equal(new[] { v }, knob.Positions);
        Assert.Equal(new[] { ("listener", v) }, listener.Journal);
        Assert.Empty(Logged(engine, LogLevel.Error));
    }

    [Theory]
    // a curve that squares its input (tangents 0 and 2)
    [InlineData(true, 0.5f, 0.25f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(true, 1f, 1f)]
    public void TaperCurveReshapesOnlyWhenUsedAndTheHandleFollowsTheRawValue(bool useCurve, float given, float handedOn)
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<ProbeKnob>();
        knob.UseCurve = useCurve;
        // Between the two keys the cubic is (3t² - 2t³) for the end value plus 2(t³ - t²) for the
        // end tangent, which adds up to t². So 0.5 gives 0.25, while 1 stays 1 and cannot tell
        // curve from no curve.
        knob.TaperCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);

        knob.SetValue(given);

        Assert.Equal(new[] { given }, knob.Positions);
        Assert.Equal(new[] { ("listener", handedOn) }, listener.Journal);
    }

    [Fact]
    public void ListenersInComponentOrderThenConfiguredActionsAllWithTheSameOutput()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<ProbeKnob>();
        // UseCurve keeps its default here, and the result shows that the default applies the
        // curve: 0.2 + 0.5 * 0.4 = 0.4, clearly apart from the raw 0.5.
        knob.TaperCurve = AnimationCurve.Linear(0, 0.2f, 1, 0.6f);
        // One list shared by all recorders is what makes the order between listeners and the
        // action visible; separate journals would only show that each was called.
        var journal = new List<(string, float)>();
        var first = knob.gameObject.AddComponent<RecordingListener>();
        first.Id = "first"; first.Journal = journal;
        var second = knob.gameObject.AddComponent<RecordingListener>();
        second.Id = "second"; second.Journal = journal;
        second.enabled = false; // disabled listeners are still notified
        var target = new GameObject("Target").AddComponent<ActionRecorder>();
        target.Journal = journal;
        knob.Action.calls.Add(new PersistentCall { target = target.gameObject, component = nameof(ActionRecorder), method = nameof(ActionRecorder.Record) });
        engine.Tick(Frame);

        knob.gameObject.AddComponent<RecordingListener>().Journal = journal; // too late: not collected
        knob.SetValue(0.5f);

        float output = knob.TaperCurve.Evaluate(0.5f);
        Assert.Equal(0.4f, output, 1e-6f);
        // Compared with the evaluated output and not with a literal 0.4, because this comparison
        // has no tolerance and the evaluation may round.
        Assert.Equal(new (string, float)[] { ("first", output), ("second", output), ("action", output) }, journal);
        Assert.Empty(Logged(engine, LogLevel.Warning));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void KnobWithoutListenersOrConfiguredActionsWarnsOncePrefixedWithItsName(bool listener, bool configuredAction, bool warns)
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<ProbeKnob>("Stove Knob");
        if (listener) knob.gameObject.AddComponent<RecordingListener>();
        // Only the presence of this call matters; the knob's value is not set in this test, so
        // nothing invokes it.
        if (configuredAction)
            knob.Action.calls.Add(new PersistentCall { target = knob.gameObject, component = "GameObject", method = "SetActive", argument = true, hasArgument = true });
        knob.Action.AddListener(_ => { }); // run-time listeners do not count
        // Three frames show that the warning comes once and is not repeated per frame.
        for (int i = 0; i < 3; i++) engine.Tick(Frame);

        var warnings = Logged(engine, LogLevel.Warning);
        if (!warns) { Assert.Empty(warnings); return; }
        var w = Assert.Single(warnings);
        Assert.Equal("Stove Knob has no attached listeners, and no assigned actions, meaning this knob will have no effect", w.Message);
    }

    [Fact]
    public void GrabScalesFromTheRecordedScaleAndReleaseRestoresIt()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<ProbeKnob>();
        knob.gameObject.AddComponent<RecordingListener>();
        var handle = Handle(knob);
        // Uneven on purpose, so each axis has to be scaled by itself: (2, 1, 0.5) becomes (2.2,
        // 1.1, 0.55).
        var baseScale = new Vector3(2f, 1f, 0.5f);
        handle.localScale = baseScale;
        engine.Tick(Frame);

        // Repeated cycles reveal drift. Scaling from the current size instead of the recorded one
        // would give 1.21 times the base after the second grab.
        for (int cycle = 0; cycle < 5; cycle++)
        {
            knob.OnGrabbed();
            Assert.True(knob.isGrabbed);
            Assert.Equal(baseScale * 1.1f, handle.localScale);
            knob.OnGrabbed(); // a second grab does not compound
            Assert.Equal(baseScale * 1.1f, handle.localScale);
            engine.Tick(Frame);
            knob.OnReleased();
            Assert.False(knob.isGrabbed);
            Assert.Equal(baseScale, handle.localScale);
        }
    }

    [Fact]
    public void KnobWithoutDirectHandleChildLogsAndStaysInert()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<ProbeKnob>(withHandle: false);
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        var middle = new GameObject("Cap");
        middle.transform.SetParent(knob.transform, false);
        var grandchild = new GameObject("handle"); // grandchildren are not searched
        grandchild.transform.SetParent(middle.transform, false);
        engine.Tick(Frame);

        var error = Assert.Single(Logged(engine, LogLevel.Error));
        Assert.Equal(LogKind.MissingComponent, error.Kind);
        Assert.Equal("Knob needs to have a child called \"handle\"", error.Message);

        // After a failed start-up these calls must change nothing: no grab state, no scaling, no
        // position and no notification.
        knob.OnGrabbed();
        knob.SetValue(0.5f);
        engine.Tick(Frame);
        Assert.False(knob.isGrabbed);
        Assert.Equal(Vector3.One, grandchild.transform.localScale);
        Assert.Empty(knob.Positions);
        Assert.Empty(listener.Journal);
    }

    [Fact]
    public void PointerMapsOntoTheKnobPlaneOrToTheOriginWhenParallelOrBehind()
    {
        using var engine = GameHost.Bare();
        engine.ScreenWidth = 800;
        engine.ScreenHeight = 600;
        var knob = MakeKnob<ProbeKnob>();
        // The knob's plane is y = 2, which does not contain the origin. A result of zero can
        // therefore only be the fallback and never a real hit.
        knob.transform.position = new Vector3(1f, 2f, 3f);
        knob.gameObject.AddComponent<RecordingListener>();
        // Five units above the knob and looking down, so the ray through the pointer meets the
        // plane in front of the camera.
        var cam = MakeCamera(new Vector3(1f, 7f, 3f), Down);
        var target = new Vector3(1.4f, 2f, 2.7f);
        PointAt(engine, target);
        engine.Tick(Frame);

        var hit = knob.PointerOnPlane();
        // A small tolerance is needed because the point goes through the screen projection and
        // back.
        Assert.InRange(Vector3.Distance(hit, target), 0f, 1e-4f);

        // a camera level with the plane, looking along it: the ray runs parallel
        cam.transform.position = new Vector3(1f, 2f, -5f);
        cam.transform.rotation = Quaternion.Identity;
        // The centre of the 800 by 600 screen, so the ray follows the camera's own axis. Any
        // pointer above or below the centre would tilt the ray and it would no longer be parallel.
        engine.InputState.SetPointerPosition(new Vector2(400, 300));
        engine.Tick(Frame);
        Assert.Equal(Vector3.Zero, knob.PointerOnPlane());

        // camera below the plane looking down: the plane lies behind it
        cam.transform.position = new Vector3(1f, 1f, 3f);
        // The pointer is still at the screen centre, so the ray starts at y = 1 and runs
        // downwards, away from the plane at y = 2.
        cam.transform.rotation = Quat.Euler(90f, 0f, 0f);
        engine.Tick(Frame);
        Assert.Equal(Vector3.Zero, knob.PointerOnPlane());
    }
}
