/*
 * Packs gun shots and break states into fixed-size, little-endian byte bodies and reads them back.
 * Each body opens with its layout id, which the readers check along with the exact length, so a
 * writer and its reader must change together. The writers check no values and return the size; the
 * readers return false for a body they refuse.
 */
using Handful.Game.Range;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// The state bodies of the range, each starting with its registered layout id: a shot of a gun,
/// and a breakable body broken or whole again.
/// </summary>
static class ShotWire
{
    public static readonly byte ShotTag = StateLayouts.Register(ShotNumbers.Tag, "gun shot");
    public static readonly byte BreakTag = StateLayouts.Register(5, "break");
    public const int ShotSize = ShotNumbers.BodySize;
    public const int BreakSize = 1 + 1 + 12;

    /// <summary>
    /// Id at 0, number at 1, origin at 5, direction at 17: 1 + 4 + 12 + 12 = 29 bytes, which
    /// ShotSize must match.
    /// </summary>
    public static int WriteShot(Span<byte> dest, in GunShot shot)
    {
        dest[0] = ShotTag;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(dest.Slice(1, 4), shot.Number);
        WriteVector(dest.Slice(5), shot.Origin);
        WriteVector(dest.Slice(17), shot.Direction);
        return ShotSize;
    }

    /// <summary>False for anything but a well-formed shot: another body, a bad length, a number or vector out of range.</summary>
    public static bool TryReadShot(ReadOnlySpan<byte> data, out GunShot shot)
    {
        shot = default;
        if (data.Length != ShotSize || data[0] != ShotTag) return false;
        var r = new WireReader(data.Slice(1));
        if (!r.TryInt(out shot.Number) || !r.TryVector3(out shot.Origin) || !r.TryVector3(out shot.Direction) || !r.End) return false;
        // NaN has to be caught here, since the length comparison below is false for it.
        if (shot.Number <= 0 || !Finite(shot.Origin) || !Finite(shot.Direction)) return false;
        float len = shot.Direction.Length();
        // Too short to give a direction; otherwise (0, 0, 2) is divided by 2 into (0, 0, 1).
        if (len < 1e-3f) return false;
        shot.Direction /= len;
        return true;
    }

    public static int WriteBreak(Span<byte> dest, bool broken, Vector3 direction)
    {
        dest[0] = BreakTag;
        dest[1] = broken ? (byte)1 : (byte)0;
        WriteVector(dest.Slice(2), direction);
        return BreakSize;
    }

    /// <summary>
    /// The out values count only on true: the flag is set before the vector is checked.
    /// </summary>
    public static bool TryReadBreak(ReadOnlySpan<byte> data, out bool broken, out Vector3 direction)
    {
        broken = false;
        direction = Vector3.UnitZ;
        if (data.Length != BreakSize || data[0] != BreakTag || data[1] > 1) return false;
        broken = data[1] == 1;
        var r = new WireReader(data.Slice(2));
        if (!r.TryVector3(out var d) || !r.End || !Finite(d)) return false;
        // Squared, so the limit is a length of 0.001; a shorter direction leaves +Z and the body
        // still counts, unlike a shot.
        if (d.LengthSquared() > 1e-6f) direction = Vector3.Normalize(d);
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static void WriteVector(Span<byte> dest, Vector3 v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(dest.Slice(0, 4), v.X);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(dest.Slice(4, 4), v.Y);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(dest.Slice(8, 4), v.Z);
    }
}
