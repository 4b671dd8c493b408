/*
 * Checks what happens when states come faster than they can be handed on, first on the bounded
 * ring alone and then through a live service. The first test fills the ring by hand and reads it
 * back. The second sets the queue limits to 1 and 2, floods the service until its drop counter
 * moves, then checks that the newest state still arrives.
 */
using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests;

/// <summary>What the service holds for a receiver it cannot send to as fast as states come.</summary>
public class OutgoingBacklogTests
{
    static byte[] State(byte n) => new byte[] { (byte)MessageId.State, n, 0, 0, 0, n, 0, 0, 0, n };

    [Fact]
    public void AFullRingDropsItsOldestStateAndHandsOutTheRestOldestFirst()
    {
        var ring = new StateBacklog(3);
        Assert.True(ring.Push(State(1)));
        Assert.True(ring.Push(State(2)));
        Assert.True(ring.Push(State(3)));
        // False reports that an older state was evicted, not that this one was refused: 4 and 5
        // are both read back below.
        Assert.False(ring.Push(State(4))); // 1 goes
        Assert.False(ring.Push(State(5))); // 2 goes
        var seen = new List<byte>();
        while (ring.Count > 0)
        {
            seen.Add(ring.Peek()[1]);
            ring.Pop();
        }
        Assert.Equal(new byte[] { 3, 4, 5 }, seen);
        Assert.True(ring.Push(State(6)));
        Assert.Equal(6, ring.Peek()[1]);
    }

    [Fact]
    public void AReceiverTheTransportFallsBehindOnGetsTheNewestAndTheRestIsCounted()
    {
        using var h = new RoomHarness(new RoomServerOptions { MaxQueuedStates = 1, StateBacklog = 2 });
        var (a, _, mine, copy) = h.AnnsHandOnBothSides();

        // bursts of states, each read by the service faster than the transport sends them on
        uint last = 0;
        // The burst runs as the pump step of the wait, so it repeats until a drop is counted or
        // the time runs out.
        Assert.True(RealTime.Until(() => h.Server.Counters.OutgoingDropped != 0, RoomHarness.Timeout, () =>
        {
            for (int i = 0; i < 200; i++)
                a.Client.SendState(mine, new NetTransformState { Position = new Vector3(++last, 0, 0), Rotation = Quaternion.Identity });
            h.Settle(20);
        }), "no burst ever outran the transport");
        h.WaitFor(() => copy.Transform().Position.X == last, "the newest state to reach bob");
        // Each send raised last by one, so it is also the number of states sent.
        Assert.True(h.Server.Counters.RelayedStates >= last);
    }
}
