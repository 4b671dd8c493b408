using System.Diagnostics.CodeAnalysis;

namespace Handful.Platform.Core;

/// <summary>Whether an engine object is still there, in a form the compiler's null analysis follows.</summary>
public static class ObjectLife
{
    /// <summary>
    /// True while <paramref name="o"/> is neither null nor destroyed. Unlike <c>is not null</c> it
    /// sees a destroyed object; unlike <c>!= null</c> it tells the compiler that the reference is
    /// usable afterwards, so no <c>!</c> is needed.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this Object? o) => o != null;
}
