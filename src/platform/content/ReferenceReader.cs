/*
 * Turns a JSON value into the GameObject, Transform or component that a field refers to. A string
 * goes through Resolve, which walks the ObjectSpec tree, and an object goes through
 * LoadSession.Prefab; both then end in Pick. The same path runs in two passes: while the session
 * validates, success gives a null value, and while it builds, Pick looks the spec up in the
 * session's Built map. That lookup relies on LoadSession creating the objects of all scene roots
 * before it sets any field.
 */
using System.Text.Json;

namespace Handful.Platform.Content;

/// <summary>
/// Object and component references by path ("Kitchen/Stove/Knob1" from the scene root, "./Forearm"
/// from the root of the enclosing template instance) and prefab references ({ "template": ... }).
/// </summary>
internal static class ReferenceReader
{
    public static bool Read(JsonElement e, Type t, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                // JSON null is a valid way to leave a reference empty, so it succeeds with a null
                // value.
                return true;
            case JsonValueKind.String:
                {
                    var spec = Resolve(e.GetString() ?? "", loc, ctx);
                    if (spec is null) return false;
                    return Pick(spec, t, e.GetString()!, loc, ctx, ctx.Session.Built, out value);
                }
            case JsonValueKind.Object:
                {
                    string? template = null;
                    foreach (var p in e.EnumerateObject())
                    {
                        // One property that is not a string "template" rejects the whole value; an
                        // empty object passes the loop and is reported by Wrong below.
                        if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String) template = p.Value.GetString();
                        else { ctx.Error($"{loc}.{p.Name}", $"a prefab reference is {{ \"template\": \"templates/NAME.json\" }}; unexpected '{p.Name}'"); return false; }
                    }
                    if (template is null) return Wrong(e, t, loc, ctx);
                    // The first use of a template validates its tree, and in the building pass
                    // this call also creates the prefab object, so Pick can find it in Built.
                    var root = ctx.Session.Prefab(template, $"{loc}.template", ctx);
                    if (root is null) return false;
                    return Pick(root, t, template, loc, ctx, ctx.Session.Built, out value);
                }
            default:
                return Wrong(e, t, loc, ctx);
        }
    }

    static bool Wrong(JsonElement e, Type t, string loc, ValueContext ctx)
        => ValueReader.Wrong(e, t == typeof(GameObject) ? "an object path or { \"template\": ... }" : $"an object path to a {t.Name}", loc, ctx);

    static bool Pick(ObjectSpec spec, Type t, string written, string loc, ValueContext ctx, Dictionary<ObjectSpec, GameObject> built, out object? value)
    {
        value = null;
        // Has accepts a component derived from t, and accepts Transform and GameObject without any
        // component spec.
        if (!spec.Has(t))
        {
            ctx.Error(loc, $"dangling reference: '{written}' ({spec.Path}) has no {t.Name} component");
            return false;
        }
        // Validation ends here: nothing is built yet, so true with a null value means only that
        // the reference is good.
        if (!ctx.Session.Building) return true;
        if (!built.TryGetValue(spec, out var go))
        {
            ctx.Error(loc, $"dangling reference: '{written}' was not built");
            return false;
        }
        value = t == typeof(GameObject) ? go : t == typeof(Transform) ? go.transform : go.GetComponent(t);
        return value is not null;
    }

    /// <summary>The object a path names, or null after reporting why.</summary>
    public static ObjectSpec? Resolve(string path, string loc, ValueContext ctx)
    {
        if (path.Length == 0) { ctx.Error(loc, "empty object path"); return null; }
        IReadOnlyList<ObjectSpec> level;
        ObjectSpec? current = null;
        string rest;
        if (path == "." || path == "./")
        {
            if (ctx.Scope is null) { ctx.Error(loc, "'.' names the root of a template instance; this value is not inside one"); return null; }
            return ctx.Scope;
        }
        // Without an enclosing template instance, "./Forearm" is looked up among the scene roots,
        // just as "Forearm" is.
        if (path.StartsWith("./", StringComparison.Ordinal) && ctx.Scope is not null)
        {
            current = ctx.Scope;
            level = current.Children;
            rest = path[2..];
        }
        else
        {
            level = ctx.Session.SceneRoots;
            rest = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path.TrimStart('/');
        }
        // Empty parts are dropped, so "Kitchen//Stove" equals "Kitchen/Stove". Names match by
        // exact case, and the first of several siblings with one name wins.
        foreach (var part in rest.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            ObjectSpec? next = null;
            foreach (var s in level)
                if (s.Name == part) { next = s; break; }
            if (next is null)
            {
                string where = current is null ? "the scene has no root object" : $"'{current.Path}' has no child";
                ctx.Error(loc, $"dangling reference: no object '{path}' ({where} '{part}')");
                return null;
            }
            current = next;
            level = next.Children;
        }
        // Reached with null when the path has no parts at all, as "/" does: the loop never ran and
        // reported nothing.
        if (current is null) ctx.Error(loc, $"dangling reference: no object '{path}'");
        return current;
    }
}
