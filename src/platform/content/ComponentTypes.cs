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
    static int s_assemblyCount = -1;
    static bool s_loadedFromDisk;

    /// <summary>Assemblies named Handful.* (and the `handful` executable) that are loaded now, after loading those next to the application.</summary>
    public static List<Assembly> HandfulAssemblies()
    {
        lock (s_lock)
        {
            if (!s_loadedFromDisk)
            {
                s_loadedFromDisk = true;
                LoadFromBaseDirectory();
            }
        }
        var list = new List<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var n = a.GetName().Name;
            if (n is not null && n.StartsWith("Handful", StringComparison.OrdinalIgnoreCase)) list.Add(a);
        }
        list.Sort((x, y) => string.CompareOrdinal(x.GetName().Name, y.GetName().Name));
        return list;
    }

    static void LoadFromBaseDirectory()
    {
        string dir = AppContext.BaseDirectory;
        string[] files;
        try { files = Directory.GetFiles(dir, "Handful.*.dll"); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var file in files)
        {
            try
            {
                var name = AssemblyName.GetAssemblyName(file);
                bool loaded = false;
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                    if (AssemblyName.ReferenceMatchesDefinition(a.GetName(), name)) { loaded = true; break; }
                if (!loaded) Assembly.Load(name);
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                // not an assembly we can use; its types are simply not offered
            }
        }
    }

    static Dictionary<string, List<Type>> Map()
    {
        var assemblies = HandfulAssemblies();
        lock (s_lock)
        {
            if (s_byName is not null && s_assemblyCount == assemblies.Count) return s_byName;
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
            s_byName = map;
            s_assemblyCount = assemblies.Count;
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
