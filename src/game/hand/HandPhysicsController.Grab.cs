using Handful.Platform;

namespace Handful.Game.Hand;

// Grabbing: the thumb and one other bending finger touching the same body hold it on a fixed joint
// to the wrist. A person's aim is a few centimetres off and their fingers meet an object one after
// the other, so a close also takes a body that the thumb and a finger have each touched since it
// began, or one that lies in the palm's catch when a finger touches it.
public sealed partial class HandPhysicsController
{
    [Tooltip("The trigger volume under the palm; a body in it is taken when one bending finger touches it. None: thumb and finger only.")]
    public PalmCatch? Catch;

    [Tooltip("The shallow volume right under the palm; while a loose body is in it the open hand sinks no further. None: the hand sinks until something stops it.")]
    public PalmCatch? Rest;

    // The body this hand let go of, or another hand took from it, while fingers still bend: they
    // still close on it, and must not snatch it back until this hand's grip opens.
    Rigidbody? _takenAway;

    const int PalmBit = 1 << 5;
    const int ThumbBit = 1 << (int)FingerType.Thumb;
    const int OtherFingerBits = 0b11110;

    // What has touched which body since the fingers began to close: one bit per finger, one for the palm.
    readonly List<Rigidbody> _closeBodies = new();
    readonly List<int> _closeTouches = new();

    /// <summary>
    /// Tries the grabs in turn: a body in the palm's catch that a bending finger has touched (the
    /// nearest to the palm, so the top of a stack before the one below it), else the first body that the thumb and the lowest other bending finger
    /// both touch now, else the nearest body that the thumb and a finger, or the thumb and the palm,
    /// have held between them during this close while the hand still touches it.
    /// </summary>
    void TryAttachObject()
    {
        if (AttachedObject != null) return;
        var fingers = Parts.Fingers;
        if (fingers is null || fingers.Length == 0) return;
        if (!RecordTouches(fingers))
        {
            ForgetClose();
            _takenAway = null;
            return;
        }
        if (TryWrapped(fingers, inPalm: true)) return;
        if (TryThumbAndFinger(fingers)) return;
        TryWrapped(fingers, inPalm: false);
    }

