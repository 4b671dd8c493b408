using Handful.Platform;

namespace Handful.Game.Hand;

// A whole-hand grip: an object held in the fist stays held while one finger lets go, as a gun's
// grip does while the index finger works the trigger.
public sealed partial class HandPhysicsController
{
    /// <summary>Every finger that bends now holds the attached object too; nothing when nothing is held.</summary>
    public void HoldWithBendingFingers()
    {
        if (AttachedObject == null) return;
        var fingers = Parts.Fingers;
        if (fingers is null) return;
        for (int i = 0; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            if (finger != null && finger!.IsBending) finger.IsHoldingObject = true;
        }
    }

    /// <summary>The finger of this type, or null without a log line (for readers that only look).</summary>
    public Finger? FindFinger(FingerType type)
    {
        var fingers = Parts.Fingers;
        int i = (int)type;
        return fingers is null || i < 0 || i >= fingers.Length ? null : fingers[i];
    }
}
