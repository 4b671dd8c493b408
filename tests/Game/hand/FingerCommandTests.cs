/*
 * Sends finger commands to a hand on a bare engine and checks rotation values, bending marks,
 * recorded touches and callbacks. Ready supplies an engine and a hand that has already run one
 * frame; the calling test disposes the engine. Commands are given ten ticks to play out before
 * rotations are read, while touches are injected directly and checked at once. The last test
 * builds two hands itself, because it compares their handler lists.
 */
using Handful.Game.Hand;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Hand;

public sealed class FingerCommandTests
{
    /// <summary>
    /// AllClosed and AllOpen compare with exactly 1 and 0, so the tests rely on Linear mode
    /// reaching its end values within ten ticks.
    /// </summary>
    static (Engine, HandPhysicsController) Ready()
    {
        var engine = GameHost.Bare();
        var hand = TestHand.Build(engine, new Vector3(0f, 2f, 0f), c => c.Fingers.RotationMode = FingerRotationMode.Linear);
        engine.Tick(1f / 60f);
        return (engine, hand);
    }

    static bool AllClosed(HandPhysicsController h) => h.Parts.Fingers!.All(f => f!.Parts.All(p => p!.RotationValue == 1f));
    static bool AllOpen(HandPhysicsController h) => h.Parts.Fingers!.All(f => f!.Parts.All(p => p!.RotationValue == 0f));

    [Fact]
    public void FingersCurledWithoutMarkStayCurledUntilMarkedAndReleased()
    {
        var (engine, hand) = Ready();
        using var _ = engine;
        hand.StartBendFingersNo();
        engine.Ticks(10);
        Assert.True(AllClosed(hand));
        Assert.All(hand.Parts.Fingers!, f => Assert.False(f!.IsBending));
        // None of these three releases opens a finger: a release acts on marked fingers, and
        // IsBending is false throughout.
        hand.StopBendFingers();
        hand.StopBendFingers_Disabled();
        hand.StopBendFinger(FingerType.Index);
        engine.Ticks(10);
        Assert.True(AllClosed(hand));

        // The fingers are already fully curled, so only the mark changes, and the mark is what
        // lets the next StopBendFingers open them.
        hand.StartBendFingers();
        Assert.All(hand.Parts.Fingers!, f => Assert.True(f!.IsBending));
        hand.StopBendFingers();
        engine.Ticks(10);
        Assert.True(AllOpen(hand));
    }

    [Fact]
    public void SingleFingerCommandsActOnTheFingerAtThatIndexOnly()
    {
        var (engine, hand) = Ready();
        using var _ = engine;
        hand.StartBendFinger(FingerType.Ring);
        engine.Ticks(10);
        // Checks the other fingers too, so a command leaking to a neighbour would fail here. The
        // enum value doubles as the index into Parts.Fingers.
        for (int i = 0; i < 5; i++)
        {
            var f = hand.Parts.Fingers![i]!;
            Assert.Equal(i == (int)FingerType.Ring, f.IsBending);
            Assert.Equal(i == (int)FingerType.Ring ? 1f : 0f, f.Parts[2]!.RotationValue);
        }
        hand.StopBendFinger(FingerType.Ring);
        engine.Ticks(10);
        Assert.True(AllOpen(hand));
    }

    [Fact]
    public void TouchCallbackFiresOncePerNewBodyWhileBendingOnly()
    {
        var (engine, hand) = Ready();
        using var _ = engine;
        int touched = 0;
        hand.OnObjectTouched += () => touched++;
        var a = TestHand.Box("A", new Vector3(5f, 0f, 0f));
        var b = TestHand.Box("B", new Vector3(6f, 0f, 0f));
        var c = TestHand.Box("C", new Vector3(7f, 0f, 0f));

        hand.Touch(FingerType.Index, 0, a);           // released finger: recorded, no callback
        Assert.Equal(0, touched);
        hand.StartBendFingersNo();
        hand.Touch(FingerType.Index, 1, a);           // curled without mark: no callback
        Assert.Equal(0, touched);
        hand.StartBendFingers();                      // bodies already recorded raise nothing now
        Assert.Equal(0, touched);
        hand.Touch(FingerType.Index, 2, b);
        hand.Touch(FingerType.Index, 2, b);           // same body again: not recorded twice
        hand.Touch(FingerType.Index, 2, c);           // another body while others are recorded
        Assert.Equal(2, touched);
        // Repeats are dropped per segment, not per finger: A is listed twice because segments 0
        // and 1 each recorded it, B once although segment 2 got it twice.
        Assert.Equal(new[] { a, a, b, c }, hand.Finger(FingerType.Index).GetAllTouchingObjects());
    }

    [Fact]
    public void DisablingAndEnablingKeepsOneGrabHandlerAfterTheSharedEmptyOne()
    {
        using var engine = GameHost.Bare();
        var one = TestHand.Build(engine, new Vector3(0f, 2f, 0f));
        var two = TestHand.Build(engine, new Vector3(3f, 2f, 0f), name: "Other");
        one.enabled = false;
        Assert.Single(one.OnObjectTouched.GetInvocationList());
        one.enabled = true;
        one.enabled = false;
        one.enabled = true;
        var list = one.OnObjectTouched.GetInvocationList();
        // The count was 1 after the first disable; a handler left behind by the second disable
        // would make it 3 here.
        Assert.Equal(2, list.Length);
        Assert.Same(list[0], two.OnObjectTouched.GetInvocationList()[0]);
        Assert.Same(one.OnObjectAttached.GetInvocationList()[0], two.OnObjectAttached.GetInvocationList()[0]);
        Assert.Same(one.OnObjectDetached.GetInvocationList()[0], two.OnObjectDetached.GetInvocationList()[0]);
        Assert.Single(one.OnObjectAttached.GetInvocationList());
    }
}
