using System.Net;

namespace Handful.Rooms;

/// <summary>
/// The last few refused connection requests. A client that has not heard its refusal yet sends
/// the same request again (same address, same bytes: each attempt of a room client carries a
/// fresh token); it is answered again but counted and logged once. Fixed size, so a flood of
/// requests only makes the count approximate and never grows memory.
/// </summary>
sealed class RecentRefusals(TimeProvider time)
{
    const int Capacity = 64;
    // longer than a client keeps retrying one attempt (10 tries, 500 ms apart, to a remote service)
    readonly long _window = time.TimestampFrequency * 10;

    readonly Entry[] _entries = new Entry[Capacity];
    int _next;

    struct Entry
    {
        public IPAddress? Address;
        public int Port;
        public int Hash;
        public long At;
    }

    /// <summary>True when the same request from the same address was refused within the window; otherwise it is remembered.</summary>
    public bool IsRepeat(IPEndPoint from, ReadOnlySpan<byte> request)
    {
        long now = time.GetTimestamp();
        var h = new HashCode();
        h.AddBytes(request);
        int hash = h.ToHashCode();
        for (int i = 0; i < Capacity; i++)
        {
            ref var e = ref _entries[i];
            if (e.Address != null && e.Hash == hash && e.Port == from.Port && now - e.At < _window && e.Address.Equals(from.Address))
            {
                e.At = now;
                return true;
            }
        }
        _entries[_next] = new Entry { Address = from.Address, Port = from.Port, Hash = hash, At = now };
        _next = (_next + 1) % Capacity;
        return false;
    }
}
