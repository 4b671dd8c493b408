namespace Handful.Platform.Content;

/// <summary>The outcome of loading a scene: loaded or not, and every problem found.</summary>
public sealed record SceneLoadResult(bool Loaded, string SceneName, string File, IReadOnlyList<ContentError> Errors);

/// <summary>
/// Loads scenes and templates from the content folder. A scene is read and validated completely
/// before the engine's current scene is cleared: a file with errors leaves the engine as it was.
/// </summary>
public sealed class ContentLoader
{
    public ContentLoader(string? contentRoot = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot ?? ContentFolder.Find() ?? Path.Combine(Environment.CurrentDirectory, "content"));
    }

    public string ContentRoot { get; }

    /// <summary>Makes <see cref="SceneManager.LoadScene"/> and <see cref="Engine.LoadSceneNow"/> load through this loader.</summary>
    public void Install(Engine engine)
    {
        engine.SceneLoader = (e, name) => LoadScene(e, name).Loaded;
        engine.SetExtension(this);
    }

    /// <summary>The loader installed on the engine, so templates come from the same content folder as its scenes; null when none was.</summary>
    public static ContentLoader? InstalledOn(Engine engine) => engine.Extension<ContentLoader>();

    /// <summary>
    /// A scene name (<see cref="SceneName"/>) is always content/scenes/NAME.json, whatever lies in
    /// the working folder: names reach the loader from rooms and from content, never as paths.
    /// Anything else is an existing file as given (with or without ".json"), else a file of content/scenes.
    /// </summary>
    public string ResolveScenePath(string nameOrPath)
    {
        if (SceneName.IsValid(nameOrPath)) return Path.Combine(ContentRoot, "scenes", nameOrPath + ".json");
        if (File.Exists(nameOrPath)) return Path.GetFullPath(nameOrPath);
        if (File.Exists(nameOrPath + ".json")) return Path.GetFullPath(nameOrPath + ".json");
        var byName = Path.Combine(ContentRoot, "scenes", nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? nameOrPath : nameOrPath + ".json");
        return Path.GetFullPath(byName);
    }

    /// <summary>Validates, then replaces the engine's scene; on errors logs each one and changes nothing.</summary>
    public SceneLoadResult LoadScene(Engine engine, string nameOrPath)
    {
        engine.MakeCurrent();
        var full = ResolveScenePath(nameOrPath);
        using var session = new LoadSession(ContentFolder.ForFile(full, ContentRoot));
        SceneSettings? settings = null;
        if (!File.Exists(full)) session.Errors.Add(LoadSession.DisplayName(full), "$", null, $"no scene '{nameOrPath}' (looked for {LoadSession.DisplayName(full)})");
        else
        {
            try
            {
                settings = session.ReadScene(full);
                session.Validate();
            }
            catch (Exception ex)
            {
                // a file must never take the game down, whatever is in it
                session.Errors.Add(LoadSession.DisplayName(full), "$", null, $"could not be read: {ex.GetType().Name}: {ex.Message}");
            }
        }
        string name = settings?.Name ?? Path.GetFileNameWithoutExtension(full);
        if (session.Errors.Count > 0 || settings is null)
        {
            foreach (var err in session.Errors.Errors) Log.Error(LogKind.Content, err.ToString());
            Log.Error(LogKind.Content, $"scene '{name}' was not loaded: {session.Errors.Count} error(s)");
            return new SceneLoadResult(false, name, LoadSession.DisplayName(full), session.Errors.Errors);
        }

        engine.ClearScene();
        settings.ApplyTo(engine);
        int before = session.Errors.Count;
        engine.BeginBatch();
        try
        {
            session.Build(engine);
        }
        finally
        {
            engine.EndBatch();
        }
        for (int i = before; i < session.Errors.Count; i++) Log.Error(LogKind.Content, session.Errors.Errors[i].ToString());
        engine.MarkSceneLoaded(name);
        return new SceneLoadResult(true, name, LoadSession.DisplayName(full), session.Errors.Errors);
    }

    /// <summary>Every error in a scene or template file (with the templates it uses); empty when it would load.</summary>
    public IReadOnlyList<ContentError> Check(string path)
    {
        var full = File.Exists(path) ? Path.GetFullPath(path) : ResolveScenePath(path);
        using var session = new LoadSession(ContentFolder.ForFile(full, ContentRoot));
        if (!File.Exists(full))
        {
            session.Errors.Add(path, "$", null, "no such file");
            return session.Errors.Errors;
        }
        try
        {
            var doc = session.Document(full);
            if (doc is null) return session.Errors.Errors;
            bool isTemplate = doc.Value.ValueKind == System.Text.Json.JsonValueKind.Object && doc.Value.TryGetProperty("object", out _)
                              && !doc.Value.TryGetProperty("objects", out _);
            if (isTemplate) session.ReadTemplateAsScene(full);
            else session.ReadScene(full);
            session.Validate();
        }
        catch (Exception ex)
        {
            session.Errors.Add(LoadSession.DisplayName(full), "$", null, $"could not be read: {ex.GetType().Name}: {ex.Message}");
        }
        return session.Errors.Errors;
    }

    /// <summary>
    /// A template as a prefab: a game object held outside the scene whose components never wake;
    /// <see cref="Object.Instantiate{T}"/> copies it into the scene. Null (and the errors) when the file is wrong.
    /// </summary>
    public GameObject? LoadPrefab(Engine engine, string templatePath, out IReadOnlyList<ContentError> errors)
    {
        engine.MakeCurrent();
        using var session = new LoadSession(ContentRoot) { PrefabOnly = true };
        var ctx = new ValueContext { Session = session, File = templatePath };
        var root = session.Prefab(templatePath, "$", ctx);
        if (root is null || session.Errors.Count > 0)
        {
            errors = session.Errors.Errors;
            return null;
        }
        session.BuildPrefabs();
        errors = session.Errors.Errors;
        return session.Built.TryGetValue(root, out var go) ? go : null;
    }
}
