/*
 * Stacks two boxes, sets a third apart and checks which bodies each one reports as touching, then
 * measures that repeated queries allocate no memory.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

public sealed class TouchingBodiesTests
{
    [Fact]
    public void ABodyListsTheBodiesItRestsOnAndUnderButNotTheFloorAndAllocatesNothing()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var low = PhysicsScene.Box("Low", new Vector3(0f, 0.5f, 0f));
        var high = PhysicsScene.Box("High", new Vector3(0f, 1.5f, 0f));
        var apart = PhysicsScene.Box("Apart", new Vector3(3f, 0.5f, 0f));
        PhysicsScene.Run(engine, 100);

        // Room for 8 is reserved up front, so adding a result does not make the list grow and
        // count as an allocation.
        var into = new List<Rigidbody>(8);
        Assert.Equal(1, low.GetTouchingBodies(into));
        Assert.Same(high, into[0]);
        // Emptied between queries so that into[0] belongs to the latest one.
        into.Clear();
        Assert.Equal(1, high.GetTouchingBodies(into));
        Assert.Same(low, into[0]);
        into.Clear();
        Assert.Equal(0, apart.GetTouchingBodies(into)); // the floor is no body

        // The queries above have already run this code once, which keeps first-call costs out of
        // the count. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            into.Clear();
            low.GetTouchingBodies(into);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
