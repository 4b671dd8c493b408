using Handful.Platform.Net;

namespace Handful.Rooms;

/// <summary>
/// Relayed states waiting for one connection while the transport already holds as many for it as
/// the service allows: a fixed ring, the oldest state dropped (and counted) when a new one comes to
/// a full ring. A state is worth less the older it is, so a slow receiver gets the newest, late,
/// rather than everything, later and later, and the service's memory for it stays what the ring is.
/// </summary>
sealed class StateBacklog
{
    readonly byte[][] _slots;
    readonly int[] _lengths;
    int _head, _count;

    public StateBacklog(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _slots = new byte[capacity][];
        _lengths = new int[capacity];
    }

    public int Count => _count;

    /// <summary>Keeps <paramref name="state"/>; false when the oldest kept state had to go for it.</summary>
    public bool Push(ReadOnlySpan<byte> state)
    {
        bool dropped = false;
        if (_count == _slots.Length)
        {
            _head = (_head + 1) % _slots.Length;
            _count--;
            dropped = true;
        }
        int at = (_head + _count) % _slots.Length;
        var slot = _slots[at] ??= new byte[StateMsg.HeaderSize + NetLimits.MaxStatePayload];
        state.CopyTo(slot);
        _lengths[at] = state.Length;
        _count++;
        return !dropped;
    }

    /// <summary>The oldest kept state; valid until the next push.</summary>
    public ReadOnlySpan<byte> Peek() => _count == 0 ? default : _slots[_head].AsSpan(0, _lengths[_head]);

    public void Pop()
    {
        if (_count == 0) return;
        _head = (_head + 1) % _slots.Length;
        _count--;
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }
}
