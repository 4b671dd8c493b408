// HF0001 set aside: the hierarchy keeps its own parent and child links, destroyed ones until the end of the frame; raw references are what it tracks.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>
/// Keeps each object's local position, rotation and scale and derives world values from the parent
/// chain on demand. Changes push down and reads pull up: a pose change goes through MarkDirty,
/// which flags the whole subtree, and UpdateWorld rebuilds a flagged transform from its parent's
/// world values at the next read. World setters first convert their input to local values through
/// the parent, so the local fields stay the only source. SetParent relinks the tree and tells the
/// engine about roots, active state and hierarchy changes, while MarkDirty reports moved transforms
/// that physics watches.
/// </summary>
public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale in a parent/child hierarchy. World values are cached and
/// recomputed lazily when this transform or one of its ancestors changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> _children = new();
    // kept beside the list so that marking a leaf dirty, which every moving body does every step,
    // does not have to reach into the list
    bool _hasChildren;

    bool _worldDirty = true;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;

    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    bool _inverseValid;

    /// <summary>Bumped whenever the world pose of this transform changes (directly or through a parent).</summary>
    internal uint _version;

    /// <summary>
    /// A body or collider sits on this transform: a pose change is reported to the physics world, so
    /// the world visits only what moved instead of every body each step.
    /// </summary>
    internal bool _physicsWatched;
    /// <summary>Already on the physics world's list of moved transforms.</summary>
    internal bool _movedQueued;

    /// <summary>Set on any change; cleared by whoever watches it.</summary>
    public bool hasChanged { get; set; }

    internal Transform? parentInternal => _parent;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Direct child by name, or a slash-separated path of names below this transform.</summary>
    public Transform? Find(string n)
    {
        if (n.Contains('/'))
        {
            var t = this;
            // Each part is looked up among the direct children of the last match, and the first
            // match is final. Empty parts are skipped, so "a//b" equals "a/b" and "/" gives this
            // transform.
            foreach (var part in n.Split('/'))
            {
                if (part.Length == 0) continue;
                var next = t.Find(part);
                if (next is null) return null;
                t = next;
            }
            return t;
        }
        foreach (var c in _children)
            if (!c._destroyed && c.gameObject.name == n) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so a transform counts as a child of itself; SetParent
        // relies on that to refuse itself as parent.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // A loop in the parent links would keep root, lossyScale and MarkDirty from ever
        // finishing.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error(LogKind.InvalidOperation, $"Cannot parent '{name}' under its own descendant '{newParent.name}'", this);
            return;
        }
        // Active state and world pose must be read before the links change, since they all depend
        // on the old parents.
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 pos = position;
        Quaternion rot = rotation;
        Vector3 scale = lossyScale;

        var engine = gameObject._engine;
        if (_parent is not null) _parent.RemoveChildInternal(this);
        else engine?.UnregisterRoot(gameObject);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            newParent._hasChildren = true;
        }
        else engine?.RegisterRoot(gameObject);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
                _localPosition = newParent.InverseTransformPoint(pos);
                var ps = newParent.lossyScale;
                // Undoes the parent's scale axis by axis: a world scale of 6 under a parent scale
                // of 2 gives a local scale of 3.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        // Needed even when the local values were kept, because the new parent alone changes the
        // world pose. It runs before PropagateActive and HierarchyChanged, so code they reach
        // reads a fresh pose.
        MarkDirty();
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) Engine.PropagateActive(gameObject, isActive);
        engine?.HierarchyChanged(this);
    }

    /// <summary>
    /// A parent flattened to zero on an axis gives 0 there rather than infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // ---- local values ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    // ---- world values ----

    public Vector3 position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set
        {
            // The parent's inverse matrix turns the world point into a local one: under an
            // unrotated parent at (10, 0, 0) with scale 2, world (14, 0, 0) is stored as (2, 0,
            // 0).
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var q = Quat.NormalizeSafe(value);
            // World rotation is parent times local, so the local part is the parent's inverse
            // times the world value: a wanted 90 degrees about Y under a parent turned 30 degrees
            // about Y leaves 60.
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies scales axis by axis and ignores rotation between levels, so it is only
            // approximate when a rotated child sits under an unevenly scaled parent.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation) => SetWorldPose(worldPosition, worldRotation, report: true);

    /// <summary>
    /// The physics write-back: the pose of a body Jitter2 just moved. The world knows it moved what it
    /// wrote (and the children), so nothing is reported back to it.
    /// </summary>
    internal void SetPoseFromPhysics(Vector3 worldPosition, Quaternion worldRotation) => SetWorldPose(worldPosition, worldRotation, report: false);

    /// <summary>
    /// Sets both values before a single MarkDirty, so the subtree is walked once instead of twice.
    /// With report false, hasChanged and _version still change; only the physics notice is left
    /// out, for the children too.
    /// </summary>
    void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation, bool report)
    {
        var q = Quat.NormalizeSafe(worldRotation);
        if (_parent is null)
        {
            _localPosition = worldPosition;
            _localRotation = q;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
        }
        MarkDirty(report);
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion q)
    {
        _localPosition = p;
        _localRotation = Quat.NormalizeSafe(q);
        MarkDirty();
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            // parents of many bodies are asked for this once per body per step; inverting once per pose change is enough
            if (!_inverseValid)
            {
                // A scale with a zero axis has no inverse; the identity is then cached and
                // InverseTransformPoint returns world points unchanged.
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quat.AngleAxis(angle, axis);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    internal string GetPath()
    {
        if (_parent is null) return gameObject.name;
        return _parent.GetPath() + "/" + gameObject.name;
    }

    /// <summary>
    /// Visits the whole subtree, even below a transform that is already dirty, because hasChanged,
    /// _version and the physics notice concern each descendant on each move.
    /// </summary>
    void MarkDirty(bool report = true)
    {
        hasChanged = true;
        _version++;
        _worldDirty = true;
        _inverseValid = false;
        if (report && _physicsWatched && !_movedQueued) ReportMoved();
        if (!_hasChildren) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty(report);
    }

    void ReportMoved()
    {
        var engine = gameObject._engine;
        if (engine is not null) engine.Physics.TransformMoved(this);
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Row vectors are used, so local comes first and the parent second. Reading the
            // parent's matrix also brings the parent up to date, and so on up to the first clean
            // ancestor.
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _worldDirty = false;
    }

    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        // MarkDirty trusts this flag, so it must follow the list on each add and remove; left
        // false, children would keep stale world values.
        _hasChildren = _children.Count > 0;
    }
    /// <summary>
    /// Cuts only the upward link: the parent's list, the local values and the cached world pose are
    /// left as they are.
    /// </summary>
    internal void ClearParentInternal() => _parent = null;
}
