using System.Net;
using Handful.Platform.Net;
using LiteNetLib.Layers;

namespace Handful.Rooms.Tests;

/// <summary>State sync over a network that loses and reorders packets (a layer of our own on the receiver).</summary>
public class UnreliableNetworkTests
{
    /// <summary>
    /// On incoming unreliable state packets: holds one back, lets the next through, then delivers
    /// the held one in place of the third, so an older state arrives after a newer one. Every
    /// fifth packet of any kind is lost outright (the transport resends reliable ones).
    /// </summary>
    sealed class ReorderingLayer() : PacketLayerBase(0)
    {
        readonly object _gate = new();
        byte[]? _held;
        int _heldLength, _phase, _count;
        public int Reordered;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            lock (_gate)
            {
                if (++_count % 5 == 0) { length = 0; return; }
                bool state = length > 1 && (data[0] & 0x1F) == 0 && data[1] == (byte)MessageId.State;
                if (!state) return;
                switch (_phase++ % 3)
                {
                    case 0: // hold
                        _held = data.AsSpan(0, length).ToArray();
                        _heldLength = length;
                        length = 0;
                        break;
                    case 1: // pass
                        break;
                    case 2: // the held, older one instead of this
                        _held!.CopyTo(data, 0);
                        length = _heldLength;
                        Reordered++;
                        break;
                }
            }
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }

    [Fact]
    public void OlderStatesArrivingLateAreDroppedAndTheNewestOneStands()
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var layer = new ReorderingLayer();
        var bob = h.Add(new Probe(new RoomClient(new RoomClientOptions { PacketLayer = layer, DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs, StartLocalServiceWhenAbsent = false }), "bob"));
        bob.Client.Connect(h.Settings);
        bool asked = false;
        h.WaitFor(() =>
        {
            bob.Client.Service();
            if (bob.Client.State == ClientState.Connected && !asked) { asked = bob.Client.JoinRoom("r"); }
            return bob.Client.InRoom;
        }, "bob to join over the bad network");

        ann.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
        h.WaitFor(() => { bob.Client.Service(); return bob.Client.Objects.Count == 1 && ann.Client.Objects.Count == 1; }, "the hand at bob");
        var mine = ann.Client.Objects.Values.Single();
        var copy = bob.Client.Objects.Values.Single();

        for (int i = 1; i <= 120; i++)
        {
            ann.Client.SendState(mine, new NetTransformState { Position = new Vector3(i, 0, 0), Rotation = Quaternion.Identity });
            ann.Client.Flush();
            Thread.Sleep(2);
            h.Pump();
            bob.Client.Service();
        }
        h.WaitFor(() => { bob.Client.Service(); return layer.Reordered >= 10; }, "reordered states to arrive");

        var seen = bob.States.Select(s => s.Seq).ToList();
        Assert.True(seen.Count >= 30, $"only {seen.Count} states got through");
        Assert.Equal(seen.OrderBy(x => x).Distinct(), seen); // never backwards, never twice
        Assert.True(bob.Client.StaleStates >= layer.Reordered - 1, $"stale {bob.Client.StaleStates}, reordered {layer.Reordered}");
        Assert.Equal(copy.LastSequence, seen[^1]);
        Assert.Equal((float)copy.LastSequence, copy.LastState.Position.X);
        Assert.Equal(0, bob.Client.MalformedMessages);
    }
}
