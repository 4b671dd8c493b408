using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

/// <summary>A wheel gives single notches with idle frames between them: they lift a held object, and it stays where they left it.</summary>
public sealed class WheelLiftTests
{
    [Theory]
    // frames between notches (1: a notch every frame; 4: a wheel spun at about 12 notches a second), notches, least lift (m)
    [InlineData(1, 25, 0.1f)]
    [InlineData(4, 25, 0.04f)]
    public void NotchesOfTheWheelLiftAHeldCubeAndTheHandHoldsItThere(int every, int notches, float least)
    {
        using var s = HoldingTheCube(out var hand, out var cube);
        float start = cube.position.Y;

        var events = new List<string> { """{ "frame": 1, "down": ["Mouse0"] }""" };
        for (int i = 0; i < notches; i++) events.Add($$"""{ "frame": {{s.FramesRun + 2 + i * every}}, "scroll": 1 }""");
        s.Input = InputScript.Parse("{ \"events\": [" + string.Join(",", events) + "] }", "notches", out _)!;
        s.Run(notches * every + 20);
        float lifted = cube.position.Y - start;
        Assert.True(lifted > least, $"{notches} notches lifted the cube {lifted:0.000} m");

        s.Run(100); // no input: the fixation keeps it up under its weight
        Assert.True(hand.AttachedObject != null, "the cube was dropped");
        Assert.InRange(cube.position.Y - start - lifted, -0.02f, 0.02f);
    }

    /// <summary>The sandbox where grab.json has taken the red cube and not yet lifted it.</summary>
    internal static HeadlessSession HoldingTheCube(out HandPhysicsController hand, out Transform cube)
    {
        var s = HandSceneTests.Open("sandbox");
        var grab = InputScript.Load(TestContent.Input("grab.json"), out var errors)!;
        Assert.Empty(errors);
        s.Input = grab;
        s.Run(215); // the script's grab, before its own lift
        hand = s.Engine.FindByPath("Hand")!.GetComponent<HandPhysicsController>()!;
        cube = s.Engine.FindByPath("Things/Cube")!.transform;
        Assert.True(hand.AttachedObject != null && hand.AttachedObject!.transform == cube, "the script holds the cube by now");
        return s;
    }
}
