/*
 * Checks how finger segments close and open over time and how touches hold them. Each segment
 * keeps a RotationValue from 0 (rest) to 1 (target), advanced per Tick according to RotationMode
 * and BendSpeed, and a curve maps it to the blend between StartRotation and TargetRotation. One
 * Tick has to pass before StartBendFingers, or the segments stay open until a release. Touches are
 * reported through the Touch and Untouch helpers, with the probe box placed away from the hand, so
 * no test has to steer a finger into a body.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class FingerBendingTests
{
    static HandPhysicsController Hand(Engine engine, FingerRotationMode mode, float bendSpeed = 8f)
        => TestHand.Build(engine, new Vector3(0f, 2f, 0f), c => { c.Fingers.RotationMode = mode; c.Fingers.BendSpeed = bendSpeed; });

    // frames until the first segment reaches the value (1 for linear, 0.99 for smooth)
    [Theory]
    [InlineData(FingerRotationMode.Linear, 1f / 60f, 1f, 8)]
    [InlineData(FingerRotationMode.Linear, 1f / 30f, 1f, 4)]
    [InlineData(FingerRotationMode.Smooth, 1f / 60f, 0.99f, 93)]
    [InlineData(FingerRotationMode.Smooth, 1f / 30f, 0.99f, 24)]
    [InlineData(FingerRotationMode.Smooth, 1f / 8f, 1f, 1)]
    public void SegmentBendsInTheExpectedNumberOfFrames(FingerRotationMode mode, float dt, float goal, int frames)
    {
        using var engine = GameHost.Bare();
        var hand = Hand(engine, mode);
        engine.Tick(dt); // first frame: segments become allowed to rotate
        hand.StartBendFingers();
        var seg = hand.Segment(FingerType.Index, 0);
        int n = 0;
        // The limit of 1000 turns a segment that never arrives into a failed count instead of an
        // endless loop.
        while (seg.RotationValue < goal && n < 1000) { engine.Tick(dt); n++; }
        Assert.Equal(frames, n);
        Assert.InRange(seg.RotationValue, goal, 1f);
        // it keeps within [0, 1]
        engine.Ticks(20, dt);
        Assert.InRange(seg.RotationValue, goal, 1f);

        hand.StopBendFingers();
        engine.Ticks(200, dt);
        Assert.InRange(seg.RotationValue, 0f, 0.001f);
        Assert.True(Quat.Angle(seg.StartRotation, seg.transform.localRotation) < 0.5f);
    }

    /// <summary>
    /// At speed 1 and 0.25 s each frame adds exactly 0.25. RotationValue itself stays linear and
    /// only the pose follows the curve, which is why 0.75 is needed: at 0.5 a straight blend would
    /// pass too.
    /// </summary>
    [Fact]
    public void FullyBentSegmentTakesItsTargetRotationAndHalfwayFollowsTheCurve()
    {
        using var engine = GameHost.Bare();
        var hand = Hand(engine, FingerRotationMode.Linear, bendSpeed: 1f);
        engine.Tick(0.25f);
        hand.StartBendFingers();
        var seg = hand.Segment(FingerType.Middle, 1);
        engine.Tick(0.25f);
        engine.Tick(0.25f);
        Assert.Equal(0.5f, seg.RotationValue, 4);
        // default curve is the ease in/out 3t^2 - 2t^3: 0.5 maps to 0.5, so halfway between rest and target
        var expected = Quat.Lerp(seg.StartRotation, seg.TargetRotation, 0.5f);
        Assert.True(Quat.Angle(expected, seg.transform.localRotation) < 0.1f);
        engine.Tick(0.25f);
        // 0.75 maps to 0.84375 on the default curve
        expected = Quat.Lerp(seg.StartRotation, seg.TargetRotation, 0.84375f);
        Assert.True(Quat.Angle(expected, seg.transform.localRotation) < 0.1f);
        engine.Ticks(3, 0.25f);
        Assert.True(Quat.Angle(seg.TargetRotation, seg.transform.localRotation) < 0.1f);
    }

    /// <summary>
    /// A bend that begins before the first frame is not picked up later, however long it is held.
    /// The Tick between stop and start matters, because the segments have to see a frame in the
    /// released state before the next bend counts.
    /// </summary>
    [Fact]
    public void FingerThatStartsBendingBeforeItsFirstFrameStaysOpenUntilReleasedOnce()
    {
        using var engine = GameHost.Bare();
        var hand = Hand(engine, FingerRotationMode.Linear);
        hand.StartBendFingers();
        engine.Ticks(30);
        Assert.All(hand.Finger(FingerType.Index).Parts, p => Assert.Equal(0f, p!.RotationValue));
        hand.StopBendFingers();
        engine.Tick(1f / 60f);
        hand.StartBendFingers();
        engine.Ticks(10);
        Assert.All(hand.Finger(FingerType.Index).Parts, p => Assert.Equal(1f, p!.RotationValue));
    }

    // which segment touches -> which segments are left still after more frames
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { true, true, true })]
    [InlineData(2, new[] { true, true, true })]
    public void TouchBlocksTheTouchingSegmentAndThoseBeforeIt(int touching, bool[] blocked)
    {
        using var engine = GameHost.Bare();
        // The low speed leaves the segments partly closed when the touch arrives; near 1 a blocked
        // segment could not be told from a finished one.
        var hand = Hand(engine, FingerRotationMode.Linear, bendSpeed: 2f);
        var body = TestHand.Box("Probe", new Vector3(5f, 5f, 5f));
        engine.Tick(1f / 60f);
        hand.StartBendFingers();
        engine.Ticks(5);
        var finger = hand.Finger(FingerType.Ring);
        hand.Touch(FingerType.Ring, touching, body);
        // segments before the touching one may run first in the frame the block arrives
        engine.Tick(1f / 60f);
        // Taken one frame after the touch, so that movement from the frame in which the block
        // spreads is not counted against the held segments.
        float[] before = finger.Parts.Select(p => p!.RotationValue).ToArray();
        engine.Ticks(5);
        for (int s = 0; s < 3; s++)
        {
            float now = finger.Parts[s]!.RotationValue;
            if (blocked[s]) Assert.Equal(before[s], now, 5);
            else Assert.True(now > before[s] + 0.1f, $"segment {s} should keep closing");
        }
        // the touch ending does not unblock a bending finger
        hand.Untouch(FingerType.Ring, touching, body);
        float held = finger.Parts[touching]!.RotationValue;
        engine.Ticks(5);
        Assert.Equal(held, finger.Parts[touching]!.RotationValue, 5);

        // releasing opens every segment at once, whatever still touches, and bending again closes
        hand.Touch(FingerType.Ring, touching, body);
        hand.StopBendFingers();
        engine.Tick(1f / 60f);
        // Held segments must drop below their held value. The others went on closing past theirs,
        // so the only bound that fits them is the fully closed 1.
        for (int s = 0; s < 3; s++) Assert.True(finger.Parts[s]!.RotationValue < (blocked[s] ? before[s] : 1f));
    }

    /// <summary>
    /// The mode is read every frame, so changing it in mid-bend takes effect at once. Equality is
    /// exact and checked both while bending and after release, since neither direction may move the
    /// value.
    /// </summary>
    [Fact]
    public void UnknownRotationModeFreezesTheValue()
    {
        using var engine = GameHost.Bare();
        var hand = Hand(engine, FingerRotationMode.Linear);
        engine.Tick(1f / 60f);
        hand.StartBendFingers();
        engine.Ticks(3);
        var seg = hand.Segment(FingerType.Pinky, 0);
        float v = seg.RotationValue;
        hand.Fingers.RotationMode = (FingerRotationMode)7;
        engine.Ticks(5);
        Assert.Equal(v, seg.RotationValue);
        hand.StopBendFingers();
        engine.Ticks(5);
        Assert.Equal(v, seg.RotationValue);
    }

    [Fact]
    public void DestroyedBodyIsDroppedAtTheNextRead()
    {
        using var engine = GameHost.Bare();
        var hand = Hand(engine, FingerRotationMode.Linear);
        var body = TestHand.Box("Probe", new Vector3(5f, 5f, 5f));
        engine.Tick(1f / 60f);
        hand.Touch(FingerType.Index, 0, body);
        var seg = hand.Segment(FingerType.Index, 0);
        Assert.True(seg.IsTouchingAnyObject);
        Object.Destroy(body.gameObject);
        engine.Tick(1f / 60f);
        // The finger is read before the segment's flag and list, and all three must agree that the
        // destroyed body is gone, although Untouch was never called for it.
        Assert.Empty(hand.Finger(FingerType.Index).GetAllTouchingObjects());
        Assert.False(seg.IsTouchingAnyObject);
        Assert.Empty(seg.TouchingObjects!);
    }
}
