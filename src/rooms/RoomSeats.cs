using Handful.Platform.Net;

namespace Handful.Rooms;

/// <summary>
/// The seats of a room: each member holds one, the lowest free one when it enters, and gives it
/// back when it leaves. Actor numbers only grow, so the seat, not the actor, says where a player
/// stands; every client learns it from the service, so no two of them ever pick the same spot.
/// </summary>
sealed class RoomSeats
{
    // one bit a seat: a room holds at most NetLimits.MaxPlayersPerRoom (32) members
    uint _taken;

    public RoomSeats(int count) => Count = Math.Clamp(count, 0, NetLimits.MaxPlayersPerRoom);

    /// <summary>How many seats the room has (its maximum of players).</summary>
    public int Count { get; }

    public int TakenCount => System.Numerics.BitOperations.PopCount(_taken);

    public bool IsTaken(int seat) => seat >= 0 && seat < Count && (_taken & (1u << seat)) != 0;

    /// <summary>The lowest free seat, now taken; -1 when every seat is taken.</summary>
    public int TakeLowest()
    {
        for (int seat = 0; seat < Count; seat++)
            if (TryTake(seat)) return seat;
        return -1;
    }

    /// <summary>Takes this seat if it is free (a returning player asking for the seat it had).</summary>
    public bool TryTake(int seat)
    {
        if (seat < 0 || seat >= Count || IsTaken(seat)) return false;
        _taken |= 1u << seat;
        return true;
    }

    /// <summary>Gives a seat back; a seat that was not taken stays free.</summary>
    public void Free(int seat)
    {
        if (seat >= 0 && seat < Count) _taken &= ~(1u << seat);
    }
}
