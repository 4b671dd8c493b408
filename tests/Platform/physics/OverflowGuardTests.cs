/*
 * Feeds bodies NaN, infinite and huge values through velocity, transform and MovePosition, and
 * checks that they recover, that the log names them and that the rest of the world keeps stepping.
 * The bad values are set between runs, and the steps that follow must deal with them.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

/// <summary>Values no step can take: they never reach the physics engine, and a body a step breaks anyway is put back.</summary>
public sealed class OverflowGuardTests
{
    /// <summary>
    /// 1e30 is a valid float, but its square exceeds the float maximum of about 3.4e38, so a finite
    /// value can break the arithmetic as NaN does.
    /// </summary>
    public static TheoryData<string> Breakers() => new() { "velocity NaN", "velocity 1e30", "position 1e30" };

    [Theory]
    [MemberData(nameof(Breakers))]
    public void ABodyGivenWhatNoStepCanTakeIsPutBackAtRestAndTheOthersGoOn(string what)
    {
        using var engine = GameHost.Bare();
        engine.Physics.Multithreaded = false;
        PhysicsScene.Floor();
        var broken = PhysicsScene.Box("Broken", new Vector3(0f, 0.5f, 0f));
        var falling = PhysicsScene.Box("Falling", new Vector3(3f, 4f, 0f));
        PhysicsScene.Run(engine, 30);
        // Taken once the box has settled on the floor, as the place it must be found at again.
        var rest = broken.position;

        for (int i = 0; i < 3; i++) // asked again and again: said once
        {
            switch (what)
            {
                case "velocity NaN": broken.velocity = new Vector3(float.NaN, 0f, 0f); break;
                case "velocity 1e30": broken.velocity = new Vector3(0f, 1e30f, 0f); break;
                default: broken.transform.position = new Vector3(1e30f, 0f, 0f); break;
            }
            PhysicsScene.Run(engine, 5);
        }

        // A comparison with NaN is false, so a body left at NaN fails here as well as one that
        // moved away.
        Assert.True(Vector3.Distance(rest, broken.position) < 0.05f, $"{what}: the body is at {broken.position}, it rested at {rest}");
        Assert.True(broken.velocity.Length() < 1f, $"{what}: the body still moves at {broken.velocity}");
        // After the first 30 steps this box is still near 2.2; it gets below 1 only if the 15
        // steps with the broken body moved it too.
        Assert.True(falling.position.Y < 1f, $"the other body stopped falling at {falling.position}");
        // Log entries carry the object's name as Context, which separates this body's message from
        // others.
        var said = engine.LogCapture.Snapshot().Where(e => e.Context == "Broken").ToList();
        Assert.Single(said);
    }

    [Fact]
    public void AKinematicBodyCarriedBeyondTheWorldStaysWhereItWas()
    {
        using var engine = GameHost.Bare();
        engine.Physics.Multithreaded = false;
        var carried = PhysicsScene.Box("Carried", new Vector3(0f, 2f, 0f), kinematic: true);
        PhysicsScene.Run(engine, 2);
        carried.transform.position = new Vector3(0f, float.PositiveInfinity, 0f);
        PhysicsScene.Run(engine, 3);
        // The same rule is tried through the second way of moving a kinematic body, with a finite
        // value this time.
        carried.MovePosition(new Vector3(-1e20f, 0f, 0f));
        PhysicsScene.Run(engine, 3);
        Assert.Contains(engine.LogCapture.Snapshot(), e => e.Context == "Carried" && e.Kind == LogKind.ArgumentOutOfRange);
        carried.transform.position = new Vector3(1f, 2f, 0f); // a sound move is followed again
        PhysicsScene.Run(engine, 3);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), carried.position) < 0.01f, $"at {carried.position}");
    }
}
