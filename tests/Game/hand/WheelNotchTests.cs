/*
 * Replays sparse wheel notches as input scripts and measures how far they move the hand. The lift
 * test starts from WheelLiftTests.HoldingTheCube, with the cube already grabbed, and the other
 * from a settled, empty hand in the same sandbox scene. Measured distances go to the test output.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;
using Xunit.Abstractions;

namespace Handful.Game.Tests.Hand;

/// <summary>A slowly turned wheel: a notch every several frames, each a clear step up, holding or not.</summary>
public sealed class WheelNotchTests(ITestOutputHelper output)
{
    /// <summary>
    /// The new script replaces the one that made the grab, so it lists the Mouse0 press itself and
    /// gives no release.
    /// </summary>
    static string Notches(int first, int every, int count, int sign = 1)
    {
        var events = new List<string> { """{ "frame": 1, "down": ["Mouse0"] }""" };
        for (int i = 0; i < count; i++) events.Add($$"""{ "frame": {{first + i * every}}, "scroll": {{sign}} }""");
        return "{ \"events\": [" + string.Join(",", events) + "] }";
    }

    [Theory]
    // frames between notches, notches
    [InlineData(6, 6)]
    [InlineData(8, 8)]
    public void SparseNotchesAfterAGrabLiftTheHeldCubeATenthOfAMetre(int every, int notches)
    {
        using var s = WheelLiftTests.HoldingTheCube(out var hand, out var cube);
        float start = cube.position.Y;

        s.Input = InputScript.Parse(Notches(s.FramesRun + 2, every, notches), "notches", out _)!;
        // For 6 notches 6 frames apart this runs 66 frames; the last notch falls 32 frames in,
        // which leaves 34 for the lift to finish.
        s.Run(notches * every + 30);
        float lifted = cube.position.Y - start;
        output.WriteLine($"{notches} notches every {every} frames lifted the cube {lifted:0.000} m");
        Assert.True(hand.AttachedObject != null, "the cube was dropped");
        Assert.True(lifted >= 0.1f, $"{notches} notches every {every} frames lifted the cube {lifted:0.000} m");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void OneNotchMovesTheFreeHandSomeCentimetresAndItStaysThere(int sign)
    {
        using var s = HandSceneTests.Open("sandbox");
        s.Run(60); // the rig settles
        var wrist = s.Engine.FindByPath("Hand/Wrist")!.transform;
        float start = wrist.position.Y;
        s.Input = InputScript.Parse($$"""{ "events": [{ "frame": {{s.FramesRun + 2}}, "scroll": {{sign}} }] }""", "notch", out _)!;
        s.Run(40);
        // Multiplying by sign makes a move in the notch's direction positive, so one range serves
        // both cases.
        float moved = (wrist.position.Y - start) * sign;
        output.WriteLine($"one notch ({sign}) moved the free hand {moved:0.000} m");
        Assert.InRange(moved, 0.025f, 0.08f);
        float there = wrist.position.Y;
        s.Input = InputScript.Empty;
        s.Run(60);
        Assert.InRange(wrist.position.Y - there, -0.01f, 0.01f);
    }
}
