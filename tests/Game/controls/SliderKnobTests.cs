/*
 * Checks how a slider knob places its handle along its local Z axis, follows the pointer and sends
 * its value. The handle's local z is AmountMoved - MovementRange / 2 and the value is AmountMoved
 * / MovementRange; with the range of 2 used by default, an amount of 0 puts the handle at -1. The
 * first Tick validates the settings, positions the handle and notifies, so fields are set before
 * it. Dragging needs a pointer position, OnGrabbed and then a Tick, with the camera from
 * SliderUnderCamera turning the pointer into a world position.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

public sealed class SliderKnobTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A slider at the world origin along +Z under a camera looking straight down.</summary>
    static (Engine, SliderKnob, RecordingListener) SliderUnderCamera(Vector3? knobScale = null)
    {
        // Ownership of the engine passes to the caller, which must dispose it. Start-up has
        // already run on return, so the journal begins with one entry and the handle sits at the
        // low end.
        var engine = GameHost.Bare();
        engine.ScreenWidth = 800;
        engine.ScreenHeight = 800;
        MakeCamera(new Vector3(0f, 6f, 0f), Down);
        var knob = MakeKnob<SliderKnob>();
        knob.transform.localScale = knobScale ?? Vector3.One;
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        return (engine, knob, listener);
    }

    /// <summary>
    /// Exact equality is possible because the sideways components are set to zero rather than
    /// computed, and amounts 0, 1 and 2 less half the range give exactly -1, 0 and 1.
    /// </summary>
    [Fact]
    public void DefaultsPlaceTheHandleAtTheLowEndAndSetValueMovesItAlongTheAxis()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<SliderKnob>(handlePosition: new Vector3(0.2f, 0.1f, 0.5f));
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        var handle = Handle(knob);
        engine.Tick(Frame);

        Assert.Equal(new Vector3(0f, 0f, -1f), handle.localPosition); // the scene's sideways offset is replaced
        Assert.Equal(new[] { ("listener", 0f) }, listener.Journal);
        knob.SetValue(0.5f);
        Assert.Equal(Vector3.Zero, handle.localPosition);
        knob.SetValue(1f);
        Assert.Equal(new Vector3(0f, 0f, 1f), handle.localPosition);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, listener.Journal.Select(j => j.Value));
        Assert.Empty(engine.LogCapture.Snapshot());
    }

    /// <summary>
    /// The world distance is added to the local amount without dividing by the scale. At scale 0.5
    /// the handle starts at world z -0.5, which is 0.9 short of 0.4; local z becomes -1 + 0.9 =
    /// -0.1, or -0.05 in the world. At scale 1 both units agree and it arrives at once.
    /// </summary>
    [Theory]
    // knob scale along its axis, pointer z, handle world z after the first grabbed frame
    [InlineData(1f, 0.4f, 0.4f)]     // straight onto the projection
    [InlineData(1f, 0.9f, 0.9f)]
    [InlineData(0.5f, 0.4f, -0.05f)] // half the remaining world distance: it lags
    public void FirstGrabbedFrameMovesTheHandleByTheWorldDistanceToThePointersProjection(float scale, float pointerZ, float handleZ)
    {
        var (engine, knob, listener) = SliderUnderCamera(new Vector3(1f, 1f, scale));
        using var _ = engine;
        PointAt(engine, new Vector3(0.15f, 0f, pointerZ)); // beside the axis, off the handle's centre
        engine.Tick(Frame);
        knob.OnGrabbed();
        engine.Tick(Frame);

        var h = Handle(knob).position;
        Near(new Vector3(0f, 0f, handleZ), h);
        Assert.Equal(knob.AmountMoved / 2f, listener.Journal[^1].Value, 1e-6f);
    }

    /// <summary>
    /// From -1 the pointer at 5 asks for a move of 6 within a range of 2, so the limit is met in
    /// the first grabbed frame. Skipping only the start-up entry leaves four equal values.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-5f, 0f)]
    public void DraggingPastAnEndHoldsTheHandleThereAndKeepsSendingThatEnd(float pointerZ, float end)
    {
        var (engine, knob, listener) = SliderUnderCamera();
        using var _ = engine;
        PointAt(engine, new Vector3(0f, 0f, pointerZ));
        knob.OnGrabbed();
        for (int i = 0; i < 4; i++) engine.Tick(Frame);

        Assert.Equal(new Vector3(0f, 0f, -1f + 2f * end), Handle(knob).localPosition);
        Assert.Equal(Enumerable.Repeat(end, 4), listener.Journal.Skip(1).Select(j => j.Value));
    }

    /// <summary>
    /// Only the pointer's projection on the axis counts, so changing x at a constant z leaves
    /// nothing to catch up. The last part moves z as well, but after release, when it must have no
    /// effect.
    /// </summary>
    [Fact]
    public void OnceCaughtUpSidewaysPointerMovementLeavesTheHandle()
    {
        var (engine, knob, _) = SliderUnderCamera();
        using var _e = engine;
        PointAt(engine, new Vector3(0f, 0f, 0.3f));
        knob.OnGrabbed();
        engine.Tick(Frame);
        float caughtUp = knob.AmountMoved;
        for (int i = 1; i <= 5; i++)
        {
            PointAt(engine, new Vector3(0.2f * i, 0f, 0.3f));
            engine.Tick(Frame);
            Assert.Equal(caughtUp, knob.AmountMoved, 1e-4f);
        }
        knob.OnReleased();
        PointAt(engine, new Vector3(0f, 0f, -0.6f));
        engine.Tick(Frame);
        Assert.Equal(caughtUp, knob.AmountMoved, 1e-4f);
    }

    [Theory]
    [InlineData(-2f, 0f, "Movement range should be positive")]
    [InlineData(2f, 3f, "Amount moved should be within the movement range")]
    [InlineData(2f, -0.5f, "Amount moved should be within the movement range")]
    public void MisconfiguredRangeOrAmountWarnsAtStartUp(float range, float amount, string warning)
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<SliderKnob>();
        knob.MovementRange = range; knob.AmountMoved = amount;
        knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        Assert.Contains(Logged(engine, LogLevel.Warning), w => w.Message == warning);
    }

    /// <summary>
    /// Both settings are wrong on purpose. The missing handle is reported first and ends the
    /// start-up checks, so the log shows that one error and no warnings.
    /// </summary>
    [Fact]
    public void WithoutAHandleNeitherWarningIsLogged()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<SliderKnob>(withHandle: false);
        knob.MovementRange = -2f; knob.AmountMoved = 5f;
        knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        Assert.Empty(Logged(engine, LogLevel.Warning));
        Assert.Equal(LogKind.MissingComponent, Assert.Single(Logged(engine, LogLevel.Error)).Kind);
    }
}
