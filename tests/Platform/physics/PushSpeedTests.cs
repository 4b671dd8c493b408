using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

/// <summary>A body with a push speed cap sends what it touches off no faster than the cap, measured from its reference.</summary>
public sealed class PushSpeedTests
{
    /// <summary>A kinematic paddle sweeps at 2 m/s into a light box on the floor; the box's fastest speed and the paddle's.</summary>
    static (float Box, float Paddle) Sweep(float cap, bool referenceAtRest)
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var paddle = PhysicsScene.Box("Paddle", new Vector3(-0.5f, 0.2f, 0f), 0.3f, kinematic: true);
        paddle.maxPushSpeed = cap;
        if (referenceAtRest)
        {
            var still = PhysicsScene.Box("Palm", new Vector3(0f, 5f, 0f), 0.2f, kinematic: true);
            paddle.pushReference = still;
        }
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.1f, 0f), 0.2f, mass: 0.1f);
        PhysicsScene.Run(engine, 10);
        float fastest = 0f;
        for (int i = 0; i < 30; i++)
        {
            paddle.MovePosition(paddle.transform.position + new Vector3(2f * PhysicsScene.Step, 0f, 0f));
            engine.Tick(PhysicsScene.Step);
            fastest = MathF.Max(fastest, box.velocity.X);
        }
        return (fastest, 2f);
    }

    [Fact]
    public void APushedBodyMovesNoFasterThanTheCapFromTheReference()
    {
        var (free, _) = Sweep(float.PositiveInfinity, referenceAtRest: true);
        Assert.True(free > 1.5f, $"the paddle sent the box off at only {free:0.00} m/s: the fixture shows nothing");
        var (capped, _) = Sweep(0.1f, referenceAtRest: true);
        Assert.True(capped <= 0.1f + 1e-3f, $"capped at 0.1 m/s from a body at rest, the box went {capped:0.000} m/s");
    }

    [Fact]
    public void WithoutAReferenceTheCapIsMeasuredFromThePusher()
    {
        var (box, paddle) = Sweep(0.1f, referenceAtRest: false);
        Assert.True(box > 1.5f, $"the box went only {box:0.00} m/s: it should keep up with the paddle");
        Assert.True(box <= paddle + 0.1f + 1e-3f, $"the box went {box:0.000} m/s ahead of a {paddle} m/s paddle");
    }
}
