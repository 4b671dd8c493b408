namespace Handful.Platform.Physics;

/// <summary>The simulation behind one engine.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly Engine _engine;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _postSubStep = AfterSubStep;
        _treePairFilter = TreePairFilter;
        _islandSlept = StopSleepingBodies;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            if (_jworld is null) return;
            _jworld.Gravity = value;
            // gravity acts on every body: sleeping ones too, which Jitter2 would leave hanging
            WakeDynamicBodies();
        }
    }

    /// <summary>Single-threaded stepping repeats bit for bit; multithreaded is faster for big scenes.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>
    /// Solves contacts in an order fixed by the scene rather than by Jitter2's per-process hashing,
    /// so a run repeats bit for bit in another process too (replays, golden hashes). On by default.
    /// </summary>
    public bool Deterministic
    {
        get => _deterministic;
        set { _deterministic = value; if (_jworld is not null) _jworld.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular; }
    }

    public int SubSteps
    {
        get => _subSteps;
        set
        {
            _subSteps = Math.Clamp(value, 1, 16);
            if (_jworld is null) return;
            _jworld.SubstepCount = _subSteps;
            RefreshDrives(); // drive softness depends on the substep length
        }
    }

    /// <summary>One fixed step: transforms to bodies, integrate, poses back, triggers, joint breaks.</summary>
    internal void Step(float dt) => StepCore(dt);

    internal void HierarchyChanged(Transform t) => OnHierarchyChanged(t);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers)
        => RaycastCore(origin, direction, maxDistance, out hit, layerMask);

    /// <summary>The first solid collider along the ray that <paramref name="accept"/> lets through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, Predicate<Collider> accept, out RaycastHit hit)
        => RaycastFilteredCore(origin, direction, maxDistance, accept, out hit);

    public void IgnoreCollision(Collider a, Collider b, bool ignore) => IgnoreCollisionCore(a, b, ignore);

    public bool GetIgnoreCollision(Collider a, Collider b) => GetIgnoreCollisionCore(a, b);

    public void Dispose() => DisposeCore();
}
