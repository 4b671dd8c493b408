/*
 * Builds a copy of a game object tree in two passes that share one map from each source object to
 * its copy. The first pass, CloneObject, creates the objects, transforms and bare components and
 * fills the map; the second, CopyComponent, fills in the components' values, swapping mapped
 * references as it goes. The order matters, because a reference can be redirected only once its
 * target is in the map. Both passes run inside an engine batch, so no copy wakes before its values
 * are set. The members to copy are found by reflection and cached per component type.
 */
using System.Collections;
using System.Reflection;

// HF0001 set aside: cloning copies references as they are, a destroyed one included, so a copy matches its original.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>
/// Copies a hierarchy with its components. References that point inside the copied hierarchy
/// are remapped to the copies; references outside it are kept.
/// </summary>
internal static class Cloning
{
    /// <summary>
    /// Without DeclaredOnly, reflection leaves out private fields of base classes, so the class
    /// walks below add that flag and visit each base type in turn.
    /// </summary>
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Passing a component copies its whole game object and returns the matching component of the
    /// copy. With neither position nor rotation given, the copy keeps the source's local pose under
    /// the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : Object
    {
        if (!original) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        GameObject sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}", nameof(original)),
        };
        var engine = Engine.Current ?? throw new InvalidOperationException("Instantiate needs a running engine");

        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject clone;
        engine.BeginBatch();
        try
        {
            clone = CloneObject(sourceGo, engine, map, parent);
            clone.name = sourceGo.name + "(Clone)";
            var t = clone.transform;
            if (position.HasValue || rotation.HasValue)
            {
                // These are world values: if only a position is given, the rotation is the
                // source's world rotation, not its local rotation reapplied under the new parent.
                t.SetPositionAndRotation(position ?? sourceGo.transform.position, rotation ?? sourceGo.transform.rotation);
            }
            // Runs after the whole tree is mapped; otherwise a reference from a parent to a child
            // not yet created would still point at the original. Transforms are left out because
            // CloneObject has already set their pose and parent.
            foreach (var pair in map)
                if (pair.Key is Component src && pair.Value is Component dst && src is not Transform)
                    CopyComponent(src, dst, map);
        }
        finally
        {
            // Must run even when copying throws: a batch depth left above zero would keep
            // components added later from waking. Inside an outer batch the copies stay asleep
            // until that one ends.
            engine.EndBatch();
        }
        if (original is Component oc) return (T)map[oc];
        return (T)(Object)clone;
    }

    static GameObject CloneObject(GameObject src, Engine engine, Dictionary<Object, Object> map, Transform? parent)
    {
        var go = new GameObject(src.name, engine) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        if (parent is not null) go.transform.SetParent(parent, false);
        var st = src.transform;
        go.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        go.transform.localScale = st.localScale;
        foreach (var c in src.Components)
        {
            // The new game object already has its transform, so adding another is skipped.
            if (c is Transform || c._destroyed) continue;
            var copy = go.AddComponent(c.GetType());
            map[c] = copy;
        }
        foreach (var child in st._children)
            if (!child._destroyed) CloneObject(child.gameObject, engine, map, go.transform);
        return go;
    }

    internal static void CopyComponent(Component src, Component dst, Dictionary<Object, Object> map)
    {
        // The component's own copying comes first, so members listed for a derived type are
        // written on top of it.
        if (src is ICopySettings custom) { custom.CopySettingsTo(dst, o => Remap(o, map)); }
        foreach (var m in CopiedMembers(src.GetType()))
        {
            if (m.Field is { } f) f.SetValue(dst, CopyValue(f.GetValue(src), map));
            else m.Property!.SetValue(dst, CopyValue(m.Property.GetValue(src), map));
        }
    }

    /// <summary>
    /// Exactly one of the two is set; CopyComponent relies on that when it falls through to
    /// Property.
    /// </summary>
    readonly record struct CopiedMember(FieldInfo? Field, PropertyInfo? Property);

    static readonly Dictionary<Type, CopiedMember[]> s_copied = new();

    // Which members a copy takes depends on the type alone; reading them and their attributes
    // once per type keeps a prefab of many parts from asking reflection the same questions again.
    static CopiedMember[] CopiedMembers(Type componentType)
    {
        lock (s_copied)
        {
            if (s_copied.TryGetValue(componentType, out var known)) return known;
            var list = new List<CopiedMember>();
            bool customCopy = typeof(ICopySettings).IsAssignableFrom(componentType);
            // Stopping before Component and Behaviour keeps their properties out. Copying
            // Component.name, for one, would write the source's name over the "(Clone)" name.
            for (var type = componentType; type is not null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
            {
                // For a type that copies its own settings, the walk ends at the first class from
                // this assembly. A subclass from another assembly still gets its own fields listed
                // before that.
                if (type.Assembly == typeof(Cloning).Assembly && customCopy) break;
                foreach (var f in type.GetFields(Fields | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                    if (f.GetCustomAttribute<NotSerializedAttribute>() is not null) continue;
                    list.Add(new CopiedMember(f, null));
                }
                // engine components keep their settings in properties
                if (type.Assembly != typeof(Cloning).Assembly) continue;
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // CanWrite is also true for a non-public setter, while GetSetMethod() returns
                    // only a public one, so a property with an internal set is skipped here.
                    if (!p.CanRead || !p.CanWrite || p.GetSetMethod() is null || p.GetIndexParameters().Length > 0) continue;
                    if (p.GetCustomAttribute<NotSerializedAttribute>() is not null) continue;
                    list.Add(new CopiedMember(null, p));
                }
            }
            return s_copied[componentType] = list.ToArray();
        }
    }

    /// <summary>
    /// Swaps a single reference only; unlike CopyValue it returns a list or array as it is, still
    /// shared with the source.
    /// </summary>
    static object? Remap(object? o, Dictionary<Object, Object> map) => o is Object eo && map.TryGetValue(eo, out var m) ? m : o;

    /// <summary>
    /// Containers are rebuilt so that source and copy don't share them. An array of a child, an
    /// outside object and null becomes the child's copy, the same outside object and null.
    /// </summary>
    static object? CopyValue(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string: return value;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            // Matches List<T> itself only; a dictionary or a class derived from List<T> reaches
            // the default case and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            case PersistentEvent pe:
                {
                    var copy = new PersistentEvent();
                    foreach (var c in pe.calls) copy.calls.Add(CopyCall(c, map));
                    return copy;
                }
            case FloatEvent fe:
                {
                    var copy = new FloatEvent();
                    foreach (var c in fe.calls) copy.calls.Add(CopyCall(c, map));
                    return copy;
                }
            case PersistentCall pc: return CopyCall(pc, map);
            // an on-screen control's events name objects of the copied player: shared with the
            // original, a copy's buttons would press on the original's hand
            case TouchControl control: return CopyControl(control, map);
            case ValueType when value.GetType() is { IsPrimitive: false, IsEnum: false } st:
                {
                    // a struct may hold references into the copied hierarchy (a parts record); the box is already a copy
                    foreach (var f in st.GetFields(Fields))
                        if (!f.IsInitOnly && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum)
                            f.SetValue(value, CopyValue(f.GetValue(value), map));
                    return value;
                }
            default: return value;
        }
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it keeps the control's runtime type and
    /// runs no constructor.
    /// </summary>
    static readonly MethodInfo s_memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static TouchControl CopyControl(TouchControl control, Dictionary<Object, Object> map)
    {
        var copy = (TouchControl)s_memberwiseClone.Invoke(control, null)!;
        for (var type = control.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(Fields | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral) f.SetValue(copy, CopyValue(f.GetValue(control), map));
        // Comes after the field loop, which would otherwise bring back the source's pressed state.
        copy.Pressed = false;
        return copy;
    }

    /// <summary>
    /// Only target is remapped. The cast holds because CloneObject maps a game object to a game
    /// object.
    /// </summary>
    static PersistentCall CopyCall(PersistentCall c, Dictionary<Object, Object> map) => new()
    {
        target = c.target is not null && map.TryGetValue(c.target, out var t) ? (GameObject)t : c.target,
        component = c.component,
        method = c.method,
        argument = c.argument,
        hasArgument = c.hasArgument,
    };
}

/// <summary>An engine component whose settings live in properties copies them itself when cloned.</summary>
internal interface ICopySettings
{
    /// <summary>
    /// When cloning, target has the same runtime type as the source, so an implementer can cast it.
    /// References should go through remap, which returns anything outside the copied tree
    /// unchanged.
    /// </summary>
    void CopySettingsTo(Component target, Func<object?, object?> remap);
}
