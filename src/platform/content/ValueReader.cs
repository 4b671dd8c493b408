/*
 * Converts a JsonElement into a boxed value of the type a field declares, calling itself for array
 * elements and record members. Read chooses by type: registered readers first, then the built-in
 * types, references, collections and records. Mistakes are reported through ValueContext.Error
 * into the session's list with their JSON location, and the result is false. LoadSession runs it
 * in two passes: validation passes no current value and uses the result only for range checks,
 * while building passes the current value where NeedsCurrent asks for it and sets the result on
 * the component.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Handful.Platform.Content;

/// <summary>Where a value is read: the file, the object it belongs to, and where "./" paths start.</summary>
internal sealed class ValueContext
{
    public required LoadSession Session;
    public required string File;
    public ObjectSpec? Owner;
    public ObjectSpec? Scope;

    /// <summary>
    /// Without an Owner the message carries no object path, only file and location.
    /// </summary>
    public void Error(string location, string message) => Session.Errors.Add(File, location, Owner?.Path, message);
}

/// <summary>Turns JSON values into field values of the right type.</summary>
internal static class ValueReader
{
    /// <summary>
    /// True with a null value means that null was accepted, or that a reference was checked before
    /// anything is built. The existing value matters only to events and records, which merge into
    /// it.
    /// </summary>
    public static bool Read(JsonElement e, Type t, object? existing, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        // A registered reader is asked before any rule below, so it also decides what null means
        // for its type.
        var custom = ContentValueReaders.For(t);
        if (custom is not null) return custom.Read(e, t, new ContentValueContext(ctx, loc), out value);
        var hook = ContentValueReaders.Hook(t);
        if (hook is not null)
        {
            // For a reference type null is settled here and the hook is not called; a value type's
            // hook receives the null itself.
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
            // The last two slots are filled by the hook: args[2] with the value, args[3] with an
            // optional error message. Reflection writes them back into this array, which is why it
            // is kept in a variable.
            var args = new object?[] { e, ctx.Session.ContentRoot, null, null };
            bool ok;
            try { ok = (bool)hook.Invoke(null, args)!; }
            catch (System.Reflection.TargetInvocationException ex)
            {
                // Invoke wraps what the hook throws, so the inner exception carries the useful
                // message.
                ctx.Error(loc, $"reading a {t.Name} failed: {(ex.InnerException ?? ex).Message}");
                return false;
            }
            if (!ok) { ctx.Error(loc, args[3] as string ?? $"not a valid {t.Name}"); return false; }
            value = args[2];
            return true;
        }

        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            // A value for int? is read as a plain int; boxing makes no difference between the two,
            // so the result can be set as it is.
            return Read(e, nullable, null, loc, ctx, out value);
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return Wrong(e, "a string", loc, ctx);
            value = e.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Wrong(e, "true or false", loc, ctx);
            value = e.GetBoolean();
            return true;
        }
        if (t.IsEnum) return ReadEnum(e, t, loc, ctx, out value);
        if (IsNumber(t)) return ReadNumber(e, t, loc, ctx, out value);
        // The vector and rotation types must be tested before the record case at the end: they are
        // value types, and it would demand an object of fields instead of an array.
        if (t == typeof(Vector2)) { if (!Floats(e, 2, 2, loc, ctx, "[x, y]", out var f)) return false; value = new Vector2(f[0], f[1]); return true; }
        if (t == typeof(Vector3)) { if (!Floats(e, 3, 3, loc, ctx, "[x, y, z]", out var f)) return false; value = new Vector3(f[0], f[1], f[2]); return true; }
        if (t == typeof(Vector4)) { if (!Floats(e, 4, 4, loc, ctx, "[x, y, z, w]", out var f)) return false; value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
        if (t == typeof(Quaternion)) return ReadRotation(e, loc, ctx, out value);
        if (t == typeof(Color)) return ReadColor(e, loc, ctx, out value);
        if (t == typeof(AnimationCurve)) return ReadCurve(e, loc, ctx, out value);
        if (typeof(PersistentEvent).IsAssignableFrom(t) || typeof(FloatEvent).IsAssignableFrom(t))
            return EventReader.Read(e, t, existing, loc, ctx, out value);
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            return ReferenceReader.Read(e, t, loc, ctx, out value);
        if (t.IsArray) return ReadArray(e, t, loc, ctx, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, loc, ctx, out value);
        // A class qualifies as a record only if it can be created here, so it must be concrete and
        // have a public parameterless constructor; a struct needs neither test.
        if (t.IsValueType || (t.IsClass && !t.IsAbstract && !typeof(Object).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null))
            return ReadRecord(e, t, existing, loc, ctx, out value);
        ctx.Error(loc, $"a field of type {t.Name} cannot be set from a content file");
        return false;
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Clip(e.GetString())}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps messages short: a string of 50 characters shows its first 40 and then "...".
    /// </summary>
    static string Clip(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Returns false so that a reader can report and fail in one statement; the reader must have
    /// assigned its out value before that.
    /// </summary>
    public static bool Wrong(JsonElement e, string expected, string loc, ValueContext ctx)
    {
        ctx.Error(loc, $"expected {expected}, got {Describe(e)}");
        return false;
    }

    static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte)
        || t == typeof(ulong) || t == typeof(decimal);

    static bool ReadNumber(JsonElement e, Type t, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (t == typeof(float) || t == typeof(double))
        {
            double d = 0;
            // The infinity strings are recognised for float and double only; a whole-number field
            // rejects them like other strings.
            bool written = e.ValueKind == JsonValueKind.String && TryInfinity(e.GetString(), out d);
            if (!written)
            {
                if (e.ValueKind != JsonValueKind.Number) return Wrong(e, "a number", loc, ctx);
                // Read as a double first, even for a float: 1e39 fits a double but becomes
                // infinite when cast to float, which the next check catches.
                d = e.GetDouble();
            }
            // only the written "Infinity" is infinite; a number too big for the field is a mistake
            if (!written && (t == typeof(float) ? !float.IsFinite((float)d) : !double.IsFinite(d)))
            {
                ctx.Error(loc, $"{e.GetRawText()} is out of the range of a {(t == typeof(float) ? "float" : "double")}");
                return false;
            }
            // A written infinity skips this limit, as it skips the range check above.
            if (!written && Math.Abs(d) > ContentBounds.MaxMagnitude)
            {
                ctx.Error(loc, $"{e.GetRawText()} is beyond ±{ContentBounds.MaxMagnitude:G}, the largest number a field may hold (write \"Infinity\" for no limit)");
                return false;
            }
            // The cast to object keeps the two branches apart. Without it the conditional would
            // have type double, and a float field would be handed a boxed double.
            value = t == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Number) return Wrong(e, "a whole number", loc, ctx);
        if (t == typeof(decimal)) { value = e.GetDecimal(); return true; }
        if (!e.TryGetInt64(out long l))
        {
            // TryGetInt64 fails both for fractions such as 1.5 and for numbers above
            // long.MaxValue; only a ulong field can still take the latter.
            if (t == typeof(ulong) && e.TryGetUInt64(out ulong ul)) { value = ul; return true; }
            return Wrong(e, "a whole number", loc, ctx);
        }
        try
        {
            // ChangeType boxes the number as exactly t and throws when it does not fit: 300 for a
            // byte field ends in the catch below.
            value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            ctx.Error(loc, $"{l} is out of the range of {t.Name}");
            return false;
        }
    }

    /// <summary>
    /// Matches the exact spelling, so "infinity" is not accepted and the caller reports that it
    /// expected a number.
    /// </summary>
    static bool TryInfinity(string? s, out double d)
    {
        switch (s)
        {
            case "Infinity": case "+Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: d = 0; return false;
        }
    }

    static bool ReadEnum(JsonElement e, Type t, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt64(out long n)) return Wrong(e, $"a {t.Name} name or a whole number", loc, ctx);
            // The number is converted without looking for a member of that value, so combined
            // flags can be written as one number.
            value = Enum.ToObject(t, n);
            return true;
        }
        if (e.ValueKind != JsonValueKind.String) return Wrong(e, $"a {t.Name} name", loc, ctx);
        var text = e.GetString() ?? "";
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        // Only a [Flags] enum is split at commas. For other enums "A, B" stays one part and is
        // reported as an unknown name.
        var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { text.Trim() };
        // Happens only for flags, when the text is blank or just commas; a blank text for another
        // enum is one empty part, and fails as an unknown name.
        if (parts.Length == 0) { ctx.Error(loc, $"empty {t.Name} value"); return false; }
        ulong bits = 0;
        foreach (var part in parts)
        {
            // IsDefined compares with the member names in exact case. It is needed because
            // TryParse alone would also accept digits in a string, such as "3".
            if (!Enum.IsDefined(t, part) || !Enum.TryParse(t, part, false, out var one))
            {
                ctx.Error(loc, $"unknown {t.Name} name '{part}' (one of: {string.Join(", ", Enum.GetNames(t))})");
                return false;
            }
            // Flags with values 1 and 4, written "A, B", combine to 5.
            bits |= Bits(one);
        }
        value = Enum.ToObject(t, bits);
        return true;
    }

    /// <summary>
    /// A ulong enum may hold values too big for ToInt64, and a signed one negative values that
    /// ToUInt64 refuses. The unchecked cast keeps the bit pattern, so -1 survives the trip through
    /// ulong and back in ToObject.
    /// </summary>
    static ulong Bits(object enumValue) => Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) == TypeCode.UInt64
        ? Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture)
        : unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture));

    /// <summary>
    /// On success the array has between min and max entries, and callers use its length to tell
    /// which form was written. After a failure it may be empty or partly filled and must not be
    /// used.
    /// </summary>
    public static bool Floats(JsonElement e, int min, int max, string loc, ValueContext ctx, string shape, out float[] values)
    {
        values = Array.Empty<float>();
        if (e.ValueKind != JsonValueKind.Array) return Wrong(e, shape, loc, ctx);
        int n = e.GetArrayLength();
        if (n < min || n > max) return Wrong(e, shape, loc, ctx);
        values = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) { ctx.Error($"{loc}[{i}]", $"expected a number, got {Describe(item)}"); return false; }
            double d = item.GetDouble();
            values[i] = (float)d;
            // Tests the value after the cast, since a finite double can be infinite as a float;
            // the limit below is tested on the double.
            if (!float.IsFinite(values[i])) { ctx.Error($"{loc}[{i}]", $"{item.GetRawText()} is out of the range of a float"); return false; }
            if (Math.Abs(d) > ContentBounds.MaxMagnitude) { ctx.Error($"{loc}[{i}]", $"{item.GetRawText()} is beyond ±{ContentBounds.MaxMagnitude:G}, the largest number a field may hold"); return false; }
            i++;
        }
        return true;
    }

    static bool ReadRotation(JsonElement e, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (!Floats(e, 3, 4, loc, ctx, "[x, y, z] Euler degrees or [x, y, z, w]", out var f)) return false;
        // The number of entries chooses the form: three are Euler degrees, four a quaternion.
        if (f.Length == 3) { value = Quat.Euler(f[0], f[1], f[2]); return true; }
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // The squared length is compared, so the limit is a length of 1e-6. Normalizing a zero
        // quaternion would divide by zero and give NaN components.
        if (q.LengthSquared() < 1e-12f) { ctx.Error(loc, "a quaternion [x, y, z, w] of zero length is no rotation"); return false; }
        // The file need not give unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        value = Quaternion.Normalize(q);
        return true;
    }

    static bool ReadColor(JsonElement e, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString() ?? "", out var c)) { value = c; return true; }
            // A string that is no hex colour gets the same message as a wrong JSON kind, with the
            // text quoted in it.
            return Wrong(e, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]", loc, ctx);
        }
        if (!Floats(e, 3, 4, loc, ctx, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]", out var f)) return false;
        // Alpha defaults to 1, opaque, when three numbers are given.
        value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }

    static bool ReadCurve(JsonElement e, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return Wrong(e, "[[time, value, inTangent, outTangent], ...]", loc, ctx);
        var keys = new List<Keyframe>();
        int i = 0;
        bool ok = true;
        foreach (var k in e.EnumerateArray())
        {
            // Tangents left out become 0, so [0.5, 1] is a key at time 0.5 with value 1 and flat
            // tangents. A bad key does not end the loop, so the mistakes in later keys are
            // reported in the same run.
            if (Floats(k, 2, 4, $"{loc}[{i}]", ctx, "[time, value, inTangent, outTangent]", out var f))
                keys.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
            else ok = false;
            i++;
        }
        if (!ok) return false;
        value = new AnimationCurve(keys.ToArray());
        return true;
    }

    static bool ReadArray(JsonElement e, Type t, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return Wrong(e, $"an array of {t.GetElementType()!.Name}", loc, ctx);
        var elem = t.GetElementType()!;
        var arr = Array.CreateInstance(elem, e.GetArrayLength());
        int i = 0;
        bool ok = true;
        foreach (var item in e.EnumerateArray())
        {
            // Elements get no existing value: an array from the file replaces the old one and does
            // not merge with it.
            if (Read(item, elem, null, $"{loc}[{i}]", ctx, out var v)) arr.SetValue(v, i);
            else ok = false;
            // Advances past failed elements too, so slots and reported locations match positions
            // in the file.
            i++;
        }
        value = arr;
        // The array is handed out even when elements failed, but false tells the caller to discard
        // it.
        return ok;
    }

    static bool ReadList(JsonElement e, Type t, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        var elem = t.GetGenericArguments()[0];
        if (e.ValueKind != JsonValueKind.Array) return Wrong(e, $"an array of {elem.Name}", loc, ctx);
        var list = (IList)Activator.CreateInstance(t)!;
        int i = 0;
        bool ok = true;
        foreach (var item in e.EnumerateArray())
        {
            // A failed element is left out of the list while i still counts it, so list indexes
            // can differ from file positions; the result is then false and callers drop the list.
            if (Read(item, elem, null, $"{loc}[{i}]", ctx, out var v)) list.Add(v);
            else ok = false;
            i++;
        }
        value = list;
        return ok;
    }

    /// <summary>A struct or plain class as an object of its fields; fields not given keep their current value.</summary>
    static bool ReadRecord(JsonElement e, Type t, object? existing, string loc, ValueContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
        if (e.ValueKind != JsonValueKind.Object) return Wrong(e, $"an object of {t.Name} fields", loc, ctx);
        var members = ContentMember.Of(t);
        // An existing class instance is changed in place, which keeps the fields that the file
        // leaves out. Validation passes null and so works on a fresh instance. A struct stays
        // boxed in target, and the member setter gets that same box for each field.
        object target = existing is not null && t.IsInstanceOfType(existing) ? existing : Activator.CreateInstance(t)!;
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{loc}.{p.Name}";
            if (!members.TryGetValue(p.Name, out var m))
            {
                ctx.Error(at, $"unknown field '{p.Name}'{NearestName.Suggestion(p.Name, members.Keys)} ({ContentMember.Describe(t)})");
                ok = false;
                // Goes on after a mistake, so one pass reports the other wrong fields of the
                // record too.
                continue;
            }
            object? current = null;
            // Fetching the nested value first lets the merge reach deeper levels: giving one field
            // of a nested record keeps its others.
            if (NeedsCurrent(m.Type)) current = m.Get(target);
            if (!Read(p.Value, m.Type, current, at, ctx, out var v)) { ok = false; continue; }
            m.Set(target, v);
        }
        value = target;
        return ok;
    }

    /// <summary>Records and events merge into the value already there.</summary>
    public static bool NeedsCurrent(Type t) => !t.IsPrimitive && !t.IsEnum && t != typeof(string)
        && (t.IsValueType || typeof(PersistentEvent).IsAssignableFrom(t) || typeof(FloatEvent).IsAssignableFrom(t)
            || (t.IsClass && !typeof(Object).IsAssignableFrom(t) && !t.IsArray && !typeof(IList).IsAssignableFrom(t)));
}
