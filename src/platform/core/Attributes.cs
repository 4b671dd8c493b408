namespace Handful.Platform.Core;

/// <summary>A non-public field that content may set and that clones copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A public field that content never sets and clones never copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>
/// Where a behaviour's <c>Update</c>, <c>FixedUpdate</c> and <c>LateUpdate</c> run among the others': lower
/// first, 0 when unmarked, the order components went live among equals. A component that feeds another
/// (input that steers a controller) declares it here instead of relying on the order of a template.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute : Attribute
{
    public UpdateOrderAttribute(int order) => this.order = order;
    public readonly int order;

    static readonly Dictionary<Type, int> s_byType = new();

    /// <summary>The order of a behaviour type, read once per type.</summary>
    internal static int Of(Type type)
    {
        lock (s_byType)
        {
            if (s_byType.TryGetValue(type, out int order)) return order;
            var attribute = (UpdateOrderAttribute?)GetCustomAttribute(type, typeof(UpdateOrderAttribute), inherit: true);
            order = attribute?.order ?? 0;
            s_byType[type] = order;
            return order;
        }
    }
}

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
