/*
 * Plays the shipped sandbox scene through a headless session, with input scripts loaded from the
 * test content. The first test runs one script to just before the grab, then to its end, and then
 * swaps in a longer script that adds the release. Its frame counts and positions depend on the
 * scene's layout, so a change to either the scene or the scripts can break it. The second test
 * checks only how the scene's components are wired together.
 */
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>The sandbox played end to end through the headless host with the committed input scripts.</summary>
public sealed class SandboxGrabTests
{
    static string Script(string name) => TestContent.Input(name);

    /// <summary>
    /// Parse errors fail the test here, which is why the null-forgiving return is justified.
    /// </summary>
    static InputScript LoadScript(string name)
    {
        var script = InputScript.Load(Script(name), out var errors);
        Assert.Empty(errors);
        return script!;
    }

    /// <summary>
    /// Warnings count as problems too; only entries at the Info level are let through.
    /// </summary>
    static List<LogEntry> Problems(Engine e) => e.LogCapture.Snapshot().FindAll(x => x.Level != LogLevel.Info);

    [Fact]
    public void PointerAndWheelBringTheHandToTheCubeTheLeftButtonHoldsItAndReleasingDropsIt()
    {
        using var session = new HeadlessSession(TestContent.Root);
        var loaded = session.Load("sandbox");
        Assert.True(loaded.Loaded, string.Join("\n", loaded.Errors));
        session.Input = LoadScript("grab.json");
        var engine = session.Engine;
        var hand = engine.Find("Hand")!.GetComponent<HandPhysicsController>()!;
        var cube = engine.Find("Things/Cube")!;
        var hint = engine.Find("Interface")!.GetComponent<ControlsHint>()!;
        // Counters, not flags, so a cube that is dropped and caught again on the way would fail
        // the test.
        int attached = 0, detached = 0;
        hand.OnObjectAttached += body => { attached++; Assert.Same(cube, body.gameObject); };
        hand.OnObjectDetached += () => detached++;

        session.Run(169); // up, across, level again and down: nothing held yet
        Assert.True(hand.AttachedObject == null);
        Assert.True(hint.Visible);
        var wrist = engine.Find("Hand/Wrist")!.transform.position;
        // The wrist must be within 3 cm of the cube along X, which separates a steering error from
        // a failed grab.
        Assert.InRange(wrist.X, cube.transform.position.X - 0.03f, cube.transform.position.X + 0.03f);

        // The session has already run 169 frames, so only the rest of the script is played.
        session.Run(session.Input.LastFrame - session.FramesRun);
        Assert.Equal(1, attached);
        Assert.True(hand.AttachedObject != null);
        Assert.Same(cube, hand.AttachedObject!.gameObject);
        // Being attached is not enough: the cube has to have risen well clear of its resting
        // height of about 0.8.
        Assert.True(cube.transform.position.Y > 0.95f, $"the cube was lifted to {cube.transform.position.Y}");
        Assert.False(hint.Visible);
        // the camera followed the hand across
        var camera = engine.Find("Main Camera")!.transform.position;
        Assert.True(camera.X > -0.4f + 0.1f, $"camera at {camera}"); // it started 0.4 to the left of the wrist at 0

        session.Input = LoadScript("grab-and-drop.json"); // the same frames, then the release
        // Frame numbers count from the start of the session, so the new script continues from the
        // current frame and its earlier events are not played again.
        session.Run(session.Input.LastFrame - session.FramesRun);
        Assert.Equal(1, detached);
        Assert.True(hand.AttachedObject == null);
        // The marker component on the cube must go as well, not just the hand's reference to it.
        Assert.Null(cube.GetComponent<AttachedObject>());
        Assert.InRange(cube.transform.position.Y, 0.78f, 0.83f); // back on the table top
        Assert.Empty(Problems(engine));
    }

    [Fact]
    public void TheSandboxCarriesTheInputTheCameraAndTheInterface()
    {
        using var session = new HeadlessSession(TestContent.Root);
        var loaded = session.Load("sandbox");
        Assert.True(loaded.Loaded, string.Join("\n", loaded.Errors));
        var engine = session.Engine;
        var hand = engine.Find("Hand")!;
        Assert.NotNull(hand.GetComponent<HandPhysicsStandaloneInput>());
        var follow = engine.Find("Main Camera")!.GetComponent<HandPhysicsCamera>()!;
        // The camera follows the wrist, which moves with the hand, and not the root object.
        Assert.Same(engine.Find("Hand/Wrist")!.transform, follow.CameraTarget);
        var ui = engine.Find("Interface")!;
        Assert.Same(hand.GetComponent<HandPhysicsController>(), ui.GetComponent<ControlsHint>()!.Controller);
        var rig = ui.GetComponent<TouchControls>()!;
        Assert.Equal(2, rig.AxisButtons.Length);
        // Grab needs one persistent listener for the press and one for the release, or the
        // on-screen button could close the hand without opening it.
        Assert.Contains(rig.Buttons, b => b.Label == "Grab" && b.OnPress.GetPersistentEventCount() == 1 && b.OnRelease.GetPersistentEventCount() == 1);
        // A few frames let the components start, so the lock and any start-up warnings can be
        // seen.
        session.Run(5);
        Assert.True(engine.InputState.cursorLocked, "play locks the pointer");
        Assert.Empty(Problems(engine));
    }
}
