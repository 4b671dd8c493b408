using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.Range;

/// <summary>
/// Puts the range back as it was when the scene started: every body under <see cref="Roots"/>
/// (targets, cans, bottles, guns) at its first pose and at rest, broken bodies whole, held ones
/// out of the hand, marks gone. A push button's action calls <see cref="ResetRange"/>.
/// </summary>
public sealed class RangeReset : Behaviour
{
    [Tooltip("The objects whose bodies the reset puts back (with all their children).")]
    public GameObject?[] Roots = Array.Empty<GameObject?>();

    /// <summary>Resets so far.</summary>
    public int Resets { get; private set; }

    /// <summary>
    /// Whether this client may put the range back; unset, it may. In a room only the client that
    /// simulates the range's bodies (the master) can: anyone else's poses would be overwritten.
    /// </summary>
    [NotSerialized] public Func<bool>? MayPutBack;

    /// <summary>Raised after the range is put back here (a timed round starts over with it).</summary>
    [NotSerialized] public Action? WasPutBack;

    struct Placed
    {
        public Rigidbody Body;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    readonly List<Placed> _placed = new();
    readonly List<Breakable> _breakables = new();

    public override void Start()
    {
        _placed.Clear();
        _breakables.Clear();
        for (int i = 0; i < Roots.Length; i++)
        {
            var root = Roots[i];
            if (root == null) continue;
            foreach (var body in root!.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            {
                var t = body.transform;
                _placed.Add(new Placed { Body = body, Position = t.position, Rotation = t.rotation });
            }
            _breakables.AddRange(root.GetComponentsInChildren<Breakable>(includeInactive: true));
        }
        if (_placed.Count == 0) Log.Warning("RangeReset has no bodies to put back: set Roots", this);
    }

    /// <summary>The push button's action: the range as it started.</summary>
    public void ResetRange()
    {
        var may = MayPutBack;
        if (may != null && !may())
        {
            Log.Info("RangeReset: the room's host puts the range back for everyone", this);
            return;
        }
        PutBack();
    }

    /// <summary>The range as it started, on this client only.</summary>
    public void PutBack()
    {
        Resets++;
        for (int i = 0; i < _breakables.Count; i++)
            if (_breakables[i] != null) _breakables[i].Restore();
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            var body = p.Body;
            if (body == null) continue;
            // out of any hand first: the hand lets go through its own release
            var held = body.GetComponent<AttachedObject>();
            if (held != null) held!.enabled = false;
            body.position = p.Position;
            body.rotation = p.Rotation;
            if (!body.isKinematic)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
        }
        var effects = Object.FindObjectOfType<ShotEffects>();
        if (effects != null) effects!.Clear();
        WasPutBack?.Invoke();
    }
}
