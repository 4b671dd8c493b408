using System.Net;
using Handful.Platform.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Handful.Rooms.Tests;

/// <summary>State sync over a network that loses and reorders packets (a layer of our own on the receiver).</summary>
public class UnreliableNetworkTests
{
    /// <summary>
    /// On incoming packets that carry state: holds one back, lets the next through, then delivers
    /// the held one in place of the third, so older states arrive after newer ones. Every fifth
    /// packet of any kind is lost outright (the transport resends reliable ones). A busy service
    /// merges the states it sends in one tick into one packet, so merged packets count as state
    /// packets when any of their parts is one.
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
                if (!CarriesState(data, length)) return;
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

        // the transport's own number for a merged packet, read from it rather than copied
        static readonly byte s_merged = Convert.ToByte(Enum.Parse(typeof(LiteNetManager).Assembly.GetType("LiteNetLib.PacketProperty", throwOnError: true)!, "Merged"));

        static bool IsState(ReadOnlySpan<byte> packet) => packet.Length > 1 && (packet[0] & 0x1F) == 0 && packet[1] == (byte)MessageId.State;

        static bool CarriesState(byte[] data, int length)
        {
            var packet = data.AsSpan(0, length);
            if (IsState(packet)) return true;
            if (length < 1 || (packet[0] & 0x1F) != s_merged) return false;
            // a one-byte header, then parts of [size: u16 little-endian][packet]
            for (int pos = 1; pos + 2 <= length;)
            {
                int size = packet[pos] | packet[pos + 1] << 8;
                pos += 2;
                if (size == 0 || pos + size > length) break;
                if (IsState(packet.Slice(pos, size))) return true;
                pos += size;
            }
            return false;
        }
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

        // At least 120 states, and more until ten state packets came round out of order: a loaded
        // service merges what it sends in one tick, so 120 states can make too few packets for that.
        int sent = 0;
        h.WaitFor(() =>
        {
            sent++;
            ann.Client.SendState(mine, new NetTransformState { Position = new Vector3(sent, 0, 0), Rotation = Quaternion.Identity });
            ann.Client.Flush();
            bob.Client.Service();
            return sent >= 120 && layer.Reordered >= 10;
        }, "reordered states to arrive");

        var seen = bob.States.Select(s => s.Seq).ToList();
        // a third of the state packets pass as they came (fewer states when the service merged them)
        Assert.True(seen.Count >= 10, $"only {seen.Count} states got through");
        Assert.Equal(seen.OrderBy(x => x).Distinct(), seen); // never backwards, never twice
        Assert.True(bob.Client.StaleStates >= layer.Reordered - 1, $"stale {bob.Client.StaleStates}, reordered {layer.Reordered}");
        Assert.Equal(copy.LastSequence, seen[^1]);
        Assert.Equal((float)copy.LastSequence, copy.Transform().Position.X);
        Assert.Equal(0, bob.Client.MalformedMessages);
    }
}
