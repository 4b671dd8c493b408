using Handful.Platform;

namespace Handful.Game.Hand;

// Grabbing: the thumb and one other bending finger touching the same body hold it on a fixed joint to the wrist.
public sealed partial class HandPhysicsController
{
    // The body another hand took from this one: the fingers that let it go still close on it,
    // and must not snatch it back until this hand's grip opens.
    Rigidbody? _takenAway;

    /// <summary>Grabs the first body that the thumb and the lowest other bending finger both touch.</summary>
    void TryAttachObject()
    {
        if (AttachedObject != null) return;
        var fingers = Parts.Fingers;
        if (fingers is null || fingers.Length == 0) return;
        var thumb = fingers[0];
        if (thumb == null || !thumb!.IsBending) return;
        var thumbBodies = thumb.GetAllTouchingObjects();
        if (thumbBodies.Count == 0) return;
        for (int i = 1; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            if (finger == null) continue;
            var bodies = finger!.GetAllTouchingObjects();
            for (int k = 0; k < bodies.Count; k++)
            {
                var body = bodies[k];
                if (Contains(thumbBodies, body) && finger.IsBending && !ReferenceEquals(body, _takenAway))
                {
                    AttachObject(body, FingerType.Thumb, (FingerType)i);
                    return;
                }
            }
        }
    }

    static bool Contains(List<Rigidbody> list, Rigidbody body)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], body)) return true;
        return false;
    }

    void AttachObject(Rigidbody objectToAttach, FingerType holdingFinger1, FingerType holdingFinger2)
    {
        if (Parts.Forearm != null) _lastForearmPosition = Parts.Forearm!.transform.position;
        // an object held by the other hand is handed over: that hand lets go first
        var heldBefore = objectToAttach.GetComponent<AttachedObject>();
        if (heldBefore != null && heldBefore.Controller != null && !ReferenceEquals(heldBefore.Controller, this))
            heldBefore.Controller.GiveAway(objectToAttach);
        var fingers = Parts.Fingers!;
        fingers[(int)holdingFinger2]!.IsHoldingObject = true;
        fingers[(int)holdingFinger1]!.IsHoldingObject = true;
        var attached = objectToAttach.gameObject.AddComponent<AttachedObject>();
        AttachedObject = attached;
        attached.Attach(this, DetachObject);
        Parts.IgnoreCollisions(objectToAttach, true);
        OnObjectAttached?.Invoke(objectToAttach);
    }

    /// <summary>Lets go of <paramref name="body"/> because another hand takes it.</summary>
    void GiveAway(Rigidbody body)
    {
        var held = AttachedObject;
        if (held == null || !ReferenceEquals(held.Rigidbody, body)) return;
        DetachObject();
        _takenAway = body;
    }

    /// <summary>Releases the held object: collisions come back, the joint and the attachment go.</summary>
    void DetachObject()
    {
        // a scene being taken down takes the hand and the held object with it, in whichever order
        // its objects go: a release then would work on objects that are already on their way out
        if (Parts.CheckIfNull() || (Engine.Current is { } engine && engine.IsClearingScene)) return;
        var fingers = Parts.Fingers!;
        for (int i = 0; i < fingers.Length; i++) fingers[i]!.IsHoldingObject = false;
        var held = AttachedObject;
        if (held == null || held!.gameObject == null) return;
        var body = held.Rigidbody;
        if (body != null) Parts.IgnoreCollisions(body!, false);
        held.Detach();
        AttachedObject = null;
        OnObjectDetached?.Invoke();
    }
}
