using System.Globalization;

namespace Handful.Platform.Content;

/// <summary>
/// How large a number content may give. The physics engine takes any finite float, but a scale of
/// 1e18 or a position a light-year away overflows inside its step; a file that asks for one is
/// wrong, and saying so where it is written beats a crash in the middle of a frame.
/// </summary>
internal static class ContentBounds
{
    /// <summary>No number of a content file is larger, unless it is written as "Infinity".</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>Metres from the origin along any axis: as far as the physics world lets a body go, so a scene it loads is one it can step.</summary>
    public const float MaxPosition = PhysicsWorld.MaxCoordinate;

    /// <summary>Times the object's own size along any axis.</summary>
    public const float MaxScale = 1e4f;

    public static bool Within(Vector3 v, float limit, string what, string unit, string loc, ValueContext ctx)
    {
        if (PhysicsWorld.IsSane(v, limit)) return true;
        ctx.Error(loc, $"{what} {Text(v)} is beyond ±{limit.ToString("G", CultureInfo.InvariantCulture)} {unit} on some axis, the most a {what} may be");
        return false;
    }

    public static bool InRange(object? value, RangeAttribute range, string what, string loc, ValueContext ctx)
    {
        double v;
        switch (value)
        {
            case float f: v = f; break;
            case double d: v = d; break;
            case int i: v = i; break;
            default: return true;
        }
        if (double.IsPositiveInfinity(v) && float.IsPositiveInfinity(range.max)) return true;
        if (v >= range.min && v <= range.max) return true;
        ctx.Error(loc, $"{what} is {v.ToString("G", CultureInfo.InvariantCulture)}; it must lie within {range.min.ToString("G", CultureInfo.InvariantCulture)}..{range.max.ToString("G", CultureInfo.InvariantCulture)}");
        return false;
    }

    static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:G}, {v.Y:G}, {v.Z:G}]");
}
