// HF0001 set aside: the engine keeps its own links between objects, destroyed ones until the end of the frame; raw references are what it tracks.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>Draws a frame; the window backend implements it, the headless host has none.</summary>
public interface IFrameRenderer
{
    /// <summary>What the last frame drew (the status corner and the window's closing line show it).</summary>
    RenderStats Stats { get; }

    void Render3D(Engine engine);
    void BeginGui(Engine engine);
    void EndGui(Engine engine);
}

/// <summary>
/// One running world: its scene objects, clock, input, log, physics and the frame loop.
/// Everything runs on the thread that calls <see cref="Tick"/>; the static facades
/// (Time, Input, Log, Physics, Screen) read the engine current on that thread.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine? t_current;

    /// <summary>The engine whose frame runs on this thread.</summary>
    public static Engine? Current => t_current;

    readonly List<GameObject> _roots = new();
    readonly HashSet<GameObject> _persistent = new(ReferenceEqualityComparer.Instance);
    readonly List<Behaviour> _update = new(), _fixedUpdate = new(), _lateUpdate = new(), _onGui = new(), _focus = new();
    readonly List<Behaviour> _pendingStart = new();
    bool _pendingStartAdded;
    readonly List<Object> _pendingDestroy = new();
    readonly List<(Object Obj, double At)> _timedDestroy = new();
    readonly List<Component> _batchActivations = new();
    int _batchDepth;
    bool _listsDirty;
    float _accumulator;
    string? _pendingScene;
    bool _quitRequested;

    public TimeState TimeState { get; } = new();
    public InputState InputState { get; } = new();
    public LogHub LogHub { get; } = new();
    public CaptureLogSink LogCapture { get; } = new();
    internal CoroutineScheduler Coroutines { get; }
    public PhysicsWorld Physics { get; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int TargetFrameRate { get; set; } = -1;
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested => _quitRequested;

    /// <summary>The window's renderer; null in the headless host.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Turns a scene name into objects in this engine; set by the content system.</summary>
    public Func<Engine, string, bool>? SceneLoader { get; set; }

    /// <summary>Name (or path) of the scene last loaded.</summary>
    public string ActiveSceneName { get; internal set; } = "";

    /// <summary>Raised after a scene has loaded and its components have woken.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Called at the very start of each frame, before input edges are taken (network service, touch rig).</summary>
    public event Action<Engine>? FrameStarted;

    /// <summary>Raised as the engine is disposed, before its objects go (services tied to one engine close here).</summary>
    public event Action<Engine>? Disposing;

    // Hosts build engines through GameHost, which gives each what its description lists.
    internal Engine(EngineOptions options)
    {
        Options = options;
        Coroutines = new CoroutineScheduler(this);
        LogHub.FrameSource = () => TimeState.frameCount;
        if (options.CaptureLog) LogHub.Add(LogCapture);
        if (options.ConsoleLog) LogHub.Add(new ConsoleLogSink());
        t_current = this;
        Physics = new PhysicsWorld(this);
    }

    /// <summary>Makes this engine the one the static facades read on the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    public void Dispose()
    {
        var prev = t_current;
        t_current = this;
        try { Disposing?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
        Disposing = null;
        foreach (var root in _roots.ToArray()) if (!root._destroyed) DestroyGameObjectNow(root);
        Physics.Dispose();
        t_current = ReferenceEquals(prev, this) ? null : prev;
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    // ------------------------------------------------------------------ frame loop

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds.</summary>
    public void Tick(float realDeltaTime)
    {
        t_current = this;
        var ts = TimeState;
        FrameStarted?.Invoke(this);
        ts.frameCount++;
        ts.unscaledDeltaTime = realDeltaTime;
        ts.realtimeSinceStartup += realDeltaTime;
        ts.unscaledTime += realDeltaTime;
        float capped = MathF.Min(realDeltaTime, ts.maximumDeltaTime);
        ts.deltaTime = capped * ts.timeScale;
        ts.time += ts.deltaTime;
        ts.timeAsDouble += ts.deltaTime;

        // 1. input edges for this frame
        InputState.BeginFrame(new Vector2(ScreenWidth, ScreenHeight));

        // 2. Start
        RunPendingStarts();

        // 3. fixed steps
        OrderIfDirty();
        _accumulator += ts.deltaTime;
        float fdt = ts.fixedDeltaTime;
        if (fdt > 0f && ts.timeScale > 0f)
        {
            // fixed time advances in scaled seconds; keep the step's scaled length
            float step = fdt * ts.timeScale;
            int guard = 0;
            while (_accumulator >= step - 1e-6f && guard++ < 64)
            {
                _accumulator -= step;
                ts.inFixedTimeStep = true;
                ts.fixedTime += step;
                try
                {
                    RunHook(_fixedUpdate, static b => b.FixedUpdate(), requireStarted: true);
                    Physics.Step(step);
                }
                finally
                {
                    ts.inFixedTimeStep = false;
                }
            }
            if (_accumulator < 0f) _accumulator = 0f;
        }
        CompactIfDirty();

        // 4. pointer presses
        DispatchPointer();

        // 5. Update, routines, LateUpdate
        RunPendingStarts();
        OrderIfDirty();
        RunHook(_update, static b => b.Update(), requireStarted: true);
        Coroutines.Step();
        OrderIfDirty();
        RunHook(_lateUpdate, static b => b.LateUpdate(), requireStarted: true);
        CompactIfDirty();

        // 6. render
        Render();

        // 7. end of frame
        EndOfFrame();
    }

    /// <summary>Draws 3D and runs the interface pass; without a renderer only the interface code runs.</summary>
    public void Render()
    {
        var r = Renderer;
        if (r is not null)
        {
            try { r.Render3D(this); }
            catch (Exception ex) { Log.Exception(ex); }
            r.BeginGui(this);
        }
        try
        {
            RunHook(_onGui, static b => b.OnGUI(), requireStarted: true);
        }
        finally
        {
            r?.EndGui(this);
        }
    }

    void RunPendingStarts()
    {
        // what a pass leaves behind is waiting to be enabled, and enabling adds it again: with
        // nothing added since, a pass would only walk behaviours disabled before their start
        if (!_pendingStartAdded) return;
        _pendingStartAdded = false;
        // Starts may enable more behaviours; those join this pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b._started || !b._live || b._destroyed) continue;
            b._started = true;
            if ((b._hooks & HookSet.Start) != 0) Call(b, static x => x.Start());
        }
        _pendingStart.RemoveAll(static b => b._started || b._destroyed);
    }

    static void RunHook(List<Behaviour> list, Action<Behaviour> call, bool requireStarted)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b._live || (requireStarted && !b._started)) continue;
            Call(b, call);
        }
    }

    static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, b); }
    }

    void CompactIfDirty()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        Compact(_update); Compact(_fixedUpdate); Compact(_lateUpdate); Compact(_onGui); Compact(_focus);
    }

    static void Compact(List<Behaviour> list) => list.RemoveAll(static b => !b._live);

    void EndOfFrame()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = TimeState.timeAsDouble + TimeState.WaitTolerance;
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].At > now) continue;
                var o = _timedDestroy[i].Obj;
                _timedDestroy.RemoveAt(i);
                if (o) _pendingDestroy.Add(o);
            }
        }
        // destructions may destroy more (OnDestroy handlers)
        int guard = 0;
        while (_pendingDestroy.Count > 0 && guard++ < 16)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
                if (o) o.DestroyNow();
        }
        CompactIfDirty();
        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    internal void ScheduleDestroy(Object obj, float delay)
    {
        if (delay > 0f) _timedDestroy.Add((obj, TimeState.timeAsDouble + delay));
        else if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    public void RequestQuit() => _quitRequested = true;

    // ------------------------------------------------------------------ focus

    public void SetFocus(bool focused)
    {
        t_current = this;
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (!focused) InputState.ReleaseAll();
        for (int i = 0; i < _focus.Count; i++)
        {
            var b = _focus[i];
            if (b._live) Call(b, x => x.OnApplicationFocus(focused));
        }
    }

    // ------------------------------------------------------------------ scenes

    /// <summary>Loads a scene at the end of this frame (immediately when no frame is running).</summary>
    public void RequestSceneLoad(string nameOrPath) => _pendingScene = nameOrPath;

    /// <summary>Replaces every non-persistent object with the named scene; false when the loader refused it.</summary>
    public bool LoadSceneNow(string nameOrPath)
    {
        t_current = this;
        var loader = SceneLoader;
        if (loader is null)
        {
            Log.Error(LogKind.InvalidOperation, $"No scene loader installed; cannot load '{nameOrPath}'");
            return false;
        }
        return loader(this, nameOrPath);
    }

    /// <summary>True while <see cref="ClearScene"/> takes the scene down: what a component would undo then goes anyway.</summary>
    public bool IsClearingScene { get; private set; }

    /// <summary>Removes every object not marked to survive scene loads; the content loader calls it once the new scene is valid.</summary>
    public void ClearScene()
    {
        IsClearingScene = true;
        try
        {
            foreach (var root in _roots.ToArray())
                if (!_persistent.Contains(root) && !root._destroyed) DestroyGameObjectNow(root);
        }
        finally { IsClearingScene = false; }
        _pendingStart.RemoveAll(static b => b._destroyed);
        CompactIfDirty();
        // a lock belongs to the scene that took it: the next one starts with a free, visible
        // pointer and locks it again only if it is played by hand
        InputState.cursorLocked = false;
        InputState.cursorVisible = true;
    }

    /// <summary>Makes <paramref name="name"/> the active scene and tells whoever listens that it has loaded.</summary>
    public void MarkSceneLoaded(string name)
    {
        ActiveSceneName = name;
        SceneLoaded?.Invoke(name);
    }

    internal void MarkPersistent(GameObject root) => _persistent.Add(root);

    public bool IsPersistent(GameObject go) => _persistent.Contains(go.transform.root.gameObject);

    // ------------------------------------------------------------------ batches (scene load, instantiate)

    /// <summary>Objects built inside a batch wake only when the outermost batch ends: every field is set before any Awake.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        _batchDepth = 0;
        var list = _batchActivations.ToArray();
        _batchActivations.Clear();
        var seen = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var c in list)
        {
            if (c._destroyed || !seen.Add(c)) continue;
            if (c.gameObject.activeInHierarchy) c.OnEngineActivate();
        }
    }

    // ------------------------------------------------------------------ registration

    internal void RegisterRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void UnregisterRoot(GameObject go)
    {
        _roots.Remove(go);
        _persistent.Remove(go);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b._hooks = HookDiscovery.For(b.GetType());
            b._updateOrder = UpdateOrderAttribute.Of(b.GetType());
        }
        if (_batchDepth > 0) { _batchActivations.Add(c); return; }
        if (c.gameObject.activeInHierarchy) c.OnEngineActivate();
    }

    internal void HierarchyChanged(Transform t) => Physics.HierarchyChanged(t);

    internal static void PropagateActive(GameObject go, bool active)
    {
        var engine = go._engine;
        if (active && engine is not null && engine._batchDepth > 0)
        {
            // woken at the end of the batch, after every field is set
            go.CollectInChildren(engine._batchActivations, false);
            return;
        }
        PropagateActiveRecursive(go, active);
    }

    static void PropagateActiveRecursive(GameObject go, bool active)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (active) c.OnEngineActivate(); else c.OnEngineDeactivate();
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf) PropagateActiveRecursive(child, active);
        }
    }

    internal void BehaviourActivated(Behaviour b)
    {
        if (_batchDepth > 0 && !_batchActivations.Contains(b)) { _batchActivations.Add(b); return; }
        if (!b._awoken)
        {
            b._awoken = true;
            if ((b._hooks & HookSet.Awake) != 0) Call(b, static x => x.Awake());
            if (b._destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b._live) GoLive(b);
    }

    internal void BehaviourDeactivated(Behaviour b)
    {
        if (!b._live) return;
        GoDead(b);
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b._awoken || !b.gameObject.activeInHierarchy) return;
        if (b.enabled && !b._live) GoLive(b);
        else if (!b.enabled && b._live) GoDead(b);
    }

    void GoLive(Behaviour b)
    {
        b._live = true;
        var h = b._hooks;
        AddInOrder(_update, b, (h & HookSet.Update) != 0);
        AddInOrder(_fixedUpdate, b, (h & HookSet.FixedUpdate) != 0);
        AddInOrder(_lateUpdate, b, (h & HookSet.LateUpdate) != 0);
        AddOnce(_onGui, b, (h & HookSet.OnGUI) != 0);
        AddOnce(_focus, b, (h & HookSet.OnApplicationFocus) != 0);
        if (!b._started) { _pendingStart.Add(b); _pendingStartAdded = true; }
        if ((h & HookSet.OnEnable) != 0) Call(b, static x => x.OnEnable());
    }

    void GoDead(Behaviour b)
    {
        b._live = false;
        _listsDirty = true;
        if ((b._hooks & HookSet.OnDisable) != 0) Call(b, static x => x.OnDisable());
    }

    /// <summary>
    /// Appended, as a hook pass that is running may be adding it; one that lands before an element of a
    /// higher update order marks the lists for <see cref="OrderIfDirty"/> before the next pass.
    /// </summary>
    void AddInOrder(List<Behaviour> list, Behaviour b, bool wanted)
    {
        if (!wanted || list.Contains(b)) return;
        if (list.Count > 0 && list[^1]._updateOrder > b._updateOrder) _orderDirty = true;
        list.Add(b);
    }

    bool _orderDirty;

    /// <summary>Puts the update lists in update order; equals keep the order they went live in.</summary>
    void OrderIfDirty()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        InsertionSort(_update); InsertionSort(_fixedUpdate); InsertionSort(_lateUpdate);
    }

    // stable, and linear on the nearly ordered lists that a few late arrivals leave
    static void InsertionSort(List<Behaviour> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._updateOrder > b._updateOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = b;
        }
    }

    static void AddOnce(List<Behaviour> list, Behaviour b, bool wanted)
    {
        if (!wanted) return;
        // a behaviour disabled and enabled again before compaction keeps its old slot
        if (list.Contains(b)) return;
        list.Add(b);
    }

    // ------------------------------------------------------------------ destruction

    internal static void DestroyGameObjectNow(GameObject go)
    {
        if (go._destroyed) return;
        var engine = go._engine;
        if (go.activeInHierarchy) PropagateActiveRecursive(go, false);
        DestroyTree(go);
        var parent = go.transform.parentInternal;
        if (parent is not null) parent.RemoveChildInternal(go.transform);
        else engine?.UnregisterRoot(go);
        go.transform.ClearParentInternal();
    }

    static void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        var comps = go._components;
        for (int i = comps.Count - 1; i >= 0; i--) FinishComponent(comps[i]);
        go._destroyed = true;
    }

    static void FinishComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            b.gameObject._engine?.Coroutines.Stop(b);
            if (b._awoken && (b._hooks & HookSet.OnDestroy) != 0) Call(b, static x => x.OnDestroy());
        }
        try { c.OnEngineDestroy(); }
        catch (Exception ex) { Log.Exception(ex, c); }
        c._destroyed = true;
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c is Transform) { Log.Error(LogKind.InvalidOperation, "Destroying a Transform is not allowed; destroy the game object", c); return; }
        if (c.gameObject.activeInHierarchy) c.OnEngineDeactivate();
        FinishComponent(c);
        c.gameObject._components.Remove(c);
    }

    // ------------------------------------------------------------------ queries

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindPath(nameOrPath, activeOnly: true);
        foreach (var r in _roots)
        {
            var found = FindByName(r, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds by path regardless of active state (content references, reports).</summary>
    public GameObject? FindByPath(string path) => FindPath(path, activeOnly: false);

    // one reading of "Root/Child/Grandchild" for both lookups; Find sees active objects only
    GameObject? FindPath(string path, bool activeOnly)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in _roots)
        {
            if (r._destroyed || r.name != first || (activeOnly && !r.activeInHierarchy)) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(trimmed[(slash + 1)..]);
            if (t is not null && (!activeOnly || t.gameObject.activeInHierarchy)) return t.gameObject;
        }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        if (go._destroyed || !go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform._children)
        {
            var f = FindByName(c.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    internal void FindWithTag(string tag, List<GameObject> result)
    {
        foreach (var r in _roots) CollectTag(r, tag, result);
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> result)
    {
        if (go._destroyed || !go.activeSelf) return;
        if (go.tag == tag) result.Add(go);
        foreach (var c in go.transform._children) CollectTag(c.gameObject, tag, result);
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>();
            if (f is not null) return f;
        }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> result) where T : Component
    {
        foreach (var r in _roots) r.CollectInChildren(result, false);
    }

    /// <summary>Every object in scene order, depth first (reports, renderers).</summary>
    public void ForEachObject(Action<GameObject> visit, bool includeInactive = true)
    {
        foreach (var r in _roots.ToArray()) Visit(r, visit, includeInactive);
    }

    static void Visit(GameObject go, Action<GameObject> visit, bool includeInactive)
    {
        if (go._destroyed || (!includeInactive && !go.activeSelf)) return;
        visit(go);
        foreach (var c in go.transform._children) Visit(c.gameObject, visit, includeInactive);
    }
}
