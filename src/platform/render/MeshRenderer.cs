namespace Handful.Platform.Render;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> with its materials. Reading <see cref="material"/>
/// gives this renderer its own copy of the shared material on first access, so changing it
/// leaves other objects that share the asset alone.
/// </summary>
public sealed class MeshRenderer : Component, ICopySettings
{
    Material?[] _shared = { null };
    Material?[]? _instances;
    bool _enabled = true;
    bool _registered;
    MeshFilter? _filter;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;

    /// <summary>The first material asset as assigned; changing it changes every object that shares it.</summary>
    public Material? sharedMaterial
    {
        get => _instances is not null && _instances[0] != null ? _instances[0] : _shared[0];
        set
        {
            _shared[0] = value;
            if (_instances is not null) _instances[0] = null;
        }
    }

    /// <summary>All material assets, one per model part index.</summary>
    public Material?[] sharedMaterials
    {
        get
        {
            var result = new Material?[_shared.Length];
            for (int i = 0; i < result.Length; i++) result[i] = MaterialAt(i);
            return result;
        }
        set
        {
            _shared = value is null || value.Length == 0 ? new Material?[] { null } : (Material?[])value.Clone();
            _instances = null;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access.</summary>
    public Material material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[_shared.Length];
            for (int i = 0; i < result.Length; i++) result[i] = InstanceAt(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Whether <see cref="material"/> has made a private copy yet.</summary>
    public bool HasInstance(int index = 0) => _instances is not null && index < _instances.Length && _instances[index] != null;

    /// <summary>The material drawn for part index <paramref name="index"/> (the last one when the index is past the end); never creates a copy.</summary>
    public Material? MaterialAt(int index)
    {
        if (index >= _shared.Length) index = _shared.Length - 1;
        if (index < 0) index = 0;
        if (_instances is not null && _instances[index] != null) return _instances[index];
        return _shared[index];
    }

    Material InstanceAt(int index)
    {
        _instances ??= new Material?[_shared.Length];
        var inst = _instances[index];
        if (inst != null) return inst!;
        var src = _shared[index];
        inst = src != null ? new Material(src!) : new Material();
        inst.name = (src != null ? src!.name : "Default-Material") + " (Instance)";
        _instances[index] = inst;
        return inst;
    }

    /// <summary>The object's mesh filter, looked up lazily and again after it went away.</summary>
    public MeshFilter? meshFilter
    {
        get
        {
            if (_filter == null) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>World-space bounds of the drawn shape (an upper bound for rotated models).</summary>
    public Bounds bounds => RenderWorld.ComputeBounds(this);

    internal override void OnEngineActivate()
    {
        if (_registered) return;
        var engine = gameObject.engine;
        if (engine is null) return;
        _registered = true;
        engine.RenderWorld.Add(this);
    }

    internal override void OnEngineDeactivate()
    {
        if (!_registered) return;
        _registered = false;
        var engine = gameObject.engine;
        if (engine is not null) engine.RenderWorld.Remove(this);
    }

    void ICopySettings.CopySettingsTo(Component target, Func<object?, object?> remap)
    {
        var t = (MeshRenderer)target;
        t._enabled = _enabled;
        t.castShadows = castShadows;
        t.receiveShadows = receiveShadows;
        // a clone shares the assets; a private copy made on this renderer is copied again so the clone looks the same
        var mats = new Material?[_shared.Length];
        for (int i = 0; i < mats.Length; i++)
            mats[i] = HasInstance(i) ? new Material(_instances![i]!) : _shared[i];
        t._shared = mats;
        t._instances = null;
    }
}
