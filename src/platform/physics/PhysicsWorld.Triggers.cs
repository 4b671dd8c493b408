using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Handful.Platform.Physics;

/// <summary>
/// Trigger enter and exit. Jitter2's broad phase hands over every pair with a trigger whose boxes
/// met (see <see cref="PairFilter"/>); after the step each is tested for overlap at the bodies' new
/// poses. Pairs whose bodies both sleep are not handed over (Jitter2 skips them) and are kept while
/// they sleep, as they still overlap. The set is diffed with the last step's.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly object _triggerLock = new();
    readonly List<TriggerPair> _found = new();
    HashSet<TriggerPair> _current = new(), _previous = new();
    readonly List<TriggerPair> _enters = new(), _exits = new();
    /// <summary>Trigger pairs whose bounding boxes met in this step's broad phase.</summary>
    readonly List<(ColliderShape A, ColliderShape B)> _candidates = new();
    readonly TriggerOverlaps _overlaps = new();

    /// <summary>Overlap tests of trigger pairs run so far; the others were answered from the last test.</summary>
    internal long TriggerTests => _overlaps.Tests;

    /// <summary>The broad phase's pair filter has already left out shapes of one body and static pairs.</summary>
    internal void NoteTriggerCandidate(ColliderShape a, ColliderShape b)
    {
        if (!ShouldCollide(a, b)) return;
        lock (_triggerLock) _candidates.Add((a, b));
    }

    void CollectTriggerPairs()
    {
        _overlaps.BeginStep();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var (a, b) = _candidates[i];
            // a collider switched off or rebuilt since the broad phase is no longer in the world
            if (!ReferenceEquals(a.Owner._shape, a) || !ReferenceEquals(b.Owner._shape, b)) continue;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba is null || bb is null) continue;
            // the broad phase met their boxes swept over the step; the shapes' own boxes must still meet
            if (Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) continue;
            if (_overlaps.Overlap(a, b, ba, bb)) _found.Add(new TriggerPair(a.Owner, b.Owner));
        }
        _candidates.Clear();

        _current.Clear();
        for (int i = 0; i < _found.Count; i++) _current.Add(_found[i]);
        _found.Clear();
        foreach (var p in _previous)
        {
            if (_current.Contains(p)) continue;
            if (BothAsleep(p)) _current.Add(p);
        }
    }

    /// <summary>Whether two boxes are more than <paramref name="gap"/> apart along some axis.</summary>
    static bool Disjoint(in JBoundingBox a, in JBoundingBox b, float gap = 0f) =>
        b.Min.X - a.Max.X > gap || a.Min.X - b.Max.X > gap ||
        b.Min.Y - a.Max.Y > gap || a.Min.Y - b.Max.Y > gap ||
        b.Min.Z - a.Max.Z > gap || a.Min.Z - b.Max.Z > gap;

    static bool BothAsleep(in TriggerPair p)
    {
        var a = p.A._shape;
        var b = p.B._shape;
        if (a is null || b is null || a.RigidBody is null || b.RigidBody is null) return false;
        return !a.RigidBody.IsActive && !b.RigidBody.IsActive;
    }

    void DispatchTriggerEvents()
    {
        _enters.Clear();
        _exits.Clear();
        foreach (var p in _current) if (!_previous.Contains(p)) _enters.Add(p);
        foreach (var p in _previous) if (!_current.Contains(p)) _exits.Add(p);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        if (_enters.Count == 0 && _exits.Count == 0) return;
        // a fixed order, whatever order the narrow phase found them in
        _enters.Sort(TriggerPair.ByKey);
        _exits.Sort(TriggerPair.ByKey);
        for (int i = 0; i < _exits.Count; i++) SendPair(_exits[i], enter: false);
        for (int i = 0; i < _enters.Count; i++) SendPair(_enters[i], enter: true);
        _enters.Clear();
        _exits.Clear();
    }

    /// <summary>Each collider's object hears about the other, and so does its rigid body's object when that is another one.</summary>
    static void SendPair(in TriggerPair p, bool enter)
    {
        var a = p.A;
        var b = p.B;
        if (!a || !b) return;
        SendToColliderAndBody(a, b, enter);
        if (!a || !b) return;
        SendToColliderAndBody(b, a, enter);
    }

    static void SendToColliderAndBody(Collider self, Collider other, bool enter)
    {
        var go = self.gameObject;
        Send(go, other, enter);
        var owner = self._owner;
        if (owner && !ReferenceEquals(owner!.gameObject, go)) Send(owner.gameObject, other, enter);
    }

    static void Send(GameObject go, Collider other, bool enter)
    {
        var comps = go._components;
        var flag = enter ? HookSet.OnTriggerEnter : HookSet.OnTriggerExit;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._live || (b._hooks & flag) == 0) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
            }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    /// <summary>
    /// A body that turns dynamic is met again by the triggers it overlaps: their enter comes with
    /// the next step, so a trigger that passes over kinematic bodies (a finger's) hears of it now
    /// that it counts. No exit is raised; the pair never stopped overlapping.
    /// </summary>
    internal void MeetTriggersAgain(Rigidbody rb)
    {
        if (_previous.Count == 0) return;
        _previous.RemoveWhere(p => ReferenceEquals(p.A._owner, rb) || ReferenceEquals(p.B._owner, rb));
    }

    /// <summary>
    /// A collider leaving the world (switched off or destroyed) takes its pairs with it, and both
    /// sides hear the exit now, while the collider still answers: a trigger that kept a list of what
    /// it touches would otherwise keep the departed body in it for good.
    /// </summary>
    void DropTriggerPairs(Collider c)
    {
        if (_previous.Count == 0) return;
        TriggerPair[]? gone = null;
        int n = 0;
        foreach (var p in _previous)
        {
            if (!p.Involves(c)) continue;
            gone ??= new TriggerPair[4];
            if (n == gone.Length) Array.Resize(ref gone, n * 2);
            gone[n++] = p;
        }
        if (gone is null) return;
        // may run inside a trigger callback, while the enter and exit lists are being read, and an
        // exit handler may switch off more colliders: the pairs are this call's own
        for (int i = 0; i < n; i++) _previous.Remove(gone[i]);
        gone.AsSpan(0, n).Sort(TriggerPair.ByKey);
        for (int i = 0; i < n; i++) SendPair(gone[i], enter: false);
    }
}
