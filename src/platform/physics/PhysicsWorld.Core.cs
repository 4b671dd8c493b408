using Jitter2;
using Jitter2.Dynamics;

namespace Handful.Platform.Physics;

/// <summary>
/// The Jitter2 world behind the engine's components. Bodies and shapes follow the components'
/// activation; structure changes are collected and applied before the next step or query, since
/// a scene load adds colliders in batches.
/// </summary>
public sealed partial class PhysicsWorld
{
    static readonly ReaderWriterLockSlim s_stepGate = new(LockRecursionPolicy.NoRecursion);

    World? _jworld;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    int _subSteps = 1;
    bool _deterministic = true;
    float _lastDt;
    bool _dirty;
    bool _orderDirty;
    bool _stepping;

    /// <summary>Registered rigid bodies, parents before children once sorted.</summary>
    readonly List<Rigidbody> _bodies = new();
    /// <summary>Colliders that have their own static body.</summary>
    readonly List<Collider> _staticColliders = new();
    /// <summary>Colliders whose owner or shape must be worked out again.</summary>
    readonly List<Collider> _queue = new();
    /// <summary>Kinematic bodies and bodies below another body, in body order.</summary>
    readonly List<Rigidbody> _special = new();
    bool _specialDirty;
    /// <summary>Watched transforms whose pose changed since the last step, each once.</summary>
    readonly List<Transform> _moved = new();
    /// <summary>Dynamic bodies whose island fell asleep during this step.</summary>
    readonly List<Rigidbody> _slept = new();
    readonly List<Rigidbody> _visit = new();
    readonly List<Collider> _movedStatics = new();
    int _visitMark;
    /// <summary>The lowest angular speed cap any body of this world has had; never raised again.</summary>
    float _lowestAngularCap = float.PositiveInfinity;
    static readonly Comparison<Rigidbody> s_byOrder = static (a, b) => a._order.CompareTo(b._order);
    readonly World.WorldStep _postSubStep;
    readonly Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool> _treePairFilter;
    readonly Action<Jitter2.Collision.Island> _islandSlept;

    internal World W => _jworld ??= CreateWorld();

    /// <summary>Length of the physics step in seconds.</summary>
    internal float FixedStep
    {
        get
        {
            if (_lastDt > 0f) return _lastDt;
            var ts = _engine.TimeState;
            float step = ts.fixedDeltaTime * ts.timeScale;
            return step > 0f ? step : ts.fixedDeltaTime;
        }
    }

    World CreateWorld()
    {
        var w = new World
        {
            Gravity = _gravity,
            SubstepCount = _subSteps,
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            BroadPhaseFilter = new PairFilter(this),
        };
        w.DynamicTree.Filter = _treePairFilter;
        w.PostSubStep += _postSubStep;
        w.IslandDeactivated += _islandSlept;
        return w;
    }

