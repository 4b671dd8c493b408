using System.Reflection;

// HF0001 set aside: the engine keeps its own links between objects; raw references are what it tracks.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

/// <summary>Calls a method by name on the behaviours of an object (SendMessage, Invoke).</summary>
internal static class Messaging
{
    public static void Send(GameObject go, string methodName, object? value, Behaviour? only = null)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || b._destroyed) continue;
            if (only is not null && !ReferenceEquals(only, b)) continue;
            var type = b.GetType();
            var m = value is null
                ? type.GetMethod(methodName, flags, null, Type.EmptyTypes, null)
                : type.GetMethod(methodName, flags, null, new[] { value.GetType() }, null) ?? type.GetMethod(methodName, flags, null, Type.EmptyTypes, null);
            if (m is null) continue;
            try
            {
                m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { value });
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, b);
            }
        }
    }
}
