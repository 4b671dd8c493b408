/*
 * Turns a JSON array of entries into the calls list of a PersistentEvent or FloatEvent. Read walks
 * the array, ReadCall checks an entry and resolves its target, component type and method, and
 * FindMethod, helped by Accepts, picks the overload that fits the argument. Failure comes back as
 * false or null after the array has been walked to its end, so a bad entry does not hide faults in
 * later ones. Validation takes the same path as building, except that no event is created and
 * Session.Built is not consulted.
 */
using System.Reflection;
using System.Text.Json;

namespace Handful.Platform.Content;

/// <summary>Configured entries of a PersistentEvent or FloatEvent: target, component, public method, optional constant argument.</summary>
internal static class EventReader
{
    /// <summary>
    /// JSON null counts as an empty array, so it yields an event with no calls. When the session is
    /// not building, success returns true with a null value.
    /// </summary>
    public static bool Read(JsonElement e, Type t, object? existing, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        bool isFloat = typeof(FloatEvent).IsAssignableFrom(t);
        if (e.ValueKind != JsonValueKind.Array && e.ValueKind != JsonValueKind.Null)
            return ValueReader.Wrong(e, "an array of { \"target\", \"component\", \"method\", \"argument\" } entries", loc, ctx);
        var calls = new List<PersistentCall>();
        bool ok = true;
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var entry in e.EnumerateArray())
            {
                var call = ReadCall(entry, isFloat, $"{loc}[{i}]", ctx);
                if (call is null) ok = false; else calls.Add(call);
                i++;
            }
        }
        if (!ok) return false;
        if (!ctx.Session.Building) return true;
        // An existing event of a fitting type is kept and its calls list replaced, not extended,
        // so reading twice does not double the entries.
        var target = existing is not null && t.IsInstanceOfType(existing) ? existing : Activator.CreateInstance(t)!;
        if (target is PersistentEvent pe) pe.calls = calls;
        else ((FloatEvent)target).calls = calls;
        value = target;
        return true;
    }

    static PersistentCall? ReadCall(JsonElement entry, bool isFloat, string loc, ValueContext ctx)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            ValueReader.Wrong(entry, "{ \"target\": PATH, \"component\": TYPE, \"method\": NAME, \"argument\": VALUE }", loc, ctx);
            return null;
        }
        JsonElement? target = null, component = null, method = null, argument = null;
        bool ok = true;
        foreach (var p in entry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = p.Value; break;
                case "component": component = p.Value; break;
                case "method": method = p.Value; break;
                case "argument": argument = p.Value; break;
                default: ctx.Error($"{loc}.{p.Name}", $"unknown event entry field '{p.Name}' (target, component, method, argument)"); ok = false; break;
            }
        }
        // The loop runs through the required fields before giving up: an entry with only "target"
        // gets an error for "component" and another for "method".
        foreach (var (name, v) in new[] { ("target", target), ("component", component), ("method", method) })
        {
            if (v is null) { ctx.Error(loc, $"event entry needs \"{name}\""); ok = false; }
            else if (v.Value.ValueKind != JsonValueKind.String) { ValueReader.Wrong(v.Value, "a string", $"{loc}.{name}", ctx); ok = false; }
        }
        if (!ok) return null;

        // A null result is acted on only after the component lookup, so an unknown component name
        // is reported even when the target does not resolve.
        var targetSpec = ReferenceReader.Resolve(target!.Value.GetString()!, $"{loc}.target", ctx);
        string componentName = component!.Value.GetString()!;
        Type? type;
        if (componentName == "GameObject") type = typeof(GameObject);
        else if (componentName == "Transform") type = typeof(Transform);
        else
        {
            type = ComponentTypes.Find(componentName, out var why);
            if (type is null) { ctx.Error($"{loc}.component", why!); return null; }
        }
        if (targetSpec is null) return null;
        if (!targetSpec.Has(type))
        {
            ctx.Error($"{loc}.component", $"dangling reference: '{targetSpec.Path}' has no {type.Name} component");
            return null;
        }

        string methodName = method!.Value.GetString()!;
        var m = FindMethod(type, methodName, argument, isFloat);
        if (m is null)
        {
            string wanted = argument is null ? (isFloat ? "no argument or one float" : "no argument") : $"one argument that takes {ValueReader.Describe(argument.Value)}";
            ctx.Error($"{loc}.method", $"no public method '{methodName}' on {type.Name} with {wanted}");
            return null;
        }
        object? arg = null;
        if (argument is not null)
        {
            var pt = m.GetParameters()[0].ParameterType;
            if (!ValueReader.Read(argument.Value, pt, null, $"{loc}.argument", ctx, out arg)) return null;
        }
        // While validating, an empty call stands for "this entry is valid", since null would tell
        // Read that it failed.
        if (!ctx.Session.Building) return new PersistentCall();
        return new PersistentCall
        {
            target = ctx.Session.Built[targetSpec],
            component = type == typeof(GameObject) ? "GameObject" : type.FullName!,
            method = methodName,
            argument = arg,
            hasArgument = argument is not null,
        };
    }

    /// <summary>
    /// Without an argument, a FloatEvent prefers Set(float) to Set(), while a PersistentEvent takes
    /// only Set(). With the argument 3, SetLevel(float) beats SetLevel(int) in whichever order
    /// reflection lists them; among other fitting overloads the first listed wins.
    /// </summary>
    static MethodInfo? FindMethod(Type type, string name, JsonElement? argument, bool isFloat)
    {
        MethodInfo? fallback = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (argument is null)
            {
                if (ps.Length == 0) fallback ??= m;
                else if (isFloat && ps.Length == 1 && ps[0].ParameterType == typeof(float)) return m;
            }
            else if (ps.Length == 1 && Accepts(ps[0].ParameterType, argument.Value))
            {
                if (ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(bool)) return m;
                fallback ??= m;
            }
        }
        return fallback;
    }

    /// <summary>
    /// Judges by JSON kind alone: 2.5 passes for an int parameter here, and ValueReader.Read then
    /// has to convert it. A written null is still an argument and fits reference types only.
    /// </summary>
    static bool Accepts(Type t, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => t.IsPrimitive && t != typeof(bool) && t != typeof(char) || t.IsEnum,
        JsonValueKind.String => t == typeof(string) || t.IsEnum || t == typeof(Color) || t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t),
        JsonValueKind.True or JsonValueKind.False => t == typeof(bool),
        JsonValueKind.Array => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color),
        JsonValueKind.Null => !t.IsValueType,
        _ => false,
    };
}
