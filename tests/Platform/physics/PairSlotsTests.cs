using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Physics;

namespace Handful.Platform.Tests.Physics;

/// <summary>
/// Jitter2's pair set is kept small for the pairs it holds, and collisions found through a set
/// made smaller, grown again by Jitter2 and made smaller once more are the same as ever.
/// </summary>
public sealed class PairSlotsTests
{
    [Theory]
    [InlineData(16384, 90, 1024)]
    [InlineData(16384, 0, 1024)]
    [InlineData(16384, 400, 4096)]   // 8 slots a pair, rounded up
    [InlineData(16384, 600, 0)]      // would be 8192: not yet a quarter of what it has
    [InlineData(1024, 90, 0)]
    [InlineData(1024, 127, 0)]       // the fewest it is made
    [InlineData(65536, 100, 1024)]
    public void ASetIsMadeSmallerOnlyWhenFarLargerThanItsPairsNeed(int slots, int pairs, int expected)
        => Assert.Equal(expected, PairSlots.Target(slots, pairs));

    static (int Slots, int Pairs) Info(Engine engine) => engine.Physics.W.DynamicTree.HashSetInfo;

    [Fact]
    public void BodiesKeepMeetingThroughASetThatShrankGrewAndShrankAgain()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var keeper = PhysicsScene.Box("Keeper", new Vector3(0f, 0.25f, 0f), size: 0.5f);
        PhysicsScene.Run(engine, 2);
        Assert.Equal(PairSlots.FewestSlots, Info(engine).Slots);

        // a heap of small boxes whose boxes overlap: far more pairs than the small set takes
        var heap = new List<Rigidbody>();
        for (int x = 0; x < 12; x++)
        for (int y = 0; y < 6; y++)
        for (int z = 0; z < 12; z++)
            heap.Add(PhysicsScene.Box($"B{x}.{y}.{z}", new Vector3(3f + x * 0.11f, 0.06f + y * 0.11f, z * 0.11f), size: 0.1f, mass: 0.1f));
        PhysicsScene.Run(engine, 5);
        var grown = Info(engine);
        Assert.True(grown.Pairs > PairSlots.FewestSlots / 2, $"the heap should make many pairs, made {grown.Pairs}");
        Assert.True(grown.Slots >= 2 * grown.Pairs, $"{grown.Pairs} pairs in {grown.Slots} slots");

        PhysicsScene.Run(engine, 100);
        foreach (var b in heap) Assert.True(b.position.Y > 0.03f, $"{b.name} sank to {b.position.Y}");

        foreach (var b in heap) Object.Destroy(b.gameObject);
        // Jitter2 lets the pairs of removed bodies go a slice of the set at a time, all within 128 steps
        PhysicsScene.Run(engine, 140);
        Assert.Equal(PairSlots.FewestSlots, Info(engine).Slots);

        // what falls now still lands on what lies there
        var dropped = PhysicsScene.Box("Dropped", new Vector3(0f, 1.5f, 0f), size: 0.5f);
        PhysicsScene.Run(engine, 120);
        Assert.True(dropped.position.Y > 0.7f, $"the dropped box fell through the keeper to {dropped.position.Y}");
        Assert.True(keeper.position.Y > 0.2f, $"the keeper sank to {keeper.position.Y}");
    }
}
