/*
 * Builds a test hand in a bare engine and checks the list of its parts: order, length, links back
 * to the hand, and which collider pairs ignore each other. Every test makes its own engine and
 * disposes it at the end, ticking it where physics or a pending destroy has to run. The expected
 * indices rest on one layout: forearm at 0, wrist at 1, then three segments per finger. The last
 * test needs no hand and looks at how a lone HandPart finds the components beside it.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class HandPartsTests
{
    static readonly Vector3 At = new(0f, 2f, 0f);

    [Fact]
    public void AllPartsInOrderEachKnowingItsControllerAndNoneCollidingWithAnother()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        var all = hand.Parts.GetAll();
        // Forearm and wrist, then five fingers of three segments: 17 entries. Segment s of finger
        // f sits at 2 + 3f + s, so the last one of the pinky is at 2 + 12 + 2 = 16.
        Assert.Equal(2 + 5 * 3, all.Length);
        Assert.Same(hand.Parts.Forearm, all[0]);
        Assert.Same(hand.Parts.Wrist, all[1]);
        Assert.Same(hand.Segment(FingerType.Thumb, 0), all[2]);
        Assert.Same(hand.Segment(FingerType.Pinky, 2), all[^1]);
        Assert.NotSame(all, hand.Parts.GetAll());
        Assert.False(hand.Parts.CheckIfNull());
        Assert.All(all, p => Assert.Same(hand, p!.Controller));
        // The pairs include each part with itself, so that query has to answer true as well.
        foreach (var a in all)
            foreach (var b in all)
                Assert.True(Physics.GetIgnoreCollision(a!.Collider!, b!.Collider!));

        // and in real physics the closed hand's segments pass through the palm and each other untouched
        engine.Tick(0.02f);
        hand.StartBendFingers();
        // 60 steps of 0.02 s give the fingers 1.2 s to close; a segment stopped by the palm or a
        // neighbour would end short of 0.98.
        engine.Ticks(60, 0.02f);
        Assert.All(hand.Parts.Fingers!, f => Assert.InRange(f!.Parts[2]!.RotationValue, 0.98f, 1f));   // not blocked by its own hand
        Assert.InRange(hand.Parts.Wrist!.Rigidbody!.velocity.Length(), 0f, 0.01f);
    }

    // which entries are empty -> GetAll length and empty positions
    [Theory]
    [InlineData("no fingers", 3, new[] { 2 })]
    [InlineData("finger destroyed", 2 + 4 * 3 + 1, new[] { 5 })]
    [InlineData("finger missing", 2 + 4 * 3 + 1, new[] { 5 })]
    [InlineData("wrist destroyed", 17, new[] { 1 })]
    public void MissingOrDestroyedEntriesShowAsEmptyAndMakeTheHandIncomplete(string what, int length, int[] empty)
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        switch (what)
        {
            // An empty finger array still adds one empty entry, so the length is 2 + 1 = 3.
            case "no fingers": hand.Parts.Fingers = Array.Empty<Finger?>(); break;
            // A whole index finger fills positions 5 to 7. Destroyed or missing, it shrinks to a
            // single empty entry at 5, and the length is 2 + 12 + 1 = 15.
            case "finger destroyed": Object.Destroy(hand.Finger(FingerType.Index)); break;
            case "finger missing": hand.Parts.Fingers![1] = null; break;
            case "wrist destroyed": Object.Destroy(hand.Parts.Wrist); break;
        }
        // The tick lets Object.Destroy take effect before the list is read.
        engine.Tick(0.02f);
        var all = hand.Parts.GetAll();
        Assert.Equal(length, all.Length);
        for (int i = 0; i < all.Length; i++) Assert.Equal(Array.IndexOf(empty, i) >= 0, all[i] == null);
        Assert.True(hand.Parts.CheckIfNull());
    }

    [Fact]
    public void IgnoreCollisionsSwitchesOnlyTheFirstColliderOnTheBodysOwnObject()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, At);
        var parts = hand.Parts.GetAll();

        var two = TestHand.Box("Two", new Vector3(5f, 0f, 0f));
        var second = two.gameObject.AddComponent<SphereCollider>();
        hand.Parts.IgnoreCollisions(two, true);
        var first = two.GetComponent<Collider>()!;
        Assert.All(parts, p => Assert.True(Physics.GetIgnoreCollision(first, p!.Collider!)));
        Assert.All(parts, p => Assert.False(Physics.GetIgnoreCollision(second, p!.Collider!)));

        // a body whose colliders all sit on children is not switched
        var parent = new GameObject("Parent");
        var body = parent.AddComponent<Rigidbody>();
        var child = new GameObject("Shape");
        child.transform.SetParent(parent.transform, false);
        var childCollider = child.AddComponent<BoxCollider>();
        hand.Parts.IgnoreCollisions(body, true);
        Assert.All(parts, p => Assert.False(Physics.GetIgnoreCollision(childCollider, p!.Collider!)));

        // restoring restores every pair, also one ignored for another reason
        Physics.IgnoreCollision(second, parts[0]!.Collider!, true);
        var b = second;
        // With the first collider gone the sphere becomes the first on the object, so the restore
        // below acts on it and clears the pair that was set by hand.
        Object.DestroyImmediate(first);
        hand.Parts.IgnoreCollisions(two, false);
        Assert.False(Physics.GetIgnoreCollision(b, parts[0]!.Collider!));
    }

    [Fact]
    public void PartsFindTheirComponentsOnDemandAndLookAgainAfterAMiss()
    {
        using var engine = GameHost.Bare();
        var go = new GameObject("Piece");
        var part = go.AddComponent<HandPart>();
        // These reads are the misses: had a null been remembered, the same properties would fail
        // to return the components added below.
        Assert.True(part.Collider == null);
        Assert.True(part.Rigidbody == null);
        Assert.True(part.Joint == null);
        var col = go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        var joint = go.AddComponent<ConfigurableJoint>();
        Assert.Same(col, part.Collider);
        Assert.Same(rb, part.Rigidbody);
        Assert.Same(joint, part.Joint);
        // The collider found before is destroyed at once, without a tick, so the next read has to
        // search again and find the sphere.
        Object.DestroyImmediate(col);
        var other = go.AddComponent<SphereCollider>();
        Assert.Same(other, part.Collider);
    }
}
