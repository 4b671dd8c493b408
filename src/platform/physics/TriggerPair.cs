namespace Handful.Platform.Physics;

/// <summary>Two overlapping colliders, at least one a trigger; ordered by instance id so each pair has one key.</summary>
internal readonly struct TriggerPair : IEquatable<TriggerPair>
{
    public readonly Collider A;
    public readonly Collider B;
    public readonly ulong Key;

    public TriggerPair(Collider a, Collider b)
    {
        if (a.GetInstanceID() > b.GetInstanceID()) (a, b) = (b, a);
        A = a;
        B = b;
        Key = PairKey.Of(a, b);
    }

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    public bool Equals(TriggerPair other) => Key == other.Key;
    public override bool Equals(object? obj) => obj is TriggerPair p && p.Key == Key;
    public override int GetHashCode() => Key.GetHashCode();

    public static readonly Comparison<TriggerPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);
}

internal static class PairKey
{
    /// <summary>Order-free key of two engine objects.</summary>
    public static ulong Of(Object a, Object b)
    {
        uint x = (uint)a.GetInstanceID(), y = (uint)b.GetInstanceID();
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }
}
