/*
 * Plays a recorded grab in the sandbox scene and then takes the held cube away, to check that the
 * hand cleans up after it. One class switches off or destroys the cube and expects empty touch
 * lists and fingers that can close again. The other loads a different scene during the hold and
 * expects no detach event and no release on the cube. RecordingMachine is the probe that notes the
 * events the cube receives.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

/// <summary>A body the fingers touch that is switched off or destroyed leaves their touch lists, so the hand closes again.</summary>
public sealed class DepartedTouchTests
{
    /// <summary>
    /// False switches the cube off, true destroys it; the hand has to treat both as the end of the
    /// touch.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldCubeThatGoesAwayFreesTheFingersAndTheHandClosesFullyOnTheNextPress(bool destroy)
    {
        using var s = HandSceneTests.Open("sandbox");
        var script = InputScript.Load(TestContent.Input("grab.json"), out var errors);
        Assert.Empty(errors);
        s.Input = script!;
        var hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        var cube = s.Engine.FindByPath("Things/Cube")!;
        s.Run(230);
        Assert.True(hand.AttachedObject != null && hand.AttachedObject!.gameObject == cube, "the script holds the cube by now");
        var segments = hand.Parts.Fingers!.SelectMany(f => f!.Parts!).ToList();
        // These two checks make the later ones meaningful: some segment really touches and some
        // segment really was stopped short.
        Assert.Contains(segments, p => p!.TouchingObjects!.Count > 0);
        Assert.Contains(segments, p => p!.RotationValue < 0.99f); // the cube stopped them

        // Makes this scene's engine the current one before objects are changed from outside Run.
        s.Engine.MakeCurrent();
        if (destroy) Object.Destroy(cube); else cube.SetActive(false);
        s.Run(3);
        Assert.True(hand.AttachedObject == null, "the hand let go of what went away");
        Assert.All(segments, p => Assert.Empty(p!.TouchingObjects!));

        // The button must go up before it goes down again, because a segment stopped by a touch
        // stays held until the fingers are released. Frame numbers count on from FramesRun, and
        // 120 frames leave about 80 after the press for closing. The doubled braces are the
        // interpolation holes, so the JSON can keep its single ones.
        s.Input = InputScript.Parse($$"""{ "events": [ { "frame": {{s.FramesRun + 2}}, "up": ["Mouse0"] }, { "frame": {{s.FramesRun + 40}}, "down": ["Mouse0"] } ] }""", "inline", out _)!;
        s.Run(120);
        Assert.All(segments, p => Assert.True(p!.RotationValue > 0.99f, $"{p.name} stopped at {p.RotationValue:0.00}"));
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level == LogLevel.Error);
    }
}

public sealed class TeardownWhileHoldingTests
{
    [Fact]
    public void LeavingTheSceneWhileHoldingRunsNoReleaseOnTheObjectsThatGo()
    {
        using var s = HandSceneTests.Open("sandbox");
        s.Input = InputScript.Load(TestContent.Input("grab.json"), out _)!;
        s.Run(230);
        var hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        Assert.True(hand.AttachedObject != null, "the script holds the cube by now");
        var cube = s.Engine.FindByPath("Things/Cube")!;
        // Keeps the list itself, which can still be read after the cube and its component are
        // gone.
        var heard = cube.AddComponent<RecordingMachine>().Heard; // "Deanimate" if a release runs
        int detached = 0;
        hand.OnObjectDetached += () => detached++;

        Assert.True(s.Load("kitchen").Loaded); // the cube goes before the hand: it comes first in the scene
        s.Run(3);
        Assert.Equal(0, detached);
        Assert.Empty(heard);
        Assert.DoesNotContain(s.Engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
    }
}

/// <summary>A state machine that keeps the names of the events sent to it.</summary>
public sealed class RecordingMachine : StateMachine
{
    public readonly List<string> Heard = new();
    /// <summary>
    /// Does not call the base method, so an event is noted but starts nothing in the machine.
    /// </summary>
    public override void SendEvent(string eventName) => Heard.Add(eventName);
}
