using System.Text.Json;

// HF0001 set aside: the loader wires objects it is building, none of them destroyed: raw references are what it means.
#pragma warning disable HF0001
namespace Handful.Platform.Content;

/// <summary>
/// One load of a scene (or check of a file): reads the files into object specs with templates
/// expanded, validates every value, then builds. Nothing touches the engine until the whole
/// file has validated.
/// </summary>
internal sealed partial class LoadSession : IDisposable
{
    public static readonly JsonDocumentOptions JsonOptions = ContentFile.JsonOptions;

    public LoadSession(string contentRoot) => ContentRoot = Path.GetFullPath(contentRoot);

    public string ContentRoot { get; }
    public ContentErrorList Errors { get; } = new();
    public bool Building { get; private set; }
    /// <summary>Loading one template as a prefab, with no scene around it.</summary>
    public bool PrefabOnly { get; init; }
    public List<ObjectSpec> SceneRoots { get; } = new();
    public Dictionary<ObjectSpec, GameObject> Built { get; } = new(ReferenceEqualityComparer.Instance);

    readonly Dictionary<string, JsonDocument?> _documents = new(StringComparer.Ordinal);
    readonly List<string> _templateStack = new();
    readonly Dictionary<string, ObjectSpec?> _prefabs = new(StringComparer.Ordinal);
    readonly Dictionary<ComponentSpec, Component> _components = new(ReferenceEqualityComparer.Instance);

    public void Dispose()
    {
        foreach (var d in _documents.Values) d?.Dispose();
        _documents.Clear();
    }

    /// <summary>How a file is named in messages: relative to the working folder when it is below it.</summary>
    public static string DisplayName(string fullPath)
    {
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, fullPath);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? fullPath : rel;
    }

    /// <summary>The root element of a JSON file, or null after reporting why it cannot be read.</summary>
    public JsonElement? Document(string fullPath)
    {
        if (!_documents.TryGetValue(fullPath, out var doc))
        {
            doc = null;
            string file = DisplayName(fullPath);
            try
            {
                var bytes = ContentFile.Read(fullPath, out var problem, contentRoot: ContentRoot);
                if (bytes is null) Errors.Add(file, "$", null, problem!);
                else doc = JsonDocument.Parse(bytes, JsonOptions);
            }
            catch (JsonException ex)
            {
                var (at, msg) = ContentFile.Describe(ex);
                Errors.Add(file, at, null, msg);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Errors.Add(file, "$", null, $"cannot read the file: {ex.Message}");
            }
            _documents[fullPath] = doc;
        }
        return doc?.RootElement;
    }

    /// <summary>A path written in a file ("templates/hand.json"), resolved inside the content folder.</summary>
    public string? ContentPath(string written, string loc, ValueContext ctx)
    {
        if (written.Length == 0 || Path.IsPathRooted(written))
        {
            ctx.Error(loc, $"'{written}' is not a path relative to the content folder");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(ContentRoot, written));
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            ctx.Error(loc, $"'{written}' leaves the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            ctx.Error(loc, $"no file '{written}' in the content folder {DisplayName(ContentRoot)}");
            return null;
        }
        return full;
    }

    // ------------------------------------------------------------------ validation and building

    /// <summary>Reads every value once without building anything, so every wrong value and dangling reference is reported.</summary>
    public void Validate()
    {
        Building = false;
        foreach (var root in SceneRoots) ValidateTree(root);
    }

    void ValidateTree(ObjectSpec spec)
    {
        foreach (var c in spec.Components)
        {
            foreach (var need in RequireComponentAttribute.Of(c.Type))
                if (!spec.Has(need.type))
                    Errors.Add(c.File, c.Location, spec.Path, $"{c.Type.Name} needs a {need.type.Name} on the same object and '{spec.Path}' has none: it would never be used");
            foreach (var f in c.Fields)
            {
                var ctx = new ValueContext { Session = this, File = f.File, Owner = spec, Scope = f.Scope };
                if (ValueReader.Read(f.Value, f.Member.Type, null, f.Location, ctx, out var value) && f.Member.Range is { } range)
                    ContentBounds.InRange(value, range, $"{c.Type.Name}.{f.Member.Name}", f.Location, ctx);
            }
        }
        foreach (var child in spec.Children) ValidateTree(child);
    }

    /// <summary>Prefab reference: the template's root spec, validated once; while building, the prefab object is made too.</summary>
    public ObjectSpec? Prefab(string written, string loc, ValueContext ctx)
    {
        var full = ContentPath(written, loc, ctx);
        if (full is null) return null;
        if (!_prefabs.TryGetValue(full, out var root))
        {
            root = ReadTemplate(full, written, loc, ctx, parent: null, outerScope: null);
            // a prefab loaded on its own resolves absolute paths from its root, as a check of the file does
            if (root is not null && SceneRoots.Count == 0 && !Building && PrefabOnly) SceneRoots.Add(root);
            _prefabs[full] = root; // stored before validating so a prefab may refer to itself
            if (root is not null) ValidateTree(root);
        }
        if (root is not null && Building && !Built.ContainsKey(root)) BuildPrefab(root);
        return root;
    }

    /// <summary>Creates every object and component (engine-less for prefabs), then sets every field.</summary>
    public void Build(Engine engine)
    {
        Building = true;
        foreach (var root in SceneRoots) Create(root, null, engine);
        foreach (var root in SceneRoots) SetFields(root);
    }

    /// <summary>Builds the prefabs already validated (a prefab loaded on its own).</summary>
    public void BuildPrefabs()
    {
        Building = true;
        foreach (var root in new List<ObjectSpec?>(_prefabs.Values))
            if (root is not null && !Built.ContainsKey(root)) BuildPrefab(root);
    }

    void BuildPrefab(ObjectSpec root)
    {
        // held outside any scene: not a root, its components never wake; Instantiate copies it in
        var go = Create(root, null, null);
        go._isPrefab = true;
        SetFields(root);
    }

    GameObject Create(ObjectSpec spec, GameObject? parent, Engine? engine)
    {
        var go = new GameObject(spec.Name, engine);
        Built[spec] = go;
        if (spec.Tag is not null) go.tag = spec.Tag;
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        if (!spec.Active) go.SetActive(false);
        go.transform.SetLocalPositionAndRotation(spec.Position, spec.Rotation);
        go.transform.localScale = spec.Scale;
        foreach (var c in spec.Components)
        {
            try { _components[c] = go.AddComponent(c.Type); }
            catch (Exception ex) { Log.Error(LogKind.Content, $"could not add {c.Type.Name}: {(ex.InnerException ?? ex).Message}", go); }
        }
        foreach (var child in spec.Children) Create(child, go, engine);
        return go;
    }

    void SetFields(ObjectSpec spec)
    {
        foreach (var c in spec.Components)
        {
            if (!_components.TryGetValue(c, out var component)) continue;
            foreach (var f in c.Fields)
            {
                var ctx = new ValueContext { Session = this, File = f.File, Owner = spec, Scope = f.Scope };
                var existing = ValueReader.NeedsCurrent(f.Member.Type) ? f.Member.Get(component) : null;
                if (!ValueReader.Read(f.Value, f.Member.Type, existing, f.Location, ctx, out var value)) continue;
                try { f.Member.Set(component, value); }
                catch (Exception ex)
                {
                    var inner = ex is System.Reflection.TargetInvocationException t && t.InnerException is not null ? t.InnerException : ex;
                    Errors.Add(f.File, f.Location, spec.Path, $"setting {c.Type.Name}.{f.Member.Name} failed: {inner.Message}");
                }
            }
        }
        foreach (var child in spec.Children) SetFields(child);
    }
}
