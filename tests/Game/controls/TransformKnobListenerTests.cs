/*
 * Checks how a listener turns a knob value into a position, rotation or scale of another
 * Transform. The value is limited to 0 to 1, interpolates between MinValue and MaxValue, and the
 * result is either used as it stands or combined with the target's pose recorded when the listener
 * woke. Waking happens inside AddComponent unless a batch is open, so Rig opens one, assigns the
 * target and settings, and closes it before any value is sent. Most tests then call
 * OnKnobValueChange directly; the last one lets a real slider send the value.
 */
using Handful.Game.Controls;
using Handful.Platform;
using Handful.Platform.Host;
using static Handful.Game.Tests.Controls.ControlsFixture;

namespace Handful.Game.Tests.Controls;

public sealed class TransformKnobListenerTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A listener (not yet woken) driving a child of a moved, turned, scaled parent.</summary>
    static (Engine, TransformKnobListener, Transform) Rig(Action<TransformKnobListener> configure)
    {
        var engine = GameHost.Bare();
        // Without the batch the listener would wake inside AddComponent, before
        // TransformToManipulate is assigned, and log a missing reference instead of recording the
        // base pose.
        engine.BeginBatch();
        var parent = new GameObject("Cabinet");
        parent.transform.position = new Vector3(1f, 2f, 3f);
        // The parent's yaw of 90 and offset make world and local values differ, so a listener that
        // mixed up POSITION with LOCAL_POSITION, or the two rotations, would give wrong numbers.
        parent.transform.rotation = Quat.Euler(0f, 90f, 0f);
        var door = new GameObject("Door");
        door.transform.SetParent(parent.transform, false);
        door.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        door.transform.localScale = new Vector3(2f, 3f, 4f);
        door.transform.localRotation = Quat.Euler(0f, 10f, 0f);
        var listener = new GameObject("Knob").AddComponent<TransformKnobListener>();
        listener.TransformToManipulate = door.transform;
        // Runs while the batch is still open, so whatever the test changes here is in effect when
        // the listener wakes in EndBatch.
        configure(listener);
        engine.EndBatch();
        return (engine, listener, door.transform);
    }

    /// <summary>
    /// The offset is always taken from the recorded start and not from the current position:
    /// sending 1 and then 1.2 stays at start + 1, and going below 0 returns to the start.
    /// </summary>
    [Fact]
    public void DefaultsMoveTheTargetFromItsCreationPositionByUpToOneOnEachAxis()
    {
        var (engine, listener, door) = Rig(_ => { });
        using var _ = engine;
        var start = door.position;
        Assert.Equal(TransformTypes.POSITION, listener.TransformType);
        Assert.True(listener.RelativeToInitialValue);

        listener.OnKnobValueChange(0f);
        Near(start, door.position);
        listener.OnKnobValueChange(1f);
        Near(start + Vector3.One, door.position);
        listener.OnKnobValueChange(1.2f); // beyond 1 counts as 1
        Near(start + Vector3.One, door.position);
        listener.OnKnobValueChange(-0.3f);
        Near(start, door.position);
    }

    /// <summary>
    /// Relative scale multiplies, so (2, 3, 4) times 0 is 0 and times 1 is unchanged. Relative
    /// positions and angles add: local yaw 10 plus half of -90 is -35, and world yaw 90 + 10 plus
    /// 20 is 120. Absolute rows ignore the recorded pose.
    /// </summary>
    [Theory]
    // type, relative, min, max, knob value, expected property value
    [InlineData(TransformTypes.SCALE, true, 0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(TransformTypes.SCALE, true, 0f, 0f, 0f, 1f, 1f, 1f, 1f, 2f, 3f, 4f)]
    [InlineData(TransformTypes.SCALE, false, 0f, 0f, 0f, 1f, 1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(TransformTypes.LOCAL_POSITION, true, 0f, 0f, 0f, 0f, 1f, 0f, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(TransformTypes.LOCAL_POSITION, false, 0f, 0f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(TransformTypes.LOCAL_ROTATION, true, 0f, 0f, 0f, 0f, -90f, 0f, 0.5f, 0f, -35f, 0f)]
    [InlineData(TransformTypes.ROTATION, false, 0f, 0f, 0f, 0f, 90f, 0f, 0.5f, 0f, 45f, 0f)]
    [InlineData(TransformTypes.ROTATION, true, 0f, 0f, 0f, 0f, 20f, 0f, 1f, 0f, 120f, 0f)]
    public void EachTypeCombinesTheInterpolatedVectorWithItsBase(TransformTypes type, bool relative,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ, float value, float x, float y, float z)
    {
        var (engine, listener, door) = Rig(l =>
        {
            l.TransformType = type; l.RelativeToInitialValue = relative;
            l.MinValue = new Vector3(minX, minY, minZ); l.MaxValue = new Vector3(maxX, maxY, maxZ);
        });
        using var _ = engine;

        listener.OnKnobValueChange(value);

        var expected = new Vector3(x, y, z);
        switch (type)
        {
            case TransformTypes.SCALE: Near(expected, door.localScale); break;
            case TransformTypes.LOCAL_POSITION: Near(expected, door.localPosition); break;
            // Rotations are compared by where they carry +Z, since a quaternion and its negation
            // are the same rotation. This cannot see a roll about Z, which is enough for rows that
            // only yaw.
            case TransformTypes.LOCAL_ROTATION: Near(Quat.Euler(expected).Rotate(Vector3.UnitZ), door.localRotation.Rotate(Vector3.UnitZ)); break;
            case TransformTypes.ROTATION: Near(Quat.Euler(expected).Rotate(Vector3.UnitZ), door.rotation.Rotate(Vector3.UnitZ)); break;
        }
        Assert.Empty(engine.LogCapture.Snapshot());
    }

    /// <summary>
    /// No batch and no Tick are used, so the error must come from AddComponent itself. The later
    /// value change must not add a second one.
    /// </summary>
    [Fact]
    public void WithoutATargetItIsAnErrorAtCreationAndValueChangesDoNothing()
    {
        using var engine = GameHost.Bare();
        var listener = new GameObject("Knob").AddComponent<TransformKnobListener>();
        var error = Assert.Single(engine.LogCapture.Snapshot());
        Assert.Equal(LogKind.MissingReference, error.Kind);
        Assert.Equal("A Transform to manipulate is required", error.Message);
        listener.OnKnobValueChange(0.5f);
        Assert.Single(engine.LogCapture.Snapshot());
    }

    /// <summary>
    /// The type is examined at each value change, before anything is written, so the pose stays as
    /// it was. Once the target is destroyed the missing target is noticed first, and the error
    /// count stays at 2.
    /// </summary>
    [Fact]
    public void UndefinedTypeIsAnErrorOnEveryValueChangeAndADestroyedTargetIsIgnored()
    {
        var (engine, listener, door) = Rig(l => l.TransformType = (TransformTypes)9);
        using var _ = engine;
        var pose = (door.localPosition, door.localRotation, door.localScale);
        listener.OnKnobValueChange(0.5f);
        listener.OnKnobValueChange(0.7f);
        var errors = Errors(engine, LogKind.InvalidOperation);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("Invalid TransformTypes value 9", e.Message));
        Assert.Equal(pose, (door.localPosition, door.localRotation, door.localScale));

        Object.Destroy(door.gameObject);
        engine.Tick(Frame);
        listener.OnKnobValueChange(0.5f);
        Assert.Equal(2, Errors(engine, LogKind.InvalidOperation).Count);
    }

    /// <summary>
    /// An amount of 1 in the slider's range of 2 sends 0.5, and half of (0, 2, 0) raises the door
    /// from y = 1 to y = 2. That result needs the listener to hold the starting position before the
    /// knob's first Tick notifies it.
    /// </summary>
    [Fact]
    public void ListenerOnAKnobRecordsBeforeTheKnobsFirstNotification()
    {
        using var engine = GameHost.Bare();
        engine.BeginBatch();
        var door = new GameObject("Door");
        door.transform.position = new Vector3(0f, 1f, 0f);
        var knob = MakeKnob<SliderKnob>();
        var listener = knob.gameObject.AddComponent<TransformKnobListener>();
        listener.TransformToManipulate = door.transform;
        listener.MaxValue = new Vector3(0f, 2f, 0f);
        knob.AmountMoved = 1f; // value 0.5 at start-up
        engine.EndBatch();
        engine.Tick(Frame);
        Near(new Vector3(0f, 2f, 0f), door.transform.position);
    }
}
