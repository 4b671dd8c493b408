/*
 * Checks input latency in three playable scenes by running a one-event pointer script through a
 * session. The forearm's X is read after frame 29, and frames 30 and 31 must then move it by more
 * than 2 mm.
 */
using Handful.Game.Tests.Scene;
using Handful.Platform.Host;

namespace Handful.Game.Tests.HandInput;

/// <summary>A pointer move reaches the forearm in the next physics step, in every scene a player plays.</summary>
public sealed class InputAtOnceTests
{
    [Theory]
    [InlineData("sandbox", "Hand")]
    [InlineData("kitchen", "Player/Hand")]
    [InlineData("shooter", "Player/Hand")]
    public void APointerMoveInFrame30HasMovedTheSteeredForearmByTheEndOfFrame31(string scene, string hand)
    {
        using var s = ReachTests.Open(scene);
        var forearm = s.Engine.FindByPath(hand + "/Forearm")!.transform;
        var script = InputScript.Parse("{\"events\": [{\"frame\": 30, \"mouse\": [20, 0]}]}", "test", out var errors);
        Assert.NotNull(script);
        s.Input = script!;
        while (s.FramesRun < 29) s.Step();
        // Taken just before the event's frame, so settling during the first 29 frames is not
        // counted as a response.
        float before = forearm.position.X;
        s.Step();
        s.Step();
        Assert.Equal(31, s.FramesRun);
        Assert.True(forearm.position.X - before > 0.002f, $"the forearm moved {forearm.position.X - before:0.0000} m by frame 31");
    }
}
