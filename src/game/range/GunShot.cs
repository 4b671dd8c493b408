namespace Handful.Game.Range;

/// <summary>
/// One pull of a trigger as every client needs it: where the muzzle was, where the barrel
/// pointed, and the number of the shot, from which each pellet's spread follows, so every
/// client traces the same rays.
/// </summary>
public struct GunShot
{
    public Vector3 Origin;
    public Vector3 Direction;
    public int Number;

    /// <summary>The direction of pellet <paramref name="pellet"/>: within <paramref name="spread"/> degrees of the barrel.</summary>
    public readonly Vector3 PelletDirection(int pellet, float spread)
    {
        if (spread <= 0f || pellet < 0) return Direction;
        // a small hash of shot and pellet: the same on every client, no generator to share
        uint h = (uint)Number * 2654435761u ^ (uint)(pellet + 1) * 40503u;
        float u = Unit(ref h), v = Unit(ref h);
        float angle = spread * MathF.Sqrt(u) * (MathF.PI / 180f);
        float around = v * 2f * MathF.PI;
        var d = Vector3.Normalize(Direction);
        var side = Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, d);
        var offset = side * MathF.Cos(around) + up * MathF.Sin(around);
        return Vector3.Normalize(d * MathF.Cos(angle) + offset * MathF.Sin(angle));
    }

    static float Unit(ref uint h)
    {
        h ^= h << 13; h ^= h >> 17; h ^= h << 5;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
