namespace Handful.Platform.Net;

/// <summary>
/// The ids of the per-component layouts of state bodies. Every body starts with its layout's
/// id, registered here once under a name, so a receiver tells one layout from another by that
/// byte alone, never by trying to read a body as one layout to see whether it fits; two layouts
/// asking for one id is a programming error found the first time either is used.
/// </summary>
public static class StateLayouts
{
    static readonly object s_lock = new();
    static readonly string?[] s_names = new string?[256];

    /// <summary>A transform's pose and body (<see cref="NetTransformState"/>).</summary>
    public static readonly byte Transform = Register(1, "transform");

    /// <summary>Keeps <paramref name="id"/> for the layout called <paramref name="name"/>; the same pair again is fine, another name is not.</summary>
    public static byte Register(byte id, string name)
    {
        if (id == 0) throw new ArgumentOutOfRangeException(nameof(id), "0 is no layout: an empty body has no first byte");
        lock (s_lock)
        {
            var held = s_names[id];
            if (held is not null && held != name)
                throw new InvalidOperationException($"state layout id {id} is '{held}'s; '{name}' needs another");
            s_names[id] = name;
        }
        return id;
    }

    /// <summary>The layout of <paramref name="payload"/>: its first byte (0 for an empty one).</summary>
    public static byte Of(ReadOnlySpan<byte> payload) => payload.Length > 0 ? payload[0] : (byte)0;

    /// <summary>The registered name of <paramref name="id"/>, for a log line; null when none has it.</summary>
    public static string? Name(byte id)
    {
        lock (s_lock) return s_names[id];
    }
}
