using System.Reflection;

namespace Handful.Platform.Content;

/// <summary>A field or property that content may set.</summary>
public sealed class ContentMember
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    ContentMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; Range = f.GetCustomAttribute<RangeAttribute>(); }
    ContentMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; Range = p.GetCustomAttribute<RangeAttribute>(); }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>The bounds a number set from content must lie within, when the member states them.</summary>
    public RangeAttribute? Range { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.CanRead ? _property.GetValue(target) : null;

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    static readonly Dictionary<Type, Dictionary<string, ContentMember>> s_cache = new();

    /// <summary>
    /// Public instance fields, public properties with a public setter, and non-public fields marked
    /// [SerializeField], of the type and its bases up to the engine's own base classes; members marked
    /// [NotSerialized] are left out. Behaviour's enabled flag is settable too.
    /// </summary>
    public static IReadOnlyDictionary<string, ContentMember> Of(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Object) && t != typeof(Component); t = t.BaseType)
            {
                if (t == typeof(Behaviour))
                {
                    map.TryAdd("enabled", new ContentMember(typeof(Behaviour).GetProperty(nameof(Behaviour.enabled))!));
                    break;
                }
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute))) continue;
                    if (f.Name.Contains('<')) continue; // backing fields
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    map.TryAdd(f.Name, new ContentMember(f));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod is null || !p.SetMethod.IsPublic) continue;
                    if (p.IsDefined(typeof(NotSerializedAttribute))) continue;
                    map.TryAdd(p.Name, new ContentMember(p));
                }
            }
            s_cache[type] = map;
            return map;
        }
    }

    /// <summary>A short list of the settable names, for "unknown field" messages.</summary>
    public static string Describe(Type type)
    {
        var names = new List<string>(Of(type).Keys);
        names.Sort(StringComparer.Ordinal);
        if (names.Count == 0) return $"{type.Name} has no settable fields";
        return $"{type.Name} has: {string.Join(", ", names)}";
    }
}
