using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// The parts of one hand: forearm, wrist and the five fingers indexed by <see cref="FingerType"/>.
/// An entry that is missing or destroyed counts as empty.
/// </summary>
public struct HandParts
{
    public HandPart? Forearm;
    public HandPart? Wrist;
    public Finger?[]? Fingers;

    /// <summary>Every part in a fixed order: forearm, wrist, then each finger's segments; an empty entry stands in for a missing finger.</summary>
    public readonly HandPart?[] GetAll()
    {
        var all = new List<HandPart?>(2 + 5 * 3) { Forearm, Wrist };
        var fingers = Fingers;
        if (fingers is { Length: > 0 })
        {
            for (int i = 0; i < fingers.Length; i++)
            {
                var finger = fingers[i];
                if (finger == null || finger!.Parts is null) { all.Add(null); continue; }
                all.AddRange(finger.Parts);
            }
        }
        else
        {
            all.Add(null);
        }
        return all.ToArray();
    }

    public readonly void SetController(HandPhysicsController controller)
    {
        var all = GetAll();
        for (int i = 0; i < all.Length; i++)
            if (all[i] != null) all[i]!.Controller = controller;
    }

    /// <summary>
    /// No two parts of this hand collide with each other afterwards, and the segments' trigger
    /// volumes do not sense the hand's own parts or each other either. A volume's handlers drop
    /// every hand part and every other volume they meet, so those pairs would change nothing;
    /// left to the physics they are most of its overlap tests each step, since the volumes of
    /// neighbouring segments always overlap.
    /// </summary>
    public readonly void DisableAllCollisions(params Collider?[] palmVolumes)
    {
        var all = GetAll();
        var colliders = new List<Collider>(all.Length * 2 + palmVolumes.Length);
        foreach (var v in palmVolumes)
            if (v != null) colliders.Add(v!);
        for (int i = 0; i < all.Length; i++)
        {
            var c = ColliderOf(all[i]);
            if (c != null) colliders.Add(c!);
            var sensor = SensorOf(all[i]);
            if (sensor != null) colliders.Add(sensor!);
        }
        // a pair is ignored both ways at once
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i; j < colliders.Count; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j], true);
    }

    /// <summary>Every part sends a loose body it touches no faster than <paramref name="speed"/> relative to the palm.</summary>
    public readonly void LimitPushSpeed(float speed)
    {
        var all = GetAll();
        var palm = Wrist == null ? null : Wrist!.Rigidbody;
        for (int i = 0; i < all.Length; i++)
        {
            var body = all[i] == null ? null : all[i]!.Rigidbody;
            if (body == null) continue;
            body!.maxPushSpeed = speed;
            if (all[i] is FingerPart) body.pushReference = palm;
        }
    }

    /// <summary>Switches collisions between every part and the first collider on the body's own object.</summary>
    public readonly void IgnoreCollisions(Rigidbody body, bool ignore)
    {
        if (body == null) return;
        var collider = body.GetComponent<Collider>();
        if (collider == null) return;
        var all = GetAll();
        for (int i = 0; i < all.Length; i++)
        {
            var c = ColliderOf(all[i]);
            if (c == null) continue;
            Physics.IgnoreCollision(collider!, c!, ignore);
        }
    }

    /// <summary>True when any part of the hand is missing.</summary>
    public readonly bool CheckIfNull()
    {
        var all = GetAll();
        for (int i = 0; i < all.Length; i++)
            if (all[i] == null) return true;
        return false;
    }

    static Collider? ColliderOf(HandPart? part) => part == null ? null : part!.Collider;

    static Collider? SensorOf(HandPart? part) =>
        part is FingerPart { Trigger: { } trigger } && trigger ? trigger.GetComponent<Collider>() : null;
}
