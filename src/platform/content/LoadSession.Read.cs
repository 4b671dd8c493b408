/*
 * Turns parsed JSON into a tree of ObjectSpec, ComponentSpec and FieldSpec that can be validated
 * and built later. ReadScene and ReadTemplateAsScene start the work and put their results in
 * SceneRoots. Below them ReadObject reads plain objects and hands anything with a "template" to
 * ReadInstance, which goes through ReadTemplate back to ReadObject, so templates nest by
 * recursion, with _templateStack holding the files being read at that moment. A mistake is
 * reported through a ValueContext and reading goes on with the next field or element where it can,
 * so one pass collects many errors. A non-null result therefore doesn't mean the file was right:
 * callers must look at the session's errors too.
 */
using System.Text.Json;

namespace Handful.Platform.Content;

// Reading files into object specs: scenes, objects, components, template instances and overrides.
internal sealed partial class LoadSession
{
    /// <summary>
    /// Only fills the "unknown object field" message; the switch in ReadObject decides what is
    /// accepted, so a new field has to be added in both places. InstanceKeys stands in the same
    /// relation to ReadInstance.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "components", "children" };
    static readonly string[] InstanceKeys = { "template", "name", "tag", "active", "position", "rotation", "scale", "components", "children", "overrides" };

    /// <summary>Reads a scene file into <see cref="SceneRoots"/>; null when the file itself cannot be read.</summary>
    public SceneSettings? ReadScene(string fullPath)
    {
        var rootElement = Document(fullPath);
        if (rootElement is null) return null;
        var ctx = new ValueContext { Session = this, File = DisplayName(fullPath) };
        var e = rootElement.Value;
        if (e.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(e, "a scene object { \"objects\": [...] }", "$", ctx); return null; }
        // The file name serves until a usable "name" field replaces it, so a scene with a missing
        // or refused name still has one for messages.
        var settings = new SceneSettings { Name = Path.GetFileNameWithoutExtension(fullPath) };
        bool hasObjects = false;
        foreach (var p in e.EnumerateObject())
        {
            string loc = "$." + p.Name;
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0) settings.Name = p.Value.GetString();
                    else ValueReader.Wrong(p.Value, "a scene name", loc, ctx);
                    break;
                case "physics": ReadPhysics(p.Value, loc, ctx, settings); break;
                case "time": ReadTime(p.Value, loc, ctx, settings); break;
                case "objects":
                    // Set before the value is checked, so "objects" of the wrong kind gives one
                    // error here and not a second one below about it being missing.
                    hasObjects = true;
                    if (p.Value.ValueKind != JsonValueKind.Array) { ValueReader.Wrong(p.Value, "an array of objects", loc, ctx); break; }
                    // Must come before the loop: the cap protects the reading itself, not only the
                    // building. Past the cap no object is read, and the error makes the load fail.
                    if (!WithinObjectCap(fullPath, loc, p.Value.EnumerateArray(), ctx)) break;
                    int i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                    {
                        // The index moves on even when an object is refused, so locations match
                        // the file: the third element is $.objects[2] whatever happened to the
                        // first two.
                        var spec = ReadObject(o, ctx.File, $"{loc}[{i++}]", null, null);
                        if (spec is not null) SceneRoots.Add(spec);
                    }
                    break;
                case "object":
                    ctx.Error(loc, "this is a template ({ \"object\": ... }), not a scene");
                    break;
                default:
                    ctx.Error(loc, $"unknown scene field '{p.Name}' (name, physics, time, objects)");
                    break;
            }
        }
        if (!hasObjects) ctx.Error("$", "a scene needs \"objects\": [...]");
        // Settings come back even after errors in single fields, so that the remaining ones are
        // still read and validated.
        return settings;
    }

    /// <summary>Reads a template file on its own (for checks): its root becomes the only scene root.</summary>
    public void ReadTemplateAsScene(string fullPath)
    {
        var ctx = new ValueContext { Session = this, File = DisplayName(fullPath) };
        // No parent and no outer scope, since nothing places this template; its root becomes its
        // own scope, unless that root is itself an instance of another template.
        var root = ReadTemplate(fullPath, DisplayName(fullPath), "$", ctx, null, null);
        if (root is not null) SceneRoots.Add(root);
    }

    static void ReadPhysics(JsonElement e, string loc, ValueContext ctx, SceneSettings s)
    {
        if (e.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(e, "an object { \"gravity\": [x, y, z] }", loc, ctx); return; }
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{loc}.{p.Name}";
            switch (p.Name)
            {
                case "gravity": if (ValueReader.Read(p.Value, typeof(Vector3), null, at, ctx, out var g)) s.Gravity = (Vector3)g!; break;
                case "subSteps":
                    if (ValueReader.Read(p.Value, typeof(int), null, at, ctx, out var n))
                    {
                        // Both ends are allowed: 1 and 64 pass, 0 and 65 are reported and leave
                        // SubSteps unset by this file.
                        if ((int)n! is < 1 or > 64) ctx.Error(at, "subSteps must be between 1 and 64"); else s.SubSteps = (int)n;
                    }
                    break;
                case "multithreaded": if (ValueReader.Read(p.Value, typeof(bool), null, at, ctx, out var m)) s.Multithreaded = (bool)m!; break;
                default: ctx.Error(at, $"unknown physics setting '{p.Name}' (gravity, subSteps, multithreaded)"); break;
            }
        }
    }

    static void ReadTime(JsonElement e, string loc, ValueContext ctx, SceneSettings s)
    {
        if (e.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(e, "an object { \"fixedDeltaTime\": seconds }", loc, ctx); return; }
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{loc}.{p.Name}";
            if (p.Name is not ("fixedDeltaTime" or "maximumDeltaTime" or "timeScale"))
            {
                ctx.Error(at, $"unknown time setting '{p.Name}' (fixedDeltaTime, maximumDeltaTime, timeScale)");
                continue;
            }
            if (!ValueReader.Read(p.Value, typeof(float), null, at, ctx, out var v)) continue;
            float f = (float)v!;
            // Zero is allowed only for timeScale; both step lengths must be above it. NaN fails
            // either comparison, and IsFinite turns away infinity, which would pass them.
            bool ok = p.Name == "timeScale" ? f >= 0f && float.IsFinite(f) : f > 0f && float.IsFinite(f);
            if (!ok) { ctx.Error(at, $"{p.Name} must be {(p.Name == "timeScale" ? "0 or more" : "above 0")}"); continue; }
            if (p.Name == "fixedDeltaTime") s.FixedDeltaTime = f;
            else if (p.Name == "maximumDeltaTime") s.MaximumDeltaTime = f;
            else s.TimeScale = f;
        }
    }

    /// <summary>An object or a template instance; null when it is not even an object.</summary>
    ObjectSpec? ReadObject(JsonElement e, string file, string loc, ObjectSpec? parent, ObjectSpec? scope, bool isTemplateRoot = false, string? instanceName = null)
    {
        var ctx = new ValueContext { Session = this, File = file, Owner = parent };
        if (e.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(e, "an object { \"name\": ..., \"components\": [...] }", loc, ctx); return null; }
        // Decided before a spec is made, because an instance's spec comes from its template's
        // root. instanceName isn't carried along, so when a template's root is itself an instance,
        // the outer name is set by the ReadName call in ReadInstance.
        if (e.TryGetProperty("template", out _)) return ReadInstance(e, file, loc, parent, scope);

        var spec = new ObjectSpec { Parent = parent };
        // From here down, components and children of a template carry its root as scope instead of
        // the scope of whoever placed it. Objects written straight into a scene keep a null scope.
        if (isTemplateRoot) scope = spec;
        spec.Scope = scope;
        ctx.Owner = spec;
        // Read ahead of the loop, so the name is set before components and children are read,
        // wherever "name" stands in the file. The instance's name, when given, then wins over the
        // one in the template.
        ReadName(e, loc, ctx, spec);
        if (instanceName is not null) spec.Name = instanceName;
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{loc}.{p.Name}";
            switch (p.Name)
            {
                case "name": break;
                case "tag": case "active": case "position": case "rotation": case "scale":
                    ReadTransformField(p, at, ctx, spec);
                    break;
                case "components": ReadComponents(p.Value, file, at, spec, scope); break;
                case "children": ReadChildren(p.Value, file, at, spec, scope); break;
                default: ctx.Error(at, $"unknown object field '{p.Name}' ({string.Join(", ", ObjectKeys)})"); break;
            }
        }
        return spec;
    }

    /// <summary>
    /// A missing name is no error and leaves the spec's name alone, which lets an unnamed instance
    /// keep its template's name. A '/' is refused because override paths are split at it, so such
    /// an object could not be reached by path.
    /// </summary>
    static void ReadName(JsonElement e, string loc, ValueContext ctx, ObjectSpec spec)
    {
        if (!e.TryGetProperty("name", out var n)) return;
        if (n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0 && !n.GetString()!.Contains('/')) spec.Name = n.GetString()!;
        else ValueReader.Wrong(n, "a name without '/'", $"{loc}.name", ctx);
    }

    /// <summary>
    /// Shared by objects, instances and overrides. A value that is refused leaves the spec as it
    /// was: for an instance or override, that is what the template gave.
    /// </summary>
    static void ReadTransformField(JsonProperty p, string at, ValueContext ctx, ObjectSpec spec)
    {
        switch (p.Name)
        {
            case "tag": if (ValueReader.Read(p.Value, typeof(string), null, at, ctx, out var t)) spec.Tag = (string?)t; break;
            case "active": if (ValueReader.Read(p.Value, typeof(bool), null, at, ctx, out var a)) spec.Active = (bool)a!; break;
            case "position":
                if (ValueReader.Read(p.Value, typeof(Vector3), null, at, ctx, out var pos) && ContentBounds.Within((Vector3)pos!, ContentBounds.MaxPosition, "position", "m", at, ctx))
                    spec.Position = (Vector3)pos!;
                break;
            case "rotation": if (ValueReader.Read(p.Value, typeof(Quaternion), null, at, ctx, out var r)) spec.Rotation = (Quaternion)r!; break;
            case "scale":
                if (ValueReader.Read(p.Value, typeof(Vector3), null, at, ctx, out var s) && ContentBounds.Within((Vector3)s!, ContentBounds.MaxScale, "scale", "times", at, ctx))
                    spec.Scale = (Vector3)s!;
                break;
        }
    }

    /// <summary>
    /// Appends, so children written on an instance join those its template already has. A child
    /// that could not be read is left out, but still uses up an index.
    /// </summary>
    void ReadChildren(JsonElement e, string file, string loc, ObjectSpec spec, ObjectSpec? scope)
    {
        if (e.ValueKind != JsonValueKind.Array) { ValueReader.Wrong(e, "an array of objects", loc, new ValueContext { Session = this, File = file, Owner = spec }); return; }
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var child = ReadObject(c, file, $"{loc}[{i++}]", spec, scope);
            if (child is not null) spec.Children.Add(child);
        }
    }

    /// <summary>
    /// Appends without looking for the same type: listing a type on an instance whose template has
    /// it gives the object another component. Changing the existing one takes an entry in
    /// "overrides".
    /// </summary>
    void ReadComponents(JsonElement e, string file, string loc, ObjectSpec spec, ObjectSpec? scope)
    {
        var ctx = new ValueContext { Session = this, File = file, Owner = spec };
        if (e.ValueKind != JsonValueKind.Array) { ValueReader.Wrong(e, "an array of components", loc, ctx); return; }
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var comp = ReadComponent(c, $"{loc}[{i++}]", ctx, scope);
            if (comp is not null) spec.Components.Add(comp);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "One of the session's reading steps, called like the others that use its state")]
    ComponentSpec? ReadComponent(JsonElement e, string loc, ValueContext ctx, ObjectSpec? scope)
    {
        if (e.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(e, "a component { \"type\": \"TypeName\", ... }", loc, ctx); return null; }
        if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            ctx.Error(loc, "a component needs \"type\": \"TypeName\"");
            return null;
        }
        var type = ComponentType(typeName.GetString()!, $"{loc}.type", ctx);
        if (type is null) return null;
        var spec = new ComponentSpec { Type = type, File = ctx.File, Location = loc };
        foreach (var p in e.EnumerateObject())
        {
            // Already used to pick the component type, so content can't set a member that is
            // itself called "type".
            if (p.Name == "type") continue;
            AddField(spec, p, ctx.File, $"{loc}.{p.Name}", scope, ctx);
        }
        return spec;
    }

    /// <summary>
    /// Refuses, with a reason, a name that isn't found, Transform, and a type without a public
    /// parameterless constructor. Callers only need to test for null, as the error has been
    /// reported here.
    /// </summary>
    static Type? ComponentType(string name, string loc, ValueContext ctx)
    {
        var type = ComponentTypes.Find(name, out var why);
        if (type is null) { ctx.Error(loc, why!); return null; }
        if (type == typeof(Transform)) { ctx.Error(loc, "every object has a Transform; set it with \"position\", \"rotation\" and \"scale\""); return null; }
        if (type.GetConstructor(Type.EmptyTypes) is null) { ctx.Error(loc, $"{type.Name} has no parameterless constructor and cannot be added"); return null; }
        return type;
    }

    /// <summary>
    /// Checks that the member exists but doesn't convert the value: the raw JsonElement is kept, so
    /// the JsonDocument behind it must not be disposed before the fields are read. Names are
    /// case-sensitive, as the member map compares ordinally.
    /// </summary>
    static void AddField(ComponentSpec spec, JsonProperty p, string file, string loc, ObjectSpec? scope, ValueContext ctx)
    {
        if (!ContentMember.Of(spec.Type).TryGetValue(p.Name, out var member))
        {
            ctx.Error(loc, $"unknown field '{p.Name}'{NearestName.Suggestion(p.Name, ContentMember.Of(spec.Type).Keys)} ({ContentMember.Describe(spec.Type)})");
            return;
        }
        // File, location and scope are kept per field, because an override may come from another
        // file than its component. It is added after the template's entry for the same member and
        // doesn't replace it in the list.
        spec.Fields.Add(new FieldSpec { Member = member, Value = p.Value, File = file, Location = loc, Scope = scope });
    }

    // ------------------------------------------------------------------ templates

    /// <summary>Reads a template file's root object; the root becomes the scope of "./" paths inside it.</summary>
    ObjectSpec? ReadTemplate(string fullPath, string written, string loc, ValueContext ctx, ObjectSpec? parent, ObjectSpec? outerScope, string? instanceName = null)
    {
        // Catches loops of any length: if a uses b and b uses a, the second read of a finds it
        // still on the stack. Without this the recursion would not end.
        if (_templateStack.Contains(fullPath))
        {
            ctx.Error(loc, $"template '{written}' contains itself");
            return null;
        }
        var doc = Document(fullPath);
        if (doc is null) return null;
        string file = DisplayName(fullPath);
        // Mistakes inside the template are reported against the template's own file, while ctx
        // still points at the place that uses it.
        var fileCtx = new ValueContext { Session = this, File = file, Owner = parent };
        var e = doc.Value;
        if (e.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(e, "a template { \"object\": OBJECT }", "$", fileCtx); return null; }
        JsonElement? obj = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "object") obj = p.Value;
            else if (p.Name == "objects") fileCtx.Error("$.objects", "this is a scene, not a template ({ \"object\": OBJECT })");
            else fileCtx.Error($"$.{p.Name}", $"unknown template field '{p.Name}' (object)");
        }
        if (obj is null) { fileCtx.Error("$", "a template needs \"object\": OBJECT"); return null; }
        // counted once, from the outermost template read: an instance inside it counts with it
        if (_templateStack.Count == 0 && !WithinObjectCap(fullPath, "$.object", new[] { obj.Value }, fileCtx)) return null;
        // Has to follow the count check above, which knows the outermost template by the empty
        // stack.
        _templateStack.Add(fullPath);
        try
        {
            // outerScope only matters when the root is itself an instance; a plain root replaces
            // it with its own spec.
            return ReadObject(obj.Value, file, "$.object", parent, outerScope, isTemplateRoot: true, instanceName);
        }
        finally
        {
            // Lets the same template be used again beside this one; left on the stack, a second
            // sibling instance would be reported as containing itself. The finally keeps that true
            // when reading throws.
            _templateStack.Remove(fullPath);
        }
    }

    /// <summary>
    /// Reads the template anew into its own spec tree, then lays the instance's fields over it, so
    /// changing one instance doesn't touch another. Fields are taken in file order: "overrides" can
    /// reach an object from the instance's "children" only when "children" is written first.
    /// </summary>
    ObjectSpec? ReadInstance(JsonElement e, string file, string loc, ObjectSpec? parent, ObjectSpec? scope)
    {
        var ctx = new ValueContext { Session = this, File = file, Owner = parent };
        var t = e.GetProperty("template");
        if (t.ValueKind != JsonValueKind.String) { ValueReader.Wrong(t, "a template path", $"{loc}.template", ctx); return null; }
        var full = ContentPath(t.GetString()!, $"{loc}.template", ctx);
        if (full is null) return null;
        // Passed in early so the root has its final name while the template's content is read. A
        // bad name becomes null here without a message; ReadName reports it below.
        string? instanceName = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0 && !n.GetString()!.Contains('/') ? n.GetString() : null;
        var root = ReadTemplate(full, t.GetString()!, $"{loc}.template", ctx, parent, scope, instanceName);
        if (root is null) return null;
        ctx.Owner = root;
        ReadName(e, loc, ctx, root);
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{loc}.{p.Name}";
            switch (p.Name)
            {
                case "template": case "name": break;
                case "tag": case "active": case "position": case "rotation": case "scale":
                    ReadTransformField(p, at, ctx, root);
                    break;
                // Uses the file and scope of the place where the instance is written, not the
                // template's, so "./" paths here belong to the surrounding scope and errors point
                // at the line to correct.
                case "components": ReadComponents(p.Value, file, at, root, scope); break;
                case "children": ReadChildren(p.Value, file, at, root, scope); break;
                case "overrides": ReadOverrides(p.Value, file, at, root, scope, t.GetString()!); break;
                default: ctx.Error(at, $"unknown template instance field '{p.Name}' ({string.Join(", ", InstanceKeys)})"); break;
            }
        }
        return root;
    }

    void ReadOverrides(JsonElement e, string file, string loc, ObjectSpec root, ObjectSpec? scope, string template)
    {
        var ctx = new ValueContext { Session = this, File = file, Owner = root };
        if (e.ValueKind != JsonValueKind.Array) { ValueReader.Wrong(e, "an array of overrides", loc, ctx); return; }
        int i = 0;
        foreach (var o in e.EnumerateArray())
        {
            string at = $"{loc}[{i++}]";
            // The previous round may have left the owner at its own target, so it goes back to the
            // root until this path is resolved.
            ctx.Owner = root;
            if (o.ValueKind != JsonValueKind.Object) { ValueReader.Wrong(o, "an override { \"path\", \"component\", \"fields\" } or { \"path\", \"add\" }", at, ctx); continue; }
            if (!o.TryGetProperty("path", out var pathEl) || pathEl.ValueKind != JsonValueKind.String)
            {
                ctx.Error(at, "an override needs \"path\" (\"\" for the template's root)");
                continue;
            }
            // Walks down from the instance's root, one child name per part. Empty parts are
            // dropped: "" stays at the root, and "arm//hand/" means arm, then hand.
            var target = root;
            foreach (var part in pathEl.GetString()!.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                var next = target.FindChild(part);
                if (next is null)
                {
                    ctx.Error($"{at}.path", $"override path '{pathEl.GetString()}' names no object in {template} ('{target.Path}' has no child '{part}')");
                    // The break only leaves the path loop; the null tells the check after it to
                    // skip this override and go on with the next.
                    target = null!;
                    break;
                }
                target = next;
            }
            if (target is null) continue;
            ctx.Owner = target;
            // Collected first and handled after the loop, so the order of "component", "fields"
            // and "add" in the file makes no difference.
            JsonElement? component = null, fields = null, add = null;
            bool moved = false;
            foreach (var p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path": break;
                    case "component": component = p.Value; break;
                    case "fields": fields = p.Value; break;
                    case "add": add = p.Value; break;
                    case "position": case "rotation":
                        // a variant of a template moves a part of it (a mirrored hand's fingers)
                        ReadTransformField(p, $"{at}.{p.Name}", ctx, target);
                        // Set even when the value was refused, so a bad position gives its own
                        // error and not also the one about an empty override.
                        moved = true;
                        break;
                    default: ctx.Error($"{at}.{p.Name}", $"unknown override field '{p.Name}' (path, component, fields, add, position, rotation)"); break;
                }
            }
            // Either of the two demands the other: "fields" alone doesn't say which component, and
            // "component" alone changes nothing.
            if (fields is not null || component is not null)
            {
                if (component is null || component.Value.ValueKind != JsonValueKind.String) { ctx.Error(at, "an override of fields needs \"component\": \"TypeName\""); }
                else if (fields is null || fields.Value.ValueKind != JsonValueKind.Object) { ctx.Error(at, "an override of a component needs \"fields\": { ... }"); }
                else
                {
                    var type = ComponentTypes.Find(component.Value.GetString()!, out var why);
                    if (type is null) ctx.Error($"{at}.component", why!);
                    else
                    {
                        var comp = target.FindComponent(type);
                        if (comp is null) ctx.Error($"{at}.component", $"'{target.Path}' has no {type.Name} to override");
                        else foreach (var p in fields.Value.EnumerateObject()) AddField(comp, p, file, $"{at}.fields.{p.Name}", scope, ctx);
                    }
                }
            }
            // Runs after the fields, so one entry can't set fields on a component it adds itself:
            // those go inside the added component, or in a later entry.
            if (add is not null) ReadComponents(add.Value, file, $"{at}.add", target, scope);
            if (fields is null && component is null && add is null && !moved) ctx.Error(at, "an override needs \"component\" with \"fields\", \"add\", or \"position\"/\"rotation\"");
        }
    }
}
