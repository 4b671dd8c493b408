/*
 * Clones a running hand and checks that the copy keeps its settings while its parts, controller
 * links and event handlers refer to the copy and not to the source.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class HandCloneTests
{
    [Fact]
    public void ClonedHandOwnsItsParts()
    {
        using var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, new Vector3(0f, 2f, 0f), c => c.Forearm.MovementHardness = 0.7f);
        engine.Tick(0.02f);
        var copy = Object.Instantiate(hand, new Vector3(3f, 2f, 0f));
        engine.Tick(0.02f);
        Assert.NotSame(hand, copy);
        Assert.Equal(0.7f, copy.Forearm.MovementHardness);
        Assert.Same(copy.transform, copy.Parts.Forearm!.transform.parent);
        Assert.Same(copy, copy.Parts.Forearm.Controller);
        Assert.Same(copy, copy.Segment(FingerType.Thumb, 2).Controller);
        Assert.Same(hand, hand.Segment(FingerType.Thumb, 2).Controller);
        // Two entries are the shared empty handler and one grab handler; a handler list copied
        // from the source and then extended would be longer.
        Assert.Equal(2, copy.OnObjectTouched.GetInvocationList().Length);
        Assert.Same(copy.Segment(FingerType.Index, 0), copy.Segment(FingerType.Index, 0).Trigger!.ParentFingerPart);
    }
}
