using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

/// <summary>
/// A hand lowered all the way where it starts in the shooter presses its palm onto the bench's
/// front edge and is pushed back off it; steered forward after that, it must go. The contact with
/// the edge that Jitter2 kept once the palm had parted from it held the palm in place.
/// </summary>
public sealed class EdgeLiftTests
{
    [Theory]
    [InlineData("forward", 0f, -6f)]
    [InlineData("sideways", 6f, 0f)]
    public void AHandLoweredOntoTheBenchEdgeIsSteeredAwayFromIt(string way, float dx, float dy)
    {
        using var s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        var loaded = s.Load("shooter");
        Assert.True(loaded.Loaded, string.Join("\n", loaded.Errors));
        s.Input = InputScript.Parse($$"""
            { "events": [ {"frames": [5, 45], "scroll": -0.5}, {"frames": [100, 200], "mouse": [{{dx}}, {{dy}}]} ] }
            """, "edge test", out var errors)!;
        Assert.Empty(errors);
        s.Run(99);
        var hand = s.Engine.FindByPath("Player/Hand")!.GetComponent<HandPhysicsController>()!;
        var wrist = hand.Parts.Wrist!.transform;
        var before = wrist.position;
        Assert.True(before.Y < 0.96f, $"the hand did not come down onto the bench: wrist at {before}");
        s.Run(101);
        var moved = wrist.position - before;
        float along = way == "forward" ? moved.Z : moved.X;
        Assert.True(along > 0.3f, $"the hand moved {along:F3} m {way} (wrist from {before} to {wrist.position})");
    }
}