    void StepCore(float dt)
    {
        if (!(dt > 0f)) return;
        if (_jworld is null && _bodies.Count == 0 && _queue.Count == 0) return;
        var w = W;
        if (dt != _lastDt)
        {
            _lastDt = dt;
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i]._body is not null) _bodies[i].ApplySettings();
            RefreshDrives();
        }
        Flush();
        PairSlots.Trim(w.DynamicTree);
        if (_specialDirty) RefreshSpecialBodies();
        SyncBodiesFromTransforms(dt);
        _stepping = true;
        // Jitter2's worker pool is shared by every world in the process, and a single-threaded step
        // pauses it on the way out; so a multithreaded step runs alone, single-threaded ones side by side.
        bool multithreaded = Multithreaded;
        if (multithreaded) s_stepGate.EnterWriteLock(); else s_stepGate.EnterReadLock();
        try { w.Step(dt, multithreaded); }
        catch (Exception ex) when (ex is ArithmeticException or ArgumentException or InvalidOperationException)
        {
            // a frame of physics is lost, not the game
            ResetBrokenBodies(ex);
        }
        finally
        {
            if (multithreaded) s_stepGate.ExitWriteLock(); else s_stepGate.ExitReadLock();
            _stepping = false;
        }
        DropStaleContacts();
        WritePosesToTransforms();
        CollectTriggerPairs();
        DispatchTriggerEvents();
        CheckJointBreaks(dt / w.SubstepCount);
    }

    /// <summary>Applies queued structure changes: new bodies, collider owners, compounds, joints, order.</summary>
    internal void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        var w = W;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._body is null) CreateBody(w, _bodies[i]);

        for (int i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            c._queued = false;
            if (!ReferenceEquals(c._world, this)) continue;
            DetachShape(c);
            var owner = c.FindOwner();
            if (!ReferenceEquals(owner, null) && owner._world == this)
            {
                c._owner = owner;
                owner._colliders.Add(c);
                owner._compoundDirty = true;
            }
            else BuildStatic(w, c);
        }
        _queue.Clear();

        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._compoundDirty) BuildCompound(_bodies[i]);

        if (_orderDirty)
        {
            _orderDirty = false;
            _specialDirty = true;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i]._depth = Depth(_bodies[i].transform);
            // insertion sort: stable, so equal depths keep their registration order
            for (int i = 1; i < _bodies.Count; i++)
            {
                var x = _bodies[i];
                int j = i - 1;
                while (j >= 0 && _bodies[j]._depth > x._depth) { _bodies[j + 1] = _bodies[j]; j--; }
                _bodies[j + 1] = x;
            }
        }
        BuildPendingJoints();
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentInternal; !ReferenceEquals(p, null); p = p.parentInternal) d++;
        return d;
    }

    internal void MarkDirty() => _dirty = true;

    internal void NoteAngularCap(float cap)
    {
        if (cap < _lowestAngularCap) _lowestAngularCap = cap;
    }

    /// <summary>A body turned kinematic or dynamic: which bodies are visited every step changes.</summary>
    internal void MotionTypeChanged() => _specialDirty = true;

    void ThrowIfStepping()
    {
        if (_stepping) throw new InvalidOperationException("The physics world cannot change during its step");
    }

    // ------------------------------------------------------------------ registration

    internal void AddBody(Rigidbody rb)
    {
        if (ReferenceEquals(rb._world, this)) return;
        ThrowIfStepping();
        rb._world = this;
        rb._transform = rb.transform;
        rb._transform._physicsWatched = true;
        NoteAngularCap(rb.maxAngularVelocity);
        NotePusher(rb);
        _bodies.Add(rb);
        _orderDirty = true;
        _dirty = true;
        QueueSubtree(rb.transform);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb._world, this)) return;
        ThrowIfStepping();
        var body = rb._body;
        if (body is not null)
        {
            rb._velocity = body.Velocity;
            rb._angularVelocity = body.AngularVelocity;
            BodyGoing(rb);
            for (int i = 0; i < rb._colliders.Count; i++)
            {
                var c = rb._colliders[i];
                c._shape = null;
                c._owner = null;
                QueueCollider(c);
            }
            W.Remove(body);
            rb._body = null;
            rb._atRest = false;
        }
        else
        {
            for (int i = 0; i < rb._colliders.Count; i++) { rb._colliders[i]._owner = null; QueueCollider(rb._colliders[i]); }
        }
        rb._colliders.Clear();
        rb._compoundDirty = false;
        _bodies.Remove(rb);
        rb._world = null;
        _dirty = true;
        _specialDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (ReferenceEquals(c._world, this)) return;
        ThrowIfStepping();
        c._world = this;
        c.transform._physicsWatched = true;
        QueueCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c._world, this)) return;
        ThrowIfStepping();
        DetachShape(c);
        DropTriggerPairs(c);
        c._world = null;
    }

    internal void QueueCollider(Collider c)
    {
        _dirty = true;
        if (c._queued) return;
        c._queued = true;
        _queue.Add(c);
    }

    void QueueSubtree(Transform t)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && ReferenceEquals(c._world, this)) QueueCollider(c);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) QueueSubtree(children[i]);
    }

    void OnHierarchyChanged(Transform t)
    {
        if (_bodies.Count == 0 && _staticColliders.Count == 0 && _queue.Count == 0) return;
        _orderDirty = true;
        _dirty = true;
        QueueSubtree(t);
    }

    void DisposeCore()
    {
        _jworld?.Dispose();
        _jworld = null;
    }
}
