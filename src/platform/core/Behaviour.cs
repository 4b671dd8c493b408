/*
 * Gives components an enabled flag, overridable engine hooks and coroutines, and finds by
 * reflection which hooks a concrete type overrides. Changes of the flag and of activation are
 * passed to the engine of the owning game object; without an engine nothing is notified.
 * Coroutines are listed on their behaviour and handed to the engine's scheduler, and Invoke is a
 * coroutine that waits, then sends a message by name. A hook exists in three places that must
 * agree: the virtual method, its HookSet bit and its row in the discovery table.
 */
using System.Collections;

namespace Handful.Platform.Core;

/// <summary>
/// A component with an enabled flag and the engine's hooks. A hook is called only when the
/// concrete type overrides it, so an empty hook costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _live; // enabled and active in the hierarchy: OnEnable ran, hook lists hold it
    internal HookSet _hooks;
    internal int _updateOrder;
    /// <summary>
    /// Null until the first coroutine is accepted, so a behaviour that starts none allocates no
    /// list.
    /// </summary>
    internal List<Coroutine>? _coroutines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Writing the value it already has stops here, so the engine hears only of real
            // changes. The flag is stored before the call, so the engine reads the new value.
            if (_enabled == value) return;
            _enabled = value;
            gameObject._engine?.BehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _live;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnGUI() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnJointBreak(float breakForce) { }
    public virtual void OnMouseDown() { }
    public virtual void OnMouseUp() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }

    internal override void OnEngineActivate() => gameObject._engine?.BehaviourActivated(this);
    internal override void OnEngineDeactivate() => gameObject._engine?.BehaviourDeactivated(this);

    /// <summary>Starts a multi-frame routine; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        var engine = gameObject._engine;
        // Only the object's activity and engine are tested, not the enabled flag: a disabled
        // behaviour on an active object can still start routines. On refusal the caller gets a
        // finished coroutine, not null.
        if (engine is null || !gameObject.activeInHierarchy)
        {
            Log.Error(LogKind.InvalidOperation, $"Coroutine couldn't be started because the game object '{name}' is inactive!", this);
            co.Finish();
            return co;
        }
        (_coroutines ??= new List<Coroutine>()).Add(co);
        engine.Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // Null, or a coroutine started by another behaviour, is ignored without an error.
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    public void Invoke(string methodName, float delay) => StartCoroutine(InvokeAfter(methodName, delay));

    IEnumerator InvokeAfter(string methodName, float delay)
    {
        yield return new WaitForSeconds(delay);
        Messaging.Send(gameObject, methodName, null, this);
    }
}

/// <summary>The hooks a concrete behaviour type overrides; found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    FixedUpdate = 1 << 4,
    LateUpdate = 1 << 5,
    OnGUI = 1 << 6,
    OnDisable = 1 << 7,
    OnDestroy = 1 << 8,
    OnTriggerEnter = 1 << 9,
    OnTriggerExit = 1 << 10,
    OnJointBreak = 1 << 11,
    OnMouseDown = 1 << 12,
    OnMouseUp = 1 << 13,
    OnApplicationFocus = 1 << 14,
}

internal static class HookDiscovery
{
    static readonly Dictionary<Type, HookSet> s_cache = new();
    /// <summary>
    /// Name and Args must match the virtual method exactly; a row that matches no method leaves its
    /// bit unset, without an error.
    /// </summary>
    static readonly (string Name, HookSet Flag, Type[] Args)[] s_hooks =
    {
        ("Awake", HookSet.Awake, Type.EmptyTypes),
        ("OnEnable", HookSet.OnEnable, Type.EmptyTypes),
        ("Start", HookSet.Start, Type.EmptyTypes),
        ("Update", HookSet.Update, Type.EmptyTypes),
        ("FixedUpdate", HookSet.FixedUpdate, Type.EmptyTypes),
        ("LateUpdate", HookSet.LateUpdate, Type.EmptyTypes),
        ("OnGUI", HookSet.OnGUI, Type.EmptyTypes),
        ("OnDisable", HookSet.OnDisable, Type.EmptyTypes),
        ("OnDestroy", HookSet.OnDestroy, Type.EmptyTypes),
        ("OnTriggerEnter", HookSet.OnTriggerEnter, new[] { typeof(Collider) }),
        ("OnTriggerExit", HookSet.OnTriggerExit, new[] { typeof(Collider) }),
        ("OnJointBreak", HookSet.OnJointBreak, new[] { typeof(float) }),
        ("OnMouseDown", HookSet.OnMouseDown, Type.EmptyTypes),
        ("OnMouseUp", HookSet.OnMouseUp, Type.EmptyTypes),
        ("OnApplicationFocus", HookSet.OnApplicationFocus, new[] { typeof(bool) }),
    };

    public static HookSet For(Type type)
    {
        // Held through both lookup and store, so threads asking at once neither corrupt the
        // dictionary nor repeat the reflection.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var set)) return set;
            set = HookSet.None;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            foreach (var (name, flag, args) in s_hooks)
            {
                var m = type.GetMethod(name, flags, null, args, null);
                // The first test rejects a method that merely hides the hook with the same
                // signature; the second rejects the empty default. An override inherited from an
                // intermediate class passes both. A type overriding Start and Update gets 4 | 8 =
                // 12.
                if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                    set |= flag;
            }
            s_cache[type] = set;
            return set;
        }
    }
}
