/*
 * Changes the component tree between steps and checks that the physics world keeps up, by counting
 * shapes on a body, casting rays and watching whether things fall. Each test builds a scene, runs
 * it until it is settled, makes one change and runs at least one more step before looking again.
 * That step matters: it gives the engine its chance to take the change in.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Physics;

// the engine's static facade, not the namespace of the same name these tests sit beside
using Physics = Handful.Platform.Physics.Physics;

/// <summary>Bodies and shapes follow components as they come, go, move between parents and change.</summary>
public sealed class PhysicsLifecycleTests
{
    [Fact]
    public void CollidersJoinTheNearestBodyAboveThemAndFallBackToStaticWhenItGoes()
    {
        using var engine = GameHost.Bare();
        PhysicsScene.Floor();
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0f, 3f, 0f);
        var lid = new GameObject("Lid");
        lid.transform.SetParent(crate.transform, false);
        lid.transform.localPosition = new Vector3(0f, 0.75f, 0f);
        // With no Rigidbody on the lid or above it, this collider has no body to join yet. Half
        // the crate (0.5) plus half the lid (0.25) gives the 0.75 offset, so the lid will sit
        // flush on the crate's own box.
        lid.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 1f);
        PhysicsScene.Run(engine, 10);
        Assert.Equal(3f, crate.transform.position.Y); // the lid alone is static

        var body = crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        PhysicsScene.Run(engine, 100);
        Assert.Equal(2, body._body!.Shapes.Count);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.56f); // the crate's own box rests on the floor, the lid rides on it
        // Both shapes move as one body, so the fall must not shift the child against its parent.
        Assert.Equal(0.75f, lid.transform.localPosition.Y, 4);

        // a child with a body of its own leaves the compound
        var lidBody = lid.AddComponent<Rigidbody>();
        PhysicsScene.Run(engine, 1);
        Assert.Single(body._body!.Shapes);
        Assert.Single(lidBody._body!.Shapes);

        Object.DestroyImmediate(body);
        Object.DestroyImmediate(lidBody);
        PhysicsScene.Run(engine, 1);
        // The lid's top is near 1.5 and the crate's near 1, so a ray from above meets the lid
        // first.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitY * -1f, out var hit));
        Assert.Same(lid.GetComponent<BoxCollider>(), hit.collider); // back as a static collider
    }

    [Fact]
    public void DisabledColliderLeavesTheWorldAndAResizedOneIsRebuilt()
    {
        using var engine = GameHost.Bare();
        var floor = PhysicsScene.Floor().GetComponent<BoxCollider>()!;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
        PhysicsScene.Run(engine, 20);
        floor.enabled = false;
        PhysicsScene.Run(engine, 20);
        // Twenty steps are 0.4 s, a fall of about 0.8 m: from 0.5 to roughly -0.3.
        Assert.True(box.transform.position.Y < 0f, "nothing holds the box once the floor is off");

        floor.enabled = true;
        var other = PhysicsScene.Box("Other", new Vector3(4f, 1f, 0f));
        // Box gave the collider an edge of 1. With an edge of 2 the box rests at height 1; a shape
        // left at the old size would let it sink to 0.5, outside the range below.
        other.GetComponent<BoxCollider>()!.size = new Vector3(2f);
        PhysicsScene.Run(engine, 100);
        Assert.InRange(other.transform.position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void JointRebuildsWhenItsObjectComesBackAndLetsGoWhenTheConnectedBodyIsDestroyed()
    {
        using var engine = GameHost.Bare();
        // The kinematic anchor hangs in the air and there is no floor, so the joint alone keeps
        // the held box at height 2.
        var anchor = PhysicsScene.Box("Anchor", new Vector3(0f, 3f, 0f), 0.5f, 1f, kinematic: true);
        var held = PhysicsScene.Box("Held", new Vector3(0f, 2f, 0f), 0.5f);
        var joint = held.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = anchor;
        PhysicsScene.Run(engine, 20);
        Assert.Equal(2f, held.transform.position.Y, 2);

        held.gameObject.SetActive(false);
        PhysicsScene.Run(engine, 5);
        held.gameObject.SetActive(true);
        PhysicsScene.Run(engine, 20);
        // Had the joint not come back with the object, 20 steps would have dropped the box by
        // about 0.8 m.
        Assert.Equal(2f, held.transform.position.Y, 2);

        Object.DestroyImmediate(anchor.gameObject);
        PhysicsScene.Run(engine, 20);
        Assert.True(held.transform.position.Y < 1.5f, "a joint to a destroyed body holds nothing");
    }

    [Fact]
    public void AChildColliderMovedByCodeIsPlacedAgainInItsCompound()
    {
        using var engine = GameHost.Bare();
        // Without gravity the cart has no reason to move, so its velocity can be compared with
        // exactly zero at the end.
        Physics.gravity = Vector3.Zero;
        var cart = PhysicsScene.Box("Cart", Vector3.Zero);
        var flag = new GameObject("Flag");
        flag.transform.SetParent(cart.transform, false);
        flag.transform.localPosition = new Vector3(3f, 0f, 0f);
        var flagCollider = flag.AddComponent<BoxCollider>();
        PhysicsScene.Run(engine, 2);
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(flagCollider, hit.collider);

        flag.transform.localPosition = new Vector3(0f, 0f, 3f);
        PhysicsScene.Run(engine, 1);
        // The scene has no floor and the cart reaches only 0.5 from the origin, so a ray at the
        // old place hits something only if the flag's shape was left behind.
        Assert.False(Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out hit));
        Assert.Same(flagCollider, hit.collider);
        Assert.Equal(Vector3.Zero, cart.velocity); // placing a part is not a push
    }
}
