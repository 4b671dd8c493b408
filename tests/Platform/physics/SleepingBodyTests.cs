/*
 * Lets bodies fall asleep, then moves a transform, a parent, a child collider or another body, and
 * checks through IsSleeping, poses and rays that the world noticed. SettledBox prepares the common
 * start: a floor and one box that has proved to be asleep. Changes are followed by at least one
 * step before the asserts, since that is when a moved transform is carried over to the physics
 * side. The first test checks the opposite direction, that sleep leaves the transform unwritten.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

// the engine's static facade, not the namespace of the same name these tests sit beside
using Physics = Handful.Platform.Physics.Physics;

/// <summary>
/// The physics world visits only awake bodies and transforms that moved; these check that a
/// sleeping body is left alone and that every way of moving something still reaches Jitter2.
/// </summary>
public sealed class SleepingBodyTests
{
    static Rigidbody SettledBox(Engine engine, Transform? parent = null)
    {
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
        if (parent != null) box.transform.SetParent(parent, true);
        PhysicsScene.Run(engine, 150);
        // Asserted here so that a test about sleep cannot pass on a box that was awake throughout.
        Assert.True(box.IsSleeping(), "the box should have fallen asleep");
        return box;
    }

    [Fact]
    public void ASleepingBodysTransformIsNotWrittenAndHoldsItsLastPose()
    {
        using var engine = GameHost.Bare();
        var parent = new GameObject("Shelf").transform;
        // The parent is shifted and turned so that world and local pose differ; a pose written
        // back without regard to the parent would show up below.
        parent.position = new Vector3(1f, 0f, 2f);
        parent.rotation = Quat.Euler(0f, 30f, 0f);
        var box = SettledBox(engine, parent);
        var t = box.transform;
        // the pose the body fell asleep with went back to the transform in that very step
        Assert.True(Vector3.Distance(box.position, t.position) < 1e-5f, $"body at {box.position}, transform at {t.position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(box.rotation, t.rotation)) > 1f - 1e-6f);

        t.hasChanged = false;
        // Two witnesses for a write: the flag cleared above and this counter. Both must be
        // unchanged after 30 more steps.
        uint version = t._version;
        PhysicsScene.Run(engine, 30);
        Assert.True(box.IsSleeping());
        Assert.False(t.hasChanged, "a sleeping body's transform was written");
        Assert.Equal(version, t._version);
    }

    public static TheoryData<string> Moves => new() { "own transform", "parent", "rotation" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AScriptMovingASleepingBodysTransformWakesItAndTheBodyFollows(string move)
    {
        using var engine = GameHost.Bare();
        var parent = new GameObject("Holder").transform;
        var box = SettledBox(engine, parent);
        switch (move)
        {
            case "own transform": box.transform.position = new Vector3(3f, 2f, 0f); break;
            // The box sits about 0.5 above its parent's origin, so this brings it to (3, 2, 0),
            // the same place as the case above, and both can share the asserts below.
            case "parent": parent.position = new Vector3(3f, 1.5f, 0f); break;
            default: box.transform.rotation = Quat.Euler(0f, 0f, 40f); break;
        }
        PhysicsScene.Run(engine, 1);
        Assert.False(box.IsSleeping(), "the moved body still sleeps");
        if (move == "rotation")
        {
            Assert.True(Quaternion.Dot(box.rotation, Quat.Euler(0f, 0f, 40f)) > 0.99f, $"body turned to {box.rotation}");
            // The turned box stays near x = 0, so the position checks below do not apply to it.
            return;
        }
        Assert.InRange(box.position.X, 2.99f, 3.01f);
        // One step of falling costs about 4 mm, so the body is still close to height 2.
        Assert.True(box.position.Y > 1.5f, $"body at {box.position}");
        PhysicsScene.Run(engine, 100);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f); // it fell from where the script put it
        Assert.InRange(box.transform.position.X, 2.9f, 3.1f);
    }

    [Fact]
    public void AStaticColliderMovedByAScriptIsHitWhereItNowIs()
    {
        using var engine = GameHost.Bare();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        // An unrelated body far from the ray, without gravity so that it stays there.
        PhysicsScene.Box("Box", new Vector3(20f, 0f, 0f)).useGravity = false;
        PhysicsScene.Run(engine, 2);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var before));
        // The wall's edge is 1, so its near face is half a unit before its centre: 4.5 here and
        // 7.5 after the move.
        Assert.InRange(before.point.Z, 4.49f, 4.51f);

        wall.transform.position = new Vector3(0f, 0f, 8f);
        PhysicsScene.Run(engine, 1);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var after));
        Assert.InRange(after.point.Z, 7.49f, 7.51f);
    }

    [Fact]
    public void AChildColliderMovedOnASleepingCompoundIsPlacedAgainAndWakesIt()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f));
        var flap = new GameObject("Flap");
        flap.transform.SetParent(crate.transform, false);
        // Half the crate (0.5) plus half the flap (0.25): the two shapes start out flush, as one
        // body.
        flap.transform.localPosition = new Vector3(0f, 0f, 0.75f);
        flap.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.5f);
        PhysicsScene.Run(engine, 200);
        Assert.True(crate.IsSleeping());

        flap.transform.localPosition = new Vector3(0f, 0f, 2.75f);
        PhysicsScene.Run(engine, 1);
        Assert.False(crate.IsSleeping(), "moving the flap should wake its body");
        Assert.True(Physics.Raycast(new Vector3(0f, 0.5f, 10f), -Vector3.UnitZ, out var hit));
        // The flap's far face is now at 2.75 + 0.25 = 3. A shape left in its old place would be
        // hit at 1.
        Assert.InRange(hit.point.Z, 2.9f, 3.1f);
    }

    [Fact]
    public void AKinematicBodyMovedWhileAsleepPushesWhatItMeets()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-2f, 0.5f, 0f), kinematic: true);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(engine, 150);
        Assert.True(box.IsSleeping());
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 take the pusher from -2 to 1. The first 20 close the gap of 1
            // between the faces; at the end its front face is at 1.5, so a box pushed ahead of it
            // has its centre near 2 or beyond.
            pusher.transform.position += new Vector3(0.05f, 0f, 0f);
            PhysicsScene.Run(engine, 1);
        }
        Assert.True(box.transform.position.X > 1.5f, $"box at {box.transform.position}");
    }
}
