using System.Text.Json;

namespace Handful.Platform.Content;

/// <summary>An object as a content file describes it, with templates already expanded.</summary>
internal sealed class ObjectSpec
{
    public string Name = "GameObject";
    public string? Tag;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<ObjectSpec> Children = new();
    public ObjectSpec? Parent;
    /// <summary>Root of the template instance this object was written in; "./" paths start there. Null at scene level.</summary>
    public ObjectSpec? Scope;

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public ObjectSpec? FindChild(string name)
    {
        foreach (var c in Children)
            if (c.Name == name) return c;
        return null;
    }

    public ComponentSpec? FindComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsAssignableFrom(c.Type)) return c;
        return null;
    }

    public bool Has(Type type) => type == typeof(Transform) || type == typeof(GameObject) || FindComponent(type) is not null;
}

internal sealed class ComponentSpec
{
    public required Type Type;
    /// <summary>Where the component was written, for messages about it as a whole.</summary>
    public string File = "";
    public string Location = "$";
    public readonly List<FieldSpec> Fields = new();
}

/// <summary>One field value, remembered with the file and JSON location it came from.</summary>
internal sealed class FieldSpec
{
    public required ContentMember Member;
    public required JsonElement Value;
    public required string File;
    public required string Location;
    /// <summary>Where "./" paths in this value start.</summary>
    public ObjectSpec? Scope;
}
