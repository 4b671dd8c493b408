using System.Text.Json;

namespace Handful.Platform.Content;

/// <summary>
/// Reads field values of a type the loader has no built-in conversion for (assets such as meshes or
/// materials). Implementations with a parameterless constructor in any Handful assembly are found
/// and used by the content loader.
/// </summary>
public interface IContentValueReader
{
    bool CanRead(Type type);

    /// <summary>Returns false after reporting the problem through <see cref="ContentValueContext.Error"/>.</summary>
    bool Read(JsonElement json, Type type, ContentValueContext context, out object? value);
}

/// <summary>What a value reader may use: error reporting, nested reads, the content folder.</summary>
public sealed class ContentValueContext
{
    readonly ValueContext _inner;
    readonly string _location;

    internal ContentValueContext(ValueContext inner, string location)
    {
        _inner = inner;
        _location = location;
    }

    /// <summary>The content folder; asset paths in files are relative to it.</summary>
    public string ContentRoot => _inner.Session.ContentRoot;

    /// <summary>True while objects are being built; false while a file is only validated.</summary>
    public bool Building => _inner.Session.Building;

    public void Error(string message) => _inner.Error(_location, message);
}

internal static class ContentValueReaders
{
    static List<IContentValueReader>? s_readers;
    static readonly object s_lock = new();

    public static IContentValueReader? For(Type type)
    {
        List<IContentValueReader> readers;
        lock (s_lock) readers = s_readers ??= Discover();
        foreach (var r in readers)
            if (r.CanRead(type)) return r;
        return null;
    }

    static readonly Dictionary<Type, System.Reflection.MethodInfo?> s_hooks = new();

    /// <summary>An asset type's own reader: public static bool TryFromJson(JsonElement value, string contentRoot, out T? result, out string error).</summary>
    public static System.Reflection.MethodInfo? Hook(Type type)
    {
        lock (s_lock)
        {
            if (s_hooks.TryGetValue(type, out var m)) return m;
            m = type.GetMethod("TryFromJson", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, null,
                new[] { typeof(JsonElement), typeof(string), type.MakeByRefType(), typeof(string).MakeByRefType() }, null);
            if (m is not null && m.ReturnType != typeof(bool)) m = null;
            s_hooks[type] = m;
            return m;
        }
    }

    static List<IContentValueReader> Discover()
    {
        var list = new List<IContentValueReader>();
        foreach (var a in ComponentTypes.HandfulAssemblies())
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsInterface || !typeof(IContentValueReader).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                list.Add((IContentValueReader)Activator.CreateInstance(t)!);
            }
        }
        return list;
    }
}