    bool TryThumbAndFinger(Finger?[] fingers)
    {
        var thumb = fingers[0];
        if (thumb == null || !thumb!.IsBending) return false;
        for (int i = 1; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            if (finger == null || !finger!.IsBending) continue;
            var parts = finger.Parts;
            if (parts is null) continue;
            for (int p = 0; p < parts.Length; p++)
            {
                var list = TouchList(parts[p]);
                if (list is null) continue;
                for (int k = 0; k < list.Count; k++)
                {
                    var body = list[k];
                    if (ReferenceEquals(body, _takenAway) || !Touches(thumb, body)) continue;
                    AttachObject(body, ThumbBit | (1 << i));
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Adds this frame's touches of the bending fingers, and the palm's for bodies they touched, to the close's record; false when no finger bends.</summary>
    bool RecordTouches(Finger?[] fingers)
    {
        bool closing = false;
        for (int i = 0; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            if (finger == null || !finger!.IsBending) continue;
            closing = true;
            var parts = finger.Parts;
            if (parts is null) continue;
            for (int p = 0; p < parts.Length; p++)
            {
                var list = TouchList(parts[p]);
                if (list is null) continue;
                for (int k = 0; k < list.Count; k++) Record(list[k], 1 << i);
            }
        }
        var palm = Catch;
        if (closing && palm != null)
            for (int k = 0; k < palm!.Count; k++)
                if (IndexOfClosed(palm[k]) >= 0) Record(palm[k], PalmBit);
        return closing;
    }

    /// <summary>
    /// Takes the recorded body nearest the palm that lies in the palm's catch and that a bending finger
    /// has touched (<paramref name="inPalm"/>), or else that the thumb and a finger or the
    /// palm have touched and the hand still touches. A body taken against the palm is held by every
    /// bending finger.
    /// </summary>
    bool TryWrapped(Finger?[] fingers, bool inPalm)
    {
        var palm = Catch;
        if (inPalm && palm == null) return false;
        int best = -1;
        float nearest = float.PositiveInfinity;
        var centre = palm != null ? palm!.transform.position : (Parts.Wrist != null ? Parts.Wrist!.transform.position : Vector3.Zero);
        for (int b = 0; b < _closeBodies.Count; b++)
        {
            var body = _closeBodies[b];
            int touches = _closeTouches[b];
            if (body == null || ReferenceEquals(body, _takenAway)) continue;
            bool wrapped = inPalm
                ? (touches & (ThumbBit | OtherFingerBits)) != 0 && palm!.Contains(body)
                : (touches & ThumbBit) != 0 && (touches & (OtherFingerBits | PalmBit)) != 0 && StillInHand(fingers, body);
            if (!wrapped) continue;
            float d = Vector3.DistanceSquared(body.worldCenterOfMass, centre);
            if (d < nearest) { nearest = d; best = b; }
        }
        if (best < 0) return false;
        int holders = (_closeTouches[best] & PalmBit) != 0 ? BendingFingers(fingers) : _closeTouches[best];
        AttachObject(_closeBodies[best], holders);
        return true;
    }

    static bool AnyBending(Finger?[] fingers) => BendingFingers(fingers) != 0;

    static int BendingFingers(Finger?[] fingers)
    {
        int bits = 0;
        for (int i = 0; i < fingers.Length; i++)
            if (fingers[i] != null && fingers[i]!.IsBending) bits |= 1 << i;
        return bits;
    }

    void Record(Rigidbody body, int bit)
    {
        if (body == null) return;
        int at = IndexOfClosed(body);
        if (at >= 0) _closeTouches[at] |= bit;
        else
        {
            _closeBodies.Add(body);
            _closeTouches.Add(bit);
        }
    }

    int IndexOfClosed(Rigidbody body)
    {
        for (int i = 0; i < _closeBodies.Count; i++)
            if (ReferenceEquals(_closeBodies[i], body)) return i;
        return -1;
    }

    /// <summary>A hand with no finger bending starts a new close: what an earlier one touched no longer counts.</summary>
    void BeginCloseIfOpen(Finger?[] fingers)
    {
        if (!AnyBending(fingers)) ForgetClose();
    }

    void ForgetClose()
    {
        _closeBodies.Clear();
        _closeTouches.Clear();
    }

    /// <summary>A bending finger touches it now, or it lies in the palm's catch.</summary>
    bool StillInHand(Finger?[] fingers, Rigidbody body)
    {
        if (Catch != null && Catch!.Contains(body)) return true;
        for (int i = 0; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            if (finger != null && finger!.IsBending && Touches(finger, body)) return true;
        }
        return false;
    }

    static bool Touches(Finger finger, Rigidbody body)
    {
        var parts = finger.Parts;
        if (parts is null) return false;
        for (int p = 0; p < parts.Length; p++)
        {
            var list = TouchList(parts[p]);
            if (list is not null && Contains(list, body)) return true;
        }
        return false;
    }

    /// <summary>The bodies a segment touches now, or null; reading drops destroyed ones.</summary>
    static List<Rigidbody>? TouchList(FingerPart? part) =>
        part != null && part!.IsTouchingAnyObject ? part.TouchingObjects : null;

    static bool Contains(List<Rigidbody> list, Rigidbody body)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], body)) return true;
        return false;
    }

    /// <summary>Holds the body on a joint to the wrist; the fingers of <paramref name="holdingFingers"/> (one bit each) hold it.</summary>
    void AttachObject(Rigidbody objectToAttach, int holdingFingers)
    {
        ForgetClose();
        if (Parts.Forearm != null) _lastForearmPosition = Parts.Forearm!.transform.position;
        // an object held by the other hand is handed over: that hand lets go first
        var heldBefore = objectToAttach.GetComponent<AttachedObject>();
        if (heldBefore != null && heldBefore.Controller != null && !ReferenceEquals(heldBefore.Controller, this))
            heldBefore.Controller.GiveAway(objectToAttach);
        var fingers = Parts.Fingers!;
        for (int i = 0; i < fingers.Length; i++)
            if ((holdingFingers & (1 << i)) != 0 && fingers[i] != null) fingers[i]!.IsHoldingObject = true;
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
        if (body != null && AnyBending(fingers)) _takenAway = body;
        OnObjectDetached?.Invoke();
    }
}
