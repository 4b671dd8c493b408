using System.Reflection;

namespace Handful.Platform.Content;

/// <summary>
/// Finds component types by short class name (or full name) across every Handful assembly.
/// The game's assemblies are loaded from the application folder first, so a scene can name a
/// component whose assembly nothing has touched yet.
/// </summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static Dictionary<string, List<Type>>? s_byName;
    static List<Assembly>? s_assemblies;
    static bool s_loadedFromDisk;
    static int s_generation;

    // A scene is read component by component, so the lists are kept and thrown away only when
    // another Handful assembly arrives (a test assembly, a plug-in loaded late).
    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
    {
        if (!IsHandful(e.LoadedAssembly)) return;
        lock (s_lock)
        {
            s_generation++;
            s_assemblies = null;
            s_byName = null;
        }
    };

    static bool IsHandful(Assembly a) => !a.IsDynamic && a.FullName is { } n && n.StartsWith("Handful", StringComparison.OrdinalIgnoreCase);

    /// <summary>Assemblies named Handful.* (and the `handful` executable) that are loaded now, after loading those next to the application.</summary>
    public static IReadOnlyList<Assembly> HandfulAssemblies()
    {
        lock (s_lock)
        {
            if (!s_loadedFromDisk)
            {
                s_loadedFromDisk = true;
                LoadFromBaseDirectory();
            }
            if (s_assemblies is { } known) return known;
            int generation = s_generation;
            var assemblies = new List<Assembly>();
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (IsHandful(a)) assemblies.Add(a);
            assemblies.Sort((x, y) => string.CompareOrdinal(x.GetName().Name, y.GetName().Name));
            // one that arrived while these were listed is missed: list again next time
            if (generation == s_generation) s_assemblies = assemblies;
            return assemblies;
        }
    }

    // Assemblies are named after their files here, so the file name is enough to tell a loaded one
    // without opening every file to read its name.
    static void LoadFromBaseDirectory()
    {
        string dir = AppContext.BaseDirectory;
        string[] files;
        try { files = Directory.GetFiles(dir, "Handful.*.dll"); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (IsHandful(a) && a.GetName().Name is { } n) loaded.Add(n);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(name)) continue;
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                // not an assembly we can use; its types are simply not offered
            }
        }
    }

    static Dictionary<string, List<Type>> Map()
    {
        lock (s_lock)
        {
            if (s_byName is { } known) return known;
            var assemblies = HandfulAssemblies();
            int generation = s_generation;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var a in assemblies)
            {
                Type?[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException ex) { types = ex.Types; }
                foreach (var t in types)
                {
                    if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    Add(map, t.Name, t);
                    if (t.FullName is { } full) Add(map, full.Replace('+', '.'), t);
                }
            }
            if (generation == s_generation) s_byName = map;
            return map;
        }
    }

    static IEnumerable<string> ShortNames()
    {
        foreach (var key in Map().Keys)
            if (!key.Contains('.')) yield return key;
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The component type called <paramref name="name"/>; otherwise why not.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        if (Map().TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            var names = new List<string>();
            foreach (var t in list) names.Add(t.FullName!.Replace('+', '.'));
            names.Sort(StringComparer.Ordinal);
            error = $"component type '{name}' is ambiguous; use the full name: {string.Join(", ", names)}";
            return null;
        }
        error = $"unknown component type '{name}'{NearestName.Suggestion(name, ShortNames())}";
        return null;
    }
}
