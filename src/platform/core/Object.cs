// HF0001 set aside: this is where a destroyed object comes to equal null: it has to look at raw references.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>
/// Base of every engine object. A destroyed object compares equal to null through == and the
/// implicit bool, so a reference kept past a Destroy reads as "gone". The C# null operators
/// (?., ??, is null) look at the raw reference and do not see that; engine code never uses them
/// on engine objects.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
public abstract class Object
{
    static int s_nextId;

    readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    string _name = "";

    internal bool _destroyed;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the end-of-frame destruction has taken effect.</summary>
    public bool IsDestroyed => _destroyed;

    static bool IsAlive(Object? o) => o is not null && !o._destroyed;

    public static implicit operator bool(Object? o) => IsAlive(o);

    public static bool operator ==(Object? a, Object? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object or component at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var engine = Engine.Current;
        if (engine is null) { obj!.DestroyNow(); return; }
        engine.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys at once; for tools and tests, never from inside the frame's iteration.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (IsAlive(obj)) obj!.DestroyNow();
    }

    public static void DontDestroyOnLoad(Object? obj)
    {
        if (!IsAlive(obj)) return;
        GameObject? go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        Engine.Current?.MarkPersistent(go.transform.root.gameObject);
    }

    internal abstract void DestroyNow();

    public static T? FindObjectOfType<T>() where T : Component
    {
        var engine = Engine.Current;
        return engine is null ? null : engine.FindObjectOfType<T>();
    }

    public static List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        Engine.Current?.FindObjectsOfType(list);
        return list;
    }

    /// <summary>Clones a game object (or the game object of a component) with all its components and children.</summary>
    public static T Instantiate<T>(T original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Object
        => Cloning.Instantiate(original, position, rotation, parent);
}
