/*
 * Drives the hand through headless scenes and checks grabbing, lifting, holding, letting go and a
 * forced break in the physics. Open loads a scene and hands back a session the caller disposes.
 * Idle and LowerAndGrab then pair one MoveForearm call with one Step, so the command is in place
 * before the frame that uses it. Results are read from the controller, from the body's transform
 * and joint, and from the JSON report through HandEntry. The scripted test sends no commands and
 * just steps the session.
 */
using System.Text.Json;
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

/// <summary>The hand template in hand-test.json, run headless in real physics.</summary>
public sealed class HandSceneTests
{
    /// <summary>
    /// A scene that fails to load stops the test here with its errors joined into the message. At
    /// the default 0.02 s a frame, Run(100) covers two seconds.
    /// </summary>
    internal static HeadlessSession Open(string scene = "hand-test", float frameTime = 0.02f)
    {
        var session = new HeadlessSession(TestContent.Root) { FrameTime = frameTime };
        var result = session.Load(scene);
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        return session;
    }

    /// <summary>Frames with no movement input: the player's input then sends a zero move each frame.</summary>
    internal static void Idle(HeadlessSession s, HandPhysicsController hand, int frames)
    {
        for (int i = 0; i < frames; i++) { hand.MoveForearm(Vector3.Zero); s.Step(); }
    }

    /// <summary>Lowers the hand over the cube and closes it; returns the frames it took to grab.</summary>
    internal static int LowerAndGrab(HeadlessSession s, HandPhysicsController hand)
    {
        // The amount is an input value, not metres: the lift below sums to 50 x 0.05 = 2.5, yet
        // the cube may rise by 0.4 at most.
        for (int i = 0; i < 30; i++) { hand.MoveForearm(new Vector3(0f, -0.05f, 0f)); s.Step(); }
        Idle(s, hand, 10);
        hand.StartBendFingers();
        int frames = 0;
        // A return of 150 can mean a grab on the last frame or no grab, so callers check
        // AttachedObject as well.
        while (hand.AttachedObject == null && frames < 150) { hand.MoveForearm(Vector3.Zero); s.Step(); frames++; }
        return frames;
    }

    /// <summary>
    /// Clone copies the element out of the document; without it the result would be unreadable once
    /// the using disposes the document on return.
    /// </summary>
    static JsonElement HandEntry(HeadlessSession s)
    {
        using var doc = JsonDocument.Parse(s.ReportJson());
        return doc.RootElement.GetProperty("hands")[0].Clone();
    }

    [Fact]
    public void LoweringAndClosingGrabsTheCubeLiftingLiftsItOpeningDropsItOnTheTable()
    {
        using var s = Open();
        var engine = s.Engine;
        var hand = engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        var cube = engine.FindByPath("Cube")!.GetComponent<Rigidbody>()!;
        Assert.Empty(engine.LogCapture.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.ToString()));
        // The cube settles for 20 frames first, because rest is the reference for the lift check
        // below.
        s.Run(20);
        float rest = cube.transform.position.Y;
        Assert.InRange(rest, 0.79f, 0.82f);

        int frames = LowerAndGrab(s, hand);
        Assert.True(hand.AttachedObject != null, "no grab within 150 frames");
        Assert.Same(cube.gameObject, hand.AttachedObject!.gameObject);
        Assert.True(hand.Finger(FingerType.Thumb).IsHoldingObject);
        var entry = HandEntry(s);
        Assert.Equal("Cube", entry.GetProperty("attached").GetString());
        Assert.Equal("Hand/Forearm", entry.GetProperty("forearm").GetString());
        Assert.Equal("Hand/Wrist", entry.GetProperty("wrist").GetString());
        var thumb = entry.GetProperty("fingers")[0];
        Assert.Equal("Thumb", thumb.GetProperty("type").GetString());
        Assert.True(thumb.GetProperty("bending").GetBoolean());
        Assert.True(thumb.GetProperty("holding").GetBoolean());
        Assert.Equal(3, thumb.GetProperty("values").GetArrayLength());
        // The lower bound of 1 proves that the cube was not already attached when the fingers
        // began to close.
        Assert.InRange(frames, 1, 150);

        Idle(s, hand, 20);
        // The lift is followed by 30 idle frames, so the height is measured after the arm has come
        // to a halt.
        for (int i = 0; i < 50; i++) { hand.MoveForearm(new Vector3(0f, 0.05f, 0f)); s.Step(); }
        Idle(s, hand, 30);
        Assert.True(hand.AttachedObject != null, "dropped while lifting");
        float lifted = cube.transform.position.Y;
        Assert.InRange(lifted, rest + 0.08f, rest + 0.4f);
        float wristY = hand.Parts.Wrist!.transform.position.Y;
        Idle(s, hand, 50);   // holding still: axis fixation keeps the loaded arm from sinking
        Assert.InRange(hand.Parts.Wrist.transform.position.Y, wristY - 0.02f, wristY + 0.02f);

