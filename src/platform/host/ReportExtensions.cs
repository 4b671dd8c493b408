using System.Text.Json;

namespace Handful.Platform.Host;

/// <summary>A component that adds a "state" object to its entry in the headless report.</summary>
public interface IReportState
{
    /// <summary>Writes the properties of the "state" object (the object itself is opened and closed by the report).</summary>
    void WriteReportState(Utf8JsonWriter writer);
}

/// <summary>A top-level section of the headless report ("hands", "room"); found in every Handful assembly.</summary>
public interface IReportSection
{
    string Name { get; }

    /// <summary>Writes exactly one JSON value: the section's content.</summary>
    void Write(Engine engine, Utf8JsonWriter writer);
}

/// <summary>
/// The report's extra top-level sections: every <see cref="IReportSection"/> with a parameterless
/// constructor in a Handful assembly, plus those registered by code.
/// </summary>
public static class ReportSections
{
    static readonly object s_lock = new();
    static readonly List<(string Name, Action<Engine, Utf8JsonWriter> Write)> s_registered = new();
    static List<IReportSection>? s_discovered;

    public static readonly string[] Reserved = { "scene", "frames", "objects", "log" };

    public static void Register(string name, Action<Engine, Utf8JsonWriter> writer)
    {
        if (Array.IndexOf(Reserved, name) >= 0) throw new ArgumentException($"'{name}' is a field of the report itself", nameof(name));
        lock (s_lock)
        {
            s_registered.RemoveAll(s => s.Name == name);
            s_registered.Add((name, writer));
        }
    }

    public static void Unregister(string name)
    {
        lock (s_lock) s_registered.RemoveAll(s => s.Name == name);
    }

    /// <summary>Every section in name order; a registered one replaces a discovered one of the same name.</summary>
    public static List<(string Name, Action<Engine, Utf8JsonWriter> Write)> All()
    {
        lock (s_lock)
        {
            s_discovered ??= Discover();
            var result = new List<(string, Action<Engine, Utf8JsonWriter>)>(s_registered);
            foreach (var d in s_discovered)
            {
                if (Array.IndexOf(Reserved, d.Name) >= 0 || result.Exists(r => r.Item1 == d.Name)) continue;
                result.Add((d.Name, d.Write));
            }
            result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return result;
        }
    }

    static List<IReportSection> Discover()
    {
        var list = new List<IReportSection>();
        foreach (var a in Content.ComponentTypes.HandfulAssemblies())
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsInterface || !typeof(IReportSection).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                try { list.Add((IReportSection)Activator.CreateInstance(t)!); }
                catch (Exception ex) { Log.Warning($"report section {t.Name} could not be created: {ex.Message}"); }
            }
        }
        return list;
    }
}
