using Handful.Platform;

namespace Handful.Platform.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void BoxFallsOntoFloorAndRests()
    {
        using var engine = new Engine();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f));
        PhysicsScene.Run(engine, 150);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.56f);
        Assert.True(box.velocity.Length() < 0.05f, $"speed {box.velocity.Length()}");
    }
}
