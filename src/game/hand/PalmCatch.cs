using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// The space under the palm that closing fingers press an object into. A body inside it is taken
/// as soon as one bending finger touches it, as a real hand holds a thing against its palm, so a
/// grab does not hang on the thumb finding the object as well. Sits on a trigger volume with a
/// kinematic body below the wrist.
/// </summary>
public sealed class PalmCatch : Behaviour
{
    [Tooltip("The hand whose palm this is.")]
    public HandPhysicsController? Controller;

    // a body made of several colliders enters once per collider; it is inside until the last leaves
    readonly List<Rigidbody> _bodies = new();
    readonly List<int> _colliders = new();

    /// <summary>Bodies inside the volume, in order of entry.</summary>
    public int Count => _bodies.Count;

    public Rigidbody this[int index] => _bodies[index];

    public bool Contains(Rigidbody body) => IndexOf(body) >= 0;

    /// <summary>The body inside nearest the volume's middle, or null.</summary>
    public Rigidbody? Nearest()
    {
        Rigidbody? best = null;
        float nearest = float.PositiveInfinity;
        var middle = transform.position;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b == null) continue;
            float d = Vector3.DistanceSquared(b.worldCenterOfMass, middle);
            if (d < nearest) { nearest = d; best = b; }
        }
        return best;
    }

    public override void Awake()
    {
        var trigger = GetComponent<Collider>();
        if (trigger == null || !trigger!.isTrigger) Log.MissingComponent($"Palm catch '{name}' needs a trigger collider on its object", this);
        if (Controller == null) Log.MissingReference($"Palm catch '{name}' has no Controller", this);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var body = FingerPartTrigger.TouchableBody(Controller, other);
        if (body == null) return;
        int at = IndexOf(body!);
        if (at >= 0) { _colliders[at]++; return; }
        _bodies.Add(body!);
        _colliders.Add(1);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        var body = other.attachedRigidbody;
        if (body == null) return;
        int at = IndexOf(body!);
        if (at < 0) return;
        if (--_colliders[at] > 0) return;
        _bodies.RemoveAt(at);
        _colliders.RemoveAt(at);
    }

    public override void OnDisable()
    {
        _bodies.Clear();
        _colliders.Clear();
    }

    int IndexOf(Rigidbody body)
    {
        int found = -1;
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (_bodies[i] == null)
            {
                // a body destroyed inside sends no exit
                _bodies.RemoveAt(i);
                _colliders.RemoveAt(i);
                if (found > i) found--;
                continue;
            }
            if (ReferenceEquals(_bodies[i], body)) found = i;
        }
        return found;
    }
}
