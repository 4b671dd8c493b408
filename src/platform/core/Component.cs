// HF0001 set aside: the engine keeps its own links between objects; raw references are what it tracks.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : Object
{
    GameObject? _gameObject;

    public GameObject gameObject
    {
        get => _gameObject!;
        internal set => _gameObject = value;
    }

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject is null ? "" : _gameObject.name;
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once the component is on its game object, before any hook; engine components set themselves up here.</summary>
    internal virtual void OnAttached() { }

    /// <summary>The game object became active in the hierarchy (or the component arrived on an active one).</summary>
    internal virtual void OnEngineActivate() { }

    /// <summary>The game object stopped being active in the hierarchy, or the component is going away.</summary>
    internal virtual void OnEngineDeactivate() { }

    /// <summary>Final clean-up of engine resources (bodies, joints, sources).</summary>
    internal virtual void OnEngineDestroy() { }

    internal override void DestroyNow() => Engine.DestroyComponentNow(this);
}
