// HF0001 set aside: the engine keeps its own links between objects; raw references are what it tracks.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>A scene object: a name, a tag, an active flag, a transform and an ordered list of components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// The constructor puts the transform in first and AddComponent appends, so lookups that take
    /// the first match return the earliest attached one.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal Engine? _engine;
    bool _activeSelf = true;
    string _tag = "Untagged";

    /// <summary>
    /// Without a current engine the object is still built, but it belongs to no engine and is not
    /// registered as a root.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current) { }

    internal GameObject(string name, Engine? engine)
    {
        this.name = name;
        _engine = engine;
        transform = new Transform { gameObject = this };
        _components.Add(transform);
        // Registered last, when the name and transform are already set; a new object starts as a
        // root because it has no parent yet.
        engine?.RegisterRoot(this);
    }

    public Transform transform { get; }
    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        // Null and empty both fall back to "Untagged", so readers never get a null tag.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => _tag == t;

    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Climbs from this object to its root, so one switched-off ancestor is enough for
            // false. The destroyed flag is checked on this object alone.
            for (var t = transform; t is not null; t = t.parentInternal)
                if (!t.gameObject._activeSelf) return false;
            return !_destroyed;
        }
    }

    /// <summary>Engine that owns this object; null for prefabs held outside any scene.</summary>
    public Engine? engine => _engine;

    internal bool _isPrefab;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The effective state is taken before and after the flag changes, and only a difference is
        // propagated. Under an inactive parent, SetActive(false) goes from false to false: the
        // flag is stored for later, but nothing is propagated.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Engine.PropagateActive(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // A Transform is refused because the constructor already made the object's one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        // The owner and the list entry are set before OnAttached, so that hook can already reach
        // its object and sibling components. The engine hears of the component only afterwards,
        // and not at all when the object has no engine.
        c.gameObject = this;
        _components.Add(c);
        c.OnAttached();
        _engine?.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// T may be an interface, as it is only constrained to a class type. Components marked
    /// destroyed are skipped even while they are still in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        // Whatever the caller's list held is dropped, so one list can be reused between calls.
        result.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: with children A and B, all of A's subtree is searched before B. An inactive
        // child returns null at once, which skips its descendants too.
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>
    /// Appends without clearing, because the recursion gathers the whole subtree into one shared
    /// list, parents before children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) result.Add(t);
        foreach (var child in transform._children)
            child.gameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and, unlike the search through children, ignores whether
        // objects are active.
        for (var t = transform; t is not null; t = t.parentInternal)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// This is the live list, not a copy: it can hold destroyed components, and adding one during a
    /// foreach over it makes the enumeration throw.
    /// </summary>
    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Slash-separated path from the scene root, e.g. "Hand/Forearm/Wrist".</summary>
    public string path => transform.GetPath();

    public static GameObject? Find(string nameOrPath) => Engine.Current?.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        // With no current engine the list stays empty, so callers get an empty array and not null;
        // FindWithTag relies on that when it reads Length.
        Engine.Current?.FindWithTag(tag, list);
        return list.ToArray();
    }

    public void SendMessage(string methodName, object? value = null) => Messaging.Send(this, methodName, value);

    internal override void DestroyNow() => Engine.DestroyGameObjectNow(this);
}
