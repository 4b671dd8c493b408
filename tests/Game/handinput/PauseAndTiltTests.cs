/*
 * Plays scripted input in full scenes to check how pointer motion, the right button and the tilt
 * setting combine, and what a pause does to held bend keys. Script turns inline JSON into an input
 * script and fails with the parser's errors, while sessions advance by whole frames. Event frame
 * numbers therefore have to agree with the Run counts that follow. The panel's tilt setting acts
 * by changing the axis names on the hand input, and those names are asserted directly.
 */
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Tests.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>The default control scheme, the pause panel's "Tilt with movement" and what a pause does to held buttons.</summary>
public sealed class PauseAndTiltTests
{
    static InputScript Script(string json)
    {
        var script = InputScript.Parse(json, "inline", out var errors);
        Assert.True(script is not null, string.Join("\n", errors));
        return script!;
    }

    /// <summary>Degrees the part is turned from its rest pose.</summary>
    static float TwistOf(Transform t) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(t.localRotation.W))) * 180f / MathF.PI;

    [Theory]
    // tilt setting, right button held: whether pointer motion moves the hand, whether it twists it
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, true)]
    public void PointerMotionMovesUnlessTheRightButtonTurnsItIntoTwistOrTiltIsOn(bool tilt, bool rightButton, bool moves, bool twists)
    {
        using var s = HandSceneTests.Open("sandbox");
        var panel = s.Engine.FindByPath("Interface")!.GetComponent<PausePanel>()!;
        s.Run(2);
        panel.TiltWithMovement = tilt;
        var forearm = s.Engine.FindByPath("Hand/Forearm")!.transform;
        var wrist = s.Engine.FindByPath("Hand/Wrist")!.transform;
        var start = forearm.position;
        // The button goes down one frame before the motion starts, so no pointer movement is
        // handled without it.
        string press = rightButton ? """{ "frame": 4, "down": ["Mouse1"] },""" : "";
        // Twenty frames of equal motion on both axes, enough to tell a deliberate move from
        // settling.
        s.Input = Script($$"""{ "events": [ {{press}} { "frames": [5, 24], "mouse": [6, -6] } ] }""");
        s.Run(40);

        float moved = Vector3.Distance(forearm.position, start);
        // Either part may take the twist, so the larger counts. TwistOf takes twice the arc cosine
        // of the absolute W, so W and -W give the same angle; a W of about 0.9962 gives 10
        // degrees.
        float twist = MathF.Max(TwistOf(forearm), TwistOf(wrist));
        // The gap between the two limits (0.005 and 0.1 m, likewise 0.5 and 10 degrees) keeps
        // small physical drift from deciding the result.
        Assert.True(moves ? moved > 0.1f : moved < 0.005f, $"moved {moved:0.000} m");
        Assert.True(twists ? twist > 10f : twist < 0.5f, $"twisted {twist:0.0} degrees");
    }

    [Fact]
    public void TiltWithMovementIsOffByDefaultAndKeptIntoTheNextScene()
    {
        using var s = HandSceneTests.Open("sandbox");
        s.Run(2);
        var panel = s.Engine.FindByPath("Interface")!.GetComponent<PausePanel>()!;
        var input = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsStandaloneInput>()!;
        Assert.False(panel.TiltWithMovement);
        // With tilt off, the rotation axes are the twist axes, so plain pointer motion does not
        // turn the hand.
        Assert.Equal((InputState.TwistX, InputState.TwistY), (input.RotateForearmAxis, input.RotateWristAxis));

        panel.ToggleTiltWithMovement();
        Assert.Equal(("Mouse X", "Mouse Y"), (input.RotateForearmAxis, input.RotateWristAxis));

        Assert.True(s.Load("kitchen").Loaded);
        s.Run(3);
        // The hand input in the new scene is a different component, so its axis names show that
        // the setting outlived the first scene.
        var player = s.Engine.FindByPath("Player/Hand")!.GetComponent<HandPhysicsStandaloneInput>()!;
        Assert.Equal(("Mouse X", "Mouse Y"), (player.RotateForearmAxis, player.RotateWristAxis));
        var kitchenPanel = s.Engine.FindByPath("Player/Interface")!.GetComponent<PausePanel>()!;
        // Toggling from the second panel must turn tilt off, which shows that this panel also
        // started from the kept value.
        kitchenPanel.ToggleTiltWithMovement();
        Assert.Equal((InputState.TwistX, InputState.TwistY), (player.RotateForearmAxis, player.RotateWristAxis));
    }

    [Theory]
    // the bend key, the finger it bends (-1: all), whether it is let go during the pause
    [InlineData("Mouse0", -1, true)]
    [InlineData("Mouse0", -1, false)]
    [InlineData("F", 1, true)]
    [InlineData("Space", 0, true)]
    public void AButtonLetGoDuringThePauseIsLetGoWhenPlayResumes(string key, int finger, bool letGo)
    {
        using var s = HandSceneTests.Open("sandbox");
        var hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        var panel = s.Engine.FindByPath("Interface")!.GetComponent<PausePanel>()!;
        // The release falls at frame 20, inside the pause that lasts from frame 10 to frame 30.
        string release = letGo ? $$"""{ "frame": 20, "up": ["{{key}}"] },""" : "";
        s.Input = Script($$"""
        { "events": [
            { "frame": 5, "down": ["{{key}}"] },
            { "frame": 10, "down": ["Escape"] }, { "frame": 11, "up": ["Escape"] },
            {{release}}
            { "frame": 30, "down": ["Escape"] }, { "frame": 31, "up": ["Escape"] }
        ] }
        """);
        bool Bending() => finger < 0 ? hand.Parts.Fingers!.All(f => f!.IsBending) : hand.Parts.Fingers![finger]!.IsBending;
        // Frame 25 lies after the release and before the resume, so the finger must still be bent
        // even when its key is already up.
        s.Run(25);
        Assert.True(panel.Paused);
        Assert.True(Bending(), "the pause itself lets nothing go");
        s.Run(10);
        Assert.False(panel.Paused);
        // Five frames after the resume the finger follows the key's real state: open if it was let
        // go, bent if it is still held.
        Assert.Equal(!letGo, Bending());
        // For the all-fingers rows the filter selects nothing and the check passes trivially; it
        // matters only for the single-finger keys.
        Assert.True(hand.Parts.Fingers!.Where((_, i) => finger >= 0 && i != finger).All(f => !f!.IsBending), "only that finger was bent");
    }
}