        hand.StopBendFingers();
        // The release shows on the controller at once, before another step. The joint, the fall
        // and the report are checked after 100 more frames.
        Assert.True(hand.AttachedObject == null);
        s.Run(100);
        Assert.Null(cube.GetComponent<FixedJoint>());
        Assert.InRange(cube.transform.position.Y, 0.79f, 0.82f);   // back on the table
        Assert.InRange(cube.velocity.Length(), 0f, 0.05f);
        Assert.Equal(JsonValueKind.Null, HandEntry(s).GetProperty("attached").ValueKind);
        // The first segment of each finger must be back at zero, to three decimals, so the hand
        // has really opened.
        Assert.All(hand.Parts.Fingers!, f => Assert.Equal(0f, f!.Parts[0]!.RotationValue, 3));
    }

    [Fact]
    public void ScriptedSceneGrabsAndReleasesThroughTheDriver()
    {
        using var s = Open("hand-grab");
        var hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        var attached = new List<string>();
        // Subscribing before the first frame catches every attachment, so the exact one-item list
        // also rules out a second grab by frame 190.
        hand.OnObjectAttached += b => attached.Add(b.name);
        s.Run(190);
        Assert.Equal(new[] { "Cube" }, attached);
        Assert.True(hand.AttachedObject != null);
        s.Run(100);
        Assert.True(hand.AttachedObject == null);
    }

    [Fact]
    public void PullingTheHeldObjectHardBreaksTheJointAndReleasesIt()
    {
        using var s = Open();
        var hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        // Set before the grab, since the joint made by the grab is expected to carry this value as
        // its breakForce.
        hand.Fingers.ForceToDetachObject = 30f;
        var cube = s.Engine.FindByPath("Cube")!.GetComponent<Rigidbody>()!;
        int detached = 0;
        hand.OnObjectDetached += () => detached++;
        LowerAndGrab(s, hand);
        Assert.True(hand.AttachedObject != null);
        Assert.Equal(30f, cube.GetComponent<FixedJoint>()!.breakForce);
        // Ten quiet frames show that merely holding the cube does not reach the limit of 30.
        s.Run(10);
        Assert.Equal(0, detached);
        // The force is applied anew for each step and the loop ends at the first detach, so the
        // count of 1 below is not blurred by further pulls.
        for (int i = 0; i < 5 && detached == 0; i++) { cube.AddForce(new Vector3(0f, 400f, 0f)); s.Step(); }   // away from the table, which would take a downward pull
        Assert.Equal(1, detached);
        Assert.True(hand.AttachedObject == null);
        Assert.All(hand.Parts.Fingers!, f => Assert.False(f!.IsHoldingObject));
        // The marker component on the cube is checked two frames after the break, unlike the
        // controller state, which is checked straight away.
        s.Run(2);
        Assert.Null(cube.GetComponent<AttachedObject>());
    }

    // steers the hand over each loose object in the scene, lowers it, closes it and lifts
    [Theory]
    [InlineData("Cube", 0f, 0f)]
    [InlineData("Cup", 0.35f, 0.05f)]
    [InlineData("Ball", -0.35f, 0.05f)]
    public void TheHandClosesOnAndLiftsEachObjectOnTheTable(string name, float x, float z)
    {
        using var s = Open();
        var hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        var body = s.Engine.FindByPath(name)!.GetComponent<Rigidbody>()!;
        s.Run(10);
        float rest = body.transform.position.Y;
        // Steers by the remaining distance, read afresh each frame: 0.35 m gives 1.05, clamped to
        // 1, while 0.1 m gives 0.3, so the hand slows as it arrives. It stops within 3 mm or after
        // 200 frames.
        for (int i = 0; i < 200; i++)
        {
            var w = hand.Parts.Wrist!.transform.position;
            var d = new Vector3(x - w.X, 0f, z - w.Z);
            if (d.Length() < 0.003f) break;
            hand.MoveForearm(new Vector3(Math.Clamp(d.X * 3f, -1f, 1f), 0f, Math.Clamp(d.Z * 3f, -1f, 1f)));
            s.Step();
        }
        Idle(s, hand, 20);
        // Lowers to a wrist height of 0.9 rather than for a fixed count of frames, with 100 frames
        // as the cap if that height is not reached.
        for (int i = 0; i < 100 && hand.Parts.Wrist!.transform.position.Y > 0.9f; i++) { hand.MoveForearm(new Vector3(0f, -0.05f, 0f)); s.Step(); }
        Idle(s, hand, 10);
        hand.StartBendFingers();
        for (int i = 0; i < 150 && hand.AttachedObject == null; i++) Idle(s, hand, 1);
        Assert.True(hand.AttachedObject != null, $"{name} was not grabbed");
        Assert.Same(body.gameObject, hand.AttachedObject!.gameObject);
        Idle(s, hand, 20);
        for (int i = 0; i < 50; i++) { hand.MoveForearm(new Vector3(0f, 0.05f, 0f)); s.Step(); }
        Idle(s, hand, 30);
        Assert.True(hand.AttachedObject != null, $"{name} was dropped while lifting");
        // Measured from the body's own resting height, since the three objects need not rest at
        // the same one.
        Assert.InRange(body.transform.position.Y - rest, 0.1f, 0.4f);
    }
}
