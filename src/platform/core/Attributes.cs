namespace Handful.Platform.Core;

/// <summary>A non-public field that content may set and that clones copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A public field that content never sets and clones never copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>The valid range of a numeric setting; content values outside it are reported.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute : Attribute
{
    public RangeAttribute(float min, float max) { this.min = min; this.max = max; }
    public readonly float min, max;
}

/// <summary>Documentation of a setting for editors and `handful check`.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TooltipAttribute : Attribute
{
    public TooltipAttribute(string text) => this.text = text;
    public readonly string text;
}

/// <summary>
/// A component that works only beside another on the same object (a knob listener is called by the
/// knob next to it); content that adds one without the other is reported.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) => this.type = type;
    public readonly Type type;

    static readonly Dictionary<Type, RequireComponentAttribute[]> s_byType = new();

    /// <summary>What a component type needs beside it, its bases' needs included; read once per type.</summary>
    internal static RequireComponentAttribute[] Of(Type componentType)
    {
        lock (s_byType)
        {
            if (!s_byType.TryGetValue(componentType, out var needs))
                s_byType[componentType] = needs = (RequireComponentAttribute[])componentType.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true);
            return needs;
        }
    }
}
