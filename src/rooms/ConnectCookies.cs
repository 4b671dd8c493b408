using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using Handful.Platform.Net;

namespace Handful.Rooms;

/// <summary>
/// Cookies that prove a connection request's source address: a keyed hash of the address, port and
/// a time slot, under a key made when the service starts. Nothing is stored per request, so a
/// flood of forged requests costs one small answer each and no memory; a cookie is good for the
/// slot it was made in and the one after.
/// </summary>
sealed class ConnectCookies(TimeProvider time)
{
    readonly long _slot = time.TimestampFrequency * 30;
    readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    readonly byte[] _input = new byte[16 + 2 + 8];
    readonly byte[] _hash = new byte[32];

    /// <summary>The cookie for <paramref name="from"/> now.</summary>
    public byte[] Make(IPEndPoint from)
    {
        var cookie = new byte[NetLimits.CookieBytes];
        Compute(from, time.GetTimestamp() / _slot, cookie);
        return cookie;
    }

    public bool IsValid(IPEndPoint from, ReadOnlySpan<byte> cookie)
    {
        if (cookie.Length != NetLimits.CookieBytes) return false;
        long slot = time.GetTimestamp() / _slot;
        Span<byte> expected = stackalloc byte[NetLimits.CookieBytes];
        for (long s = slot; s >= slot - 1; s--)
        {
            Compute(from, s, expected);
            if (CryptographicOperations.FixedTimeEquals(expected, cookie)) return true;
        }
        return false;
    }

    void Compute(IPEndPoint from, long slot, Span<byte> cookie)
    {
        _input.AsSpan().Clear();
        from.Address.TryWriteBytes(_input.AsSpan(0, 16), out _);
        BinaryPrimitives.WriteUInt16LittleEndian(_input.AsSpan(16), (ushort)from.Port);
        BinaryPrimitives.WriteInt64LittleEndian(_input.AsSpan(18), slot);
        HMACSHA256.HashData(_key, _input, _hash);
        _hash.AsSpan(0, NetLimits.CookieBytes).CopyTo(cookie);
    }
}
