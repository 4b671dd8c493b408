using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

// the engine's static facade, not the namespace of the same name these tests sit beside
using Physics = Handful.Platform.Physics.Physics;

public sealed class IgnoreCollisionTests
{
    [Fact]
    public void IgnoringAPairThatAlreadyTouchesRemovesTheContactAtOnce()
    {
        using var engine = GameHost.Bare();
        var floor = PhysicsScene.Floor().GetComponent<BoxCollider>()!;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
        var other = PhysicsScene.Box("Other", new Vector3(3f, 0.5f, 0f));
        PhysicsScene.Run(engine, 100);
        Assert.Single(box._body!.Contacts);

        var boxCollider = box.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(boxCollider, floor);
        Assert.True(Physics.GetIgnoreCollision(floor, boxCollider));
        Assert.Empty(box._body!.Contacts);

        PhysicsScene.Run(engine, 20);
        Assert.True(box.transform.position.Y < 0f, $"box at {box.transform.position.Y} should fall through the floor");
        Assert.InRange(other.transform.position.Y, 0.45f, 0.55f);

        Physics.IgnoreCollision(other.GetComponent<BoxCollider>()!, floor, true);
        Physics.IgnoreCollision(other.GetComponent<BoxCollider>()!, floor, false);
        PhysicsScene.Run(engine, 20);
        Assert.InRange(other.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void APairIgnoredBeforeItMetCollidesOnceLetGoEvenWhenNothingMoves()
    {
        // the broad phase never lists an ignored pair, and a body at rest is not looked at again:
        // letting the pair go must list it at once, or the box would stay sunk in the floor
        using var engine = GameHost.Bare();
        engine.Physics.Gravity = Vector3.Zero;
        var floor = PhysicsScene.Floor().GetComponent<BoxCollider>()!;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.45f, 0f));
        Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, floor);
        PhysicsScene.Run(engine, 3);
        Assert.Equal(0.45f, box.transform.position.Y, 3);

        Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, floor, false);
        PhysicsScene.Run(engine, 30);
        Assert.True(box.transform.position.Y > 0.47f, $"box at {box.transform.position.Y} should be pushed out of the floor");
    }
}
