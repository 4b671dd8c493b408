/*
 * Checks how a rotary knob turns its handle, limits AmountRotated and notifies listeners, using a
 * bare engine that the test steps frame by frame. Knob fields and the RecordingListener are set up
 * before the first Tick, because that frame runs the start-up checks and sends the first value.
 * Later input is queued before a Tick and turns the handle only between OnGrabbed and OnReleased.
 * The value sent is (AmountRotated - MinAngle) / AngleRange, and the expected numbers imply
 * defaults of -135 and 270. Problems inside the knob reach the log instead of the caller, so tests
 * read them from there.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

public sealed class RotaryKnobTests
{
    /// <summary>The handle's turn about its parent's up axis, away from the start-up orientation, in (-180, 180].</summary>
    static float TurnOf(Transform handle, Quaternion initial)
    {
        // Multiplying by the inverse on the right leaves the turn expressed in the parent's axes,
        // so a tilted or yawed start-up orientation does not leak into the result.
        var delta = handle.localRotation * Quaternion.Inverse(initial);
        var f = Vector3.Transform(Vector3.UnitZ, delta);
        Assert.InRange(MathF.Abs(f.Y), 0f, 1e-4f); // only the up axis turns
        // Atan2(X, Z) is positive when +Z swings towards +X. Whole turns are lost here: 720
        // degrees reads as 0, so tests of long ranges also compare AmountRotated.
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The untouched knob has rotated 0, which is (0 + 135) / 270 = 0.5. The handle starts with a
    /// yaw of 30 so that a knob overwriting the scene's orientation, rather than turning relative
    /// to it, would fail.
    /// </summary>
    [Fact]
    public void DefaultsKeepTheHandleOrientationAndSendHalfAndSetValueTurnsToTheEnds()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<RotaryKnob>();
        var handle = Handle(knob);
        var initial = Quat.Euler(0f, 30f, 0f);
        handle.localRotation = initial;
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);

        Assert.Equal(new[] { ("listener", 0.5f) }, listener.Journal);
        Assert.Equal(0f, TurnOf(handle, initial), 1e-3f);

        knob.SetValue(0f);
        Assert.Equal(-135f, knob.AmountRotated);
        Assert.Equal(-135f, TurnOf(handle, initial), 1e-2f);
        knob.SetValue(1f);
        Assert.Equal(135f, knob.AmountRotated);
        Assert.Equal(135f, TurnOf(handle, initial), 1e-2f);
        Assert.Equal(new[] { 0.5f, 0f, 1f }, listener.Journal.Select(j => j.Value));
        Assert.Empty(engine.LogCapture.Snapshot());
    }

    /// <summary>
    /// Ten degrees moves the value from 135 / 270 to 145 / 270. The journal then holds three
    /// entries: start-up, the drag frame and the motionless grabbed frame. After release the same
    /// pointer movement must add neither degrees nor an entry.
    /// </summary>
    [Fact]
    public void VerticalDragOfTwoAxisUnitsOnAThousandPixelScreenTurnsTenDegrees()
    {
        using var engine = GameHost.Bare();
        engine.ScreenHeight = 1000;
        var knob = MakeKnob<RotaryKnob>();
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        knob.OnGrabbed();

        engine.InputState.AddPointerDelta(new Vector2(0f, 20f)); // "Mouse Y" = 20 px x 0.1 = 2
        engine.Tick(Frame);
        Assert.Equal(10f, knob.AmountRotated, 1e-4f);
        Assert.Equal(145f / 270f, listener.Journal[^1].Value, 1e-6f);

        engine.Tick(Frame); // still grabbed, pointer still: notified again, nothing turns
        Assert.Equal(10f, knob.AmountRotated, 1e-4f);
        Assert.Equal(3, listener.Journal.Count);

        knob.OnReleased();
        engine.InputState.AddPointerDelta(new Vector2(0f, 20f));
        engine.Tick(Frame);
        Assert.Equal(10f, knob.AmountRotated, 1e-4f);
        Assert.Equal(3, listener.Journal.Count);
    }

    /// <summary>
    /// Six frames push the same way. Skip(2) passes over the start-up value and the first grabbed
    /// frame, so from the second grabbed frame on the value must be exactly 0 or 1, with no
    /// rounding residue from the clamped angle.
    /// </summary>
    [Theory]
    [InlineData(400f, 1f, 135f)]
    [InlineData(-400f, 0f, -135f)]
    public void DraggingPastAnEndHoldsTheBoundAndKeepsSendingExactlyThatEnd(float pixelsPerFrame, float end, float bound)
    {
        using var engine = GameHost.Bare();
        engine.ScreenHeight = 720;
        var knob = MakeKnob<RotaryKnob>();
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        knob.OnGrabbed();
        for (int i = 0; i < 6; i++)
        {
            engine.InputState.AddPointerDelta(new Vector2(0f, pixelsPerFrame));
            engine.Tick(Frame);
        }
        Assert.Equal(bound, knob.AmountRotated);
        Assert.All(listener.Journal.Skip(2), j => Assert.Equal(end, j.Value));
    }

    [Fact]
    public void AnAngleRangeOf720MakesTwoFullTurns()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<RotaryKnob>();
        // The range must be in place before the first Tick, since start-up validates it and sends
        // a value computed from it.
        knob.MinAngle = 0f; knob.AngleRange = 720f;
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        var handle = Handle(knob);
        engine.Tick(Frame);

        knob.SetValue(0.25f);
        // A quarter of 720 is 180 degrees, where Atan2 may return either sign after rounding,
        // hence the absolute value. At the full range the handle looks unturned, and only
        // AmountRotated tells two turns from none.
        Assert.Equal(180f, MathF.Abs(TurnOf(handle, Quaternion.Identity)), 1e-2f);
        knob.SetValue(1f);
        Assert.Equal(720f, knob.AmountRotated);
        Assert.Equal(0f, TurnOf(handle, Quaternion.Identity), 1e-2f);
        Assert.Equal(1f, listener.Journal[^1].Value);
    }

    /// <summary>A knob lying flat at the world origin under a camera that looks straight down on it.</summary>
    static (Engine, RotaryKnob, RecordingListener) FlatRotationDragKnob()
    {
        // The engine is returned undisposed, so the caller owns it and has to put it in a using.
        // The Tick below has already consumed the start-up notification, leaving one journal
        // entry.
        var engine = GameHost.Bare();
        engine.ScreenWidth = 800;
        engine.ScreenHeight = 800;
        MakeCamera(new Vector3(0f, 5f, 0f), Down);
        var knob = MakeKnob<RotaryKnob>();
        knob.InteractionType = InteractionTypes.ROTATION_DRAG;
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        return (engine, knob, listener);
    }

    [Fact]
    public void RotationDragTurnsByTheAngleSweptAboutThePressPointInTheSameSense()
    {
        var (engine, knob, _) = FlatRotationDragKnob();
        using var _e = engine;
        // Pressing off centre separates the two possible pivots: the same circle seen from the
        // knob's centre would sweep a different angle than it does about the press point.
        var press = new Vector3(0.3f, 0f, 0f); // on the rim, not at the centre
        PointAt(engine, press);
        engine.Tick(Frame);
        // The Tick after grabbing runs with the pointer still on the press point, so no direction
        // exists yet when the circle begins.
        knob.OnGrabbed();
        engine.Tick(Frame);

        // a quarter circle of radius 0.2 about the press point, from +Z towards +X
        const int steps = 9;
        // Ten positions give nine sweeps of 10 degrees each, adding up to 90, because the first
        // position only sets the starting direction.
        for (int i = 0; i <= steps; i++)
        {
            float a = (90f * i / steps) * Mathf.Deg2Rad;
            PointAt(engine, press + 0.2f * new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)));
            engine.Tick(Frame);
        }
        // the first point on the circle is compared against the press point itself: no turn
        Assert.Equal(90f, knob.AmountRotated, 0.05f);
        // the handle's +Z was carried the way the pointer went: towards +X
        var forward = Handle(knob).forward;
        Assert.Equal(1f, forward.X, 1e-3f);
        Assert.Empty(Logged(engine, LogLevel.Error));
    }

    /// <summary>
    /// Positions on one ray from the press point all have the same direction, so the swept angle
    /// between frames is 0 however far the pointer travels.
    /// </summary>
    [Fact]
    public void RotationDragInAStraightLineAwayFromThePressPointDoesNotTurn()
    {
        var (engine, knob, listener) = FlatRotationDragKnob();
        using var _e = engine;
        var press = new Vector3(-0.21f, 0f, 0.13f);
        // the previous grab left a direction behind; a new grab must not turn against it
        PointAt(engine, new Vector3(0.1f, 0f, 0.1f));
        engine.Tick(Frame);
        knob.OnGrabbed();
        PointAt(engine, new Vector3(0.4f, 0f, -0.3f));
        engine.Tick(Frame);
        knob.OnReleased();
        float before = knob.AmountRotated;

        PointAt(engine, press);
        engine.Tick(Frame);
        knob.OnGrabbed();
        // Counting from here keeps the assertion independent of what the first grab sent. The loop
        // runs for i = 0 to 10, which is 11 grabbed frames, the first of them exactly on the press
        // point.
        int sent = listener.Journal.Count;
        for (int i = 0; i <= 10; i++)
        {
            PointAt(engine, press + new Vector3(0.03f, 0f, -0.02f) * i);
            engine.Tick(Frame);
        }
        Assert.Equal(before, knob.AmountRotated, 1e-3f);
        Assert.Equal(sent + 11, listener.Journal.Count); // every grabbed frame notifies
    }

    /// <summary>
    /// The misplaced handle stops start-up before the first value is sent but does not disable the
    /// knob. The single journal entry at the end therefore comes from the drag frame.
    /// </summary>
    [Fact]
    public void HandleAwayFromItsParentsOriginIsAnErrorWithoutFirstNotificationButStillTurns()
    {
        using var engine = GameHost.Bare();
        engine.ScreenHeight = 1000;
        var knob = MakeKnob<RotaryKnob>(handlePosition: new Vector3(0f, 0.1f, 0f));
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);

        var error = Assert.Single(Logged(engine, LogLevel.Error));
        Assert.Equal(LogKind.InvalidOperation, error.Kind);
        Assert.Equal("Knob handle position needs to be (0, 0, 0)", error.Message);
        Assert.Empty(listener.Journal);

        knob.OnGrabbed();
        engine.InputState.AddPointerDelta(new Vector2(0f, 20f));
        engine.Tick(Frame);
        Assert.Equal(10f, knob.AmountRotated, 1e-4f);
        Assert.Single(listener.Journal);
    }

    [Theory]
    [InlineData(-10f, 0f, "AngleRange should be positive")]
    [InlineData(-135f, 200f, "Initial AmountRotated should be within angle range")]
    public void MisconfiguredRangeOrAmountWarnsAtStartUp(float angleRange, float amount, string warning)
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<RotaryKnob>();
        knob.AngleRange = angleRange; knob.AmountRotated = amount;
        knob.MinAngle = angleRange < 0 ? 0f : -135f;
        knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        Assert.Contains(Logged(engine, LogLevel.Warning), w => w.Message == warning && w.Context == "Dial");
    }

    /// <summary>
    /// An amount of 200 gives (200 + 135) / 270, about 1.24, which the notification rejects, so the
    /// listener hears nothing. Start-up leaves the amount unclamped; the first grabbed frame limits
    /// it to 135 even without pointer movement, and then sends 1.
    /// </summary>
    [Fact]
    public void InitialAmountOutsideTheRangeIsRefusedByTheNotificationAndTheFirstDragBringsItBack()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<RotaryKnob>();
        knob.AmountRotated = 200f;
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);

        var error = Assert.Single(Errors(engine, LogKind.ArgumentOutOfRange));
        Assert.Contains("(Parameter 'knobPercentage')", error.Message);
        Assert.Empty(listener.Journal);

        knob.OnGrabbed();
        engine.Tick(Frame);
        Assert.Equal(135f, knob.AmountRotated);
        Assert.Equal(new[] { ("listener", 1f) }, listener.Journal);
    }

    /// <summary>
    /// The error is raised per grabbed frame, not once, so two Ticks log two. Neither frame reaches
    /// the notification, while start-up does not depend on the interaction type and still sends its
    /// value.
    /// </summary>
    [Fact]
    public void UndefinedInteractionTypeIsAnErrorOnEveryGrabbedFrame()
    {
        using var engine = GameHost.Bare();
        var knob = MakeKnob<RotaryKnob>();
        knob.InteractionType = (InteractionTypes)7;
        var listener = knob.gameObject.AddComponent<RecordingListener>();
        engine.Tick(Frame);
        knob.OnGrabbed();
        engine.Tick(Frame);
        engine.Tick(Frame);

        var errors = Errors(engine, LogKind.InvalidOperation);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("Invalid InteractionTypes value 7", e.Message));
        Assert.Single(listener.Journal); // the start-up notification only
    }
}
