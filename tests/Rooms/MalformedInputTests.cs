/*
 * Sends broken, forbidden and excessive traffic at a running room service and judges the outcome
 * by the service's counters and the clients' event logs. Most tests build a Room of three clients,
 * let Eve misbehave through raw bytes or too many calls, and then wait until the service has dealt
 * with them before reading counters. Where honest clients must see nothing, their event counts are
 * noted first, AssertHonestSawNothing compares against them, and AssertServiceStillServes comes
 * last because it causes traffic of its own. The final test turns the roles round: a bare
 * LiteNetLib listener plays the service and a real client has to refuse its broken messages.
 */
using System.Net;
using Handful.Platform.Net;
using Handful.Tests;
using LiteNetLib;

namespace Handful.Rooms.Tests;

/// <summary>
/// A hostile or broken client in a room with two honest ones: whatever it sends, the service
/// keeps serving, drops and counts it, and the honest clients see nothing of it.
/// </summary>
public class MalformedInputTests
{
    /// <summary>
    /// Join order fixes the actor numbers the tests rely on: Ann creates the room and is actor 1
    /// and its master, Bob is 2 and Eve is 3. Changing the order would change what a literal 1 or 3
    /// means in the assertions and raw messages.
    /// </summary>
    sealed class Room : IDisposable
    {
        public readonly RoomHarness H;
        public readonly Probe Ann, Bob, Eve;
        /// <summary>
        /// Ann's own copy of the object; the copies on the other clients are looked up by its
        /// ViewId.
        /// </summary>
        public readonly NetObject AnnsHand;

        public Room(RoomServerOptions? options = null)
        {
            H = new RoomHarness(options);
            Ann = H.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
            Ann.Client.AutomaticallySyncScene = true;
            Bob = Join("bob");
            Eve = Join("eve");
            Ann.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
            // Waits for all three clients, so the object's arrival cannot land after a test has
            // noted its event counts and be taken for something Eve caused.
            H.WaitFor(() => Bob.Client.Objects.Count == 1 && Eve.Client.Objects.Count == 1 && Ann.Client.Objects.Count == 1, "ann's hand everywhere");
            AnnsHand = Ann.Client.Objects.Values.Single();
        }

        /// <summary>
        /// Returns once the player is in the room, which keeps Bob's join ahead of Eve's.
        /// </summary>
        Probe Join(string nick)
        {
            var p = H.Connect(nick);
            p.Client.AutomaticallySyncScene = true;
            p.Client.JoinRoom("r");
            H.WaitFor(() => p.Client.InRoom, nick + " to join");
            return p;
        }

        /// <summary>Asserts the honest clients saw nothing since <paramref name="annBefore"/>/<paramref name="bobBefore"/> events.</summary>
        public void AssertHonestSawNothing(int annBefore, int bobBefore)
        {
            // Callers read exact counters straight after this method, so they lean on these waits
            // for Eve's earlier messages to have been handled.
            H.Barrier(Eve, Bob);
            H.Barrier(Eve, Ann);
            H.Settle(50); // unreliable bytes have no barrier; give them time to show up if they were relayed
            Assert.Equal(Array.Empty<string>(), Ann.Events.Skip(annBefore));
            Assert.Equal(Array.Empty<string>(), Bob.Events.Skip(bobBefore));
            Assert.Empty(Bob.States);
            Assert.Empty(Ann.States);
            // Zero here means no broken message was passed on to Bob, even one his client would
            // have dropped without raising an event.
            Assert.Equal(0, Bob.Client.MalformedMessages);
            Assert.Single(Bob.Client.Objects);
            // Actor 1 is Ann, so neither a transfer nor a destroy of her hand took effect.
            Assert.Equal(1, Bob.Client.Objects[AnnsHand.ViewId].ControllerActorNumber);
            Assert.Equal("", Bob.Client.CurrentRoom!.Scene);
            Assert.Equal(3, Bob.Client.CurrentRoom.PlayerCount);
            // Eve's messages are dropped but she is not: bad input does not cost a client its
            // place in the room.
            Assert.True(Eve.Client.InRoom);
        }

        /// <summary>
        /// Checks both a new room and the old one: Zoe creates hers, then a state from Ann must
        /// reach Bob. Call it after AssertHonestSawNothing, which demands that Bob has received no
        /// states.
        /// </summary>
        public void AssertServiceStillServes()
        {
            var p = H.Create("zoe", null, Kinds.Options("Shooter"));
            Assert.True(p.Client.InRoom);
            Assert.True(Ann.Client.SendState(AnnsHand, new NetTransformState { Position = Vector3.One, Rotation = Quaternion.Identity }));
            H.WaitFor(() => Bob.Client.Objects[AnnsHand.ViewId].HasTransform(), "an honest state to get through");
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>One valid encoding of every request, so each can be cut short.</summary>
    static IEnumerable<byte[]> ValidRequests(int viewId)
    {
        // One writer serves all the messages, so each is taken out as an array before the next
        // Write reuses it.
        var w = new WireWriter();
        new SetNicknameMsg("eve").Write(w); yield return w.ToArray();
        new CreateRoomMsg("x", Kinds.Options("Kitchen")).Write(w); yield return w.ToArray();
        new JoinRoomMsg("r").Write(w); yield return w.ToArray();
        new JoinRandomMsg(Kinds.Expect("Kitchen"), 2).Write(w); yield return w.ToArray();
        new LoadLevelMsg("evil").Write(w); yield return w.ToArray();
        new InstantiateMsg("bomb", Vector3.One, Quaternion.Identity, NetObjectFlags.None).Write(w); yield return w.ToArray();
        new TransferOwnershipMsg(viewId, 3).Write(w); yield return w.ToArray();
        new DestroyObjectMsg(viewId).Write(w); yield return w.ToArray();
        new ClaimSeatMsg(MessageId.JoinFailed, "r", new byte[NetLimits.TicketBytes]).Write(w); yield return w.ToArray();
        new ReleaseSeatMsg("r", new byte[NetLimits.TicketBytes]).Write(w); yield return w.ToArray();
        // Cut back to the bare header, so that each shorter prefix has an incomplete header. With
        // the payload byte left on, one of the prefixes would be a whole header with an empty
        // payload.
        StateMsg.Write(w, viewId, 1, new byte[] { 0 }); yield return w.ToArray().AsSpan(0, StateMsg.HeaderSize).ToArray();
    }

    [Fact]
    public void GarbageTruncatedAndOutOfRangeMessagesAreDroppedAndCounted()
    {
        using var r = new Room();
        int annBefore = r.Ann.Events.Count, bobBefore = r.Bob.Events.Count;
        var bad = new List<byte[]>();

        // The fixed seed gives the same junk on each run. Lengths run from 1 to 299, so there is
        // always a first byte to overwrite.
        var rng = new System.Random(1234);
        for (int i = 0; i < 100; i++)
        {
            var junk = new byte[rng.Next(1, 300)];
            rng.NextBytes(junk);
            junk[0] = (byte)rng.Next(128, 256); // no such message
            bad.Add(junk);
        }
        bad.Add(new byte[20000]); // fragmented, id 0

        // Adds each proper prefix but never the whole message, which could be a request the
        // service acts on. The nickname "eve" encodes as id, length and three letters, 5 bytes,
        // and so gives four prefixes of 1 to 4 bytes. A request added to ValidRequests must have
        // no prefix that is valid by itself, or the exact count below fails.
        foreach (var msg in ValidRequests(r.AnnsHand.ViewId))
            for (int len = 1; len < msg.Length; len++)
                bad.Add(msg.AsSpan(0, len).ToArray());
        // State is left out because its payload has no fixed length: an extra byte would simply be
        // payload.
        foreach (var msg in ValidRequests(r.AnnsHand.ViewId))
            if (msg[0] != (byte)MessageId.State) bad.Add([.. msg, 0]); // a byte past the end

        // The bytes are id, length, text. 0xC3 opens a two-byte sequence and 0x28 cannot continue
        // it; the length itself is right, so the text is what gets refused.
        bad.Add([(byte)MessageId.SetNickname, 2, 0xC3, 0x28]);                 // invalid UTF-8
        bad.Add([(byte)MessageId.SetNickname, 3, (byte)'a', 0x07, (byte)'b']); // control character
        bad.Add([(byte)MessageId.SetNickname, 200, .. new byte[200]]);         // over the nickname limit
        bad.Add([(byte)MessageId.LeaveRoom, 0]);
        bad.Add([(byte)MessageId.ClaimSeat, (byte)MessageId.JoinedRoom, 1, (byte)'r', .. new byte[NetLimits.TicketBytes]]); // answers as no request
        bad.Add([(byte)MessageId.ReleaseSeat, 0, .. new byte[NetLimits.TicketBytes]]); // no room named
        var w = new WireWriter();
        new InstantiateMsg("bomb", new Vector3(float.NaN, 0, 0), Quaternion.Identity, NetObjectFlags.None).Write(w);
        bad.Add(w.ToArray());
        new InstantiateMsg("bomb", Vector3.Zero, Quaternion.Identity, (NetObjectFlags)0x80).Write(w);
        bad.Add(w.ToArray());
        var options = Kinds.Options("Kitchen");
        options.MaxPlayers = 200;
        new CreateRoomMsg("x", options).Write(w);
        bad.Add(w.ToArray());
        // One byte over the limit behind a complete header, so the size is the thing being tested.
        StateMsg.Write(w, r.AnnsHand.ViewId, 1, new byte[NetLimits.MaxStatePayload + 1]);
        bad.Add(w.ToArray());
        // scene names that would be paths on every client: not even relayed
        foreach (var scene in new[] { "/dev/zero", "../../etc/passwd", "/etc/passwd", "kitchen.json", "kit chen", "" })
        {
            new LoadLevelMsg(scene).Write(w);
            bad.Add(w.ToArray());
        }

        foreach (var msg in bad) r.Eve.Client.SendRaw(msg);
        r.AssertHonestSawNothing(annBefore, bobBefore);
        // An exact match: each message must be counted once, so one that was accepted, or dropped
        // for another reason, shows up as a difference.
        Assert.Equal(bad.Count, r.H.Server.Counters.Malformed);
        Assert.Equal(0, r.H.Server.Counters.HandlerErrors);
        r.AssertServiceStillServes();
    }

    [Fact]
    public void RequestsEveMayNotMakeAreDroppedWithoutTrace()
    {
        using var r = new Room();
        int annBefore = r.Ann.Events.Count, bobBefore = r.Bob.Events.Count;
        int view = r.AnnsHand.ViewId;
        var w = new WireWriter();

        // The pose is well formed, so the sender's lack of rights is the reason for refusal.
        Span<byte> body = stackalloc byte[NetTransformState.PoseSize];
        new NetTransformState { Position = new Vector3(66, 6, 6), Rotation = Quaternion.Identity }.Write(body);
        // Reliable delivery is asked for explicitly, since a state lost on the way would leave the
        // exact count below short.
        StateMsg.Write(w, view, 999, body);
        r.Eve.Client.SendRaw(w.Span, DeliveryMethod.ReliableOrdered); // state for ann's hand
        StateMsg.Write(w, 4242, 1, body);
        r.Eve.Client.SendRaw(w.Span, DeliveryMethod.ReliableOrdered); // state for no object
        Assert.False(r.Eve.Client.LoadLevel("evil")); // the client itself refuses ...
        new LoadLevelMsg("evil").Write(w);
        r.Eve.Client.SendRaw(w.Span);                 // ... and the service refuses the raw request
        new InstantiateMsg("bomb", Vector3.Zero, Quaternion.Identity, NetObjectFlags.RoomObject).Write(w);
        r.Eve.Client.SendRaw(w.Span);                 // an object of the room from a non-master
        new TransferOwnershipMsg(view, 3).Write(w);
        r.Eve.Client.SendRaw(w.Span);                 // taking ann's hand
        new DestroyObjectMsg(view).Write(w);
        r.Eve.Client.SendRaw(w.Span);                 // destroying ann's hand
        new ReleaseSeatMsg("r", new byte[NetLimits.TicketBytes]).Write(w);
        r.Eve.Client.SendRaw(w.Span);                 // giving back a seat no redirect held for her

        r.AssertHonestSawNothing(annBefore, bobBefore);
        // Seven raw messages: two states, the level load, the room object, the transfer, the
        // destroy and the seat release. The LoadLevel call that returned false is not among them.
        Assert.Equal(7, r.H.Server.Counters.Unauthorized);
        Assert.Equal(0, r.H.Server.Counters.Malformed);
        Assert.False(r.Eve.Client.Objects[view].IsMine);
        r.AssertServiceStillServes();
    }

    /// <summary>
    /// Eve is not the master, so a request within her budget counts as Unauthorized and one beyond
    /// it as RateLimited. The two together therefore account for all 300.
    /// </summary>
    [Fact]
    public void RequestFloodOverThePeersRateIsDropped()
    {
        using var r = new Room(new RoomServerOptions { RequestsPerSecond = 20, RequestBurst = 20 });
        var w = new WireWriter();
        new LoadLevelMsg("evil").Write(w);
        for (int i = 0; i < 300; i++) r.Eve.Client.SendRaw(w.Span);
        r.H.WaitFor(() => r.H.Server.Counters.Unauthorized + r.H.Server.Counters.RateLimited >= 300, "the flood to be handled");
        // Up to 50 requests may get past the limit: the burst of 20, plus 30 more if the flood
        // takes 1.5 seconds at 20 a second.
        Assert.True(r.H.Server.Counters.RateLimited >= 250, $"rate-limited {r.H.Server.Counters.RateLimited}");
        Assert.Equal("", r.Bob.Client.CurrentRoom!.Scene);
        Assert.Equal(0, r.H.Server.Counters.HandlerErrors);
        Assert.True(r.Ann.Client.InRoom);
    }

    [Fact]
    public void StateFloodIsCutToThePeersRateAndRequestsStillGetThrough()
    {
        using var r = new Room(new RoomServerOptions { StatesPerSecond = 20, StateBurst = 20 });
        r.Eve.Client.Instantiate("eve-hand", Vector3.Zero, Quaternion.Identity);
        r.H.WaitFor(() => r.Eve.Client.Objects.Values.Any(o => o.IsMine) && r.Bob.Client.Objects.Count == 2, "eve's hand");
        var eves = r.Eve.Client.Objects.Values.Single(o => o.IsMine);
        for (int i = 0; i < 300; i++)
        {
            r.Eve.Client.SendState(eves, new NetTransformState { Position = new Vector3(i, 0, 0), Rotation = Quaternion.Identity });
            r.Eve.Client.Flush();
        }
        // Each accepted state goes on to two players and counts twice in RelayedStates, hence the
        // halving: 20 accepted give 40 relayed, and with 280 rate-limited the sum is 300. Waiting
        // for 290 leaves a margin of ten.
        r.H.WaitFor(() => r.H.Server.Counters.RateLimited + r.H.Server.Counters.RelayedStates / 2 >= 290, "the flood to be handled");
        Assert.True(r.H.Server.Counters.RateLimited >= 250, $"rate-limited {r.H.Server.Counters.RateLimited}");
        r.H.Barrier(r.Eve, r.Bob); // requests have their own budget
        // Allows the burst of 20 plus one second's refill of 20.
        Assert.True(r.Bob.States.Count <= 40, $"bob got {r.Bob.States.Count} states");
    }

    [Fact]
    public void APlayerCannotFillTheRoomWithObjects()
    {
        using var r = new Room();
        for (int i = 0; i < NetLimits.MaxObjectsPerPlayer + 10; i++)
            r.Eve.Client.Instantiate("junk", Vector3.Zero, Quaternion.Identity);
        r.H.Barrier(r.Eve, r.Bob);
        // The extra 1 is Ann's hand, which does not count against Eve's limit.
        r.H.WaitFor(() => r.Bob.Client.Objects.Count == 1 + NetLimits.MaxObjectsPerPlayer, "eve's objects up to her limit");
        // Exactly the ten over the limit. It depends on the default request budget letting the
        // whole run of Instantiate calls through.
        Assert.Equal(10, r.H.Server.Counters.Unauthorized);
        r.Ann.Client.Instantiate("hand2", Vector3.Zero, Quaternion.Identity); // others still can
        r.H.WaitFor(() => r.Bob.Client.Objects.Count == 2 + NetLimits.MaxObjectsPerPlayer, "ann's second object");
    }

    [Fact]
    public void ClientDropsMalformedServiceMessagesAndCarriesOn()
    {
        // A fake service that accepts anyone and answers with broken messages.
        var listener = new EventBasedLiteNetListener();
        var fake = new LiteNetManager(listener);
        listener.ConnectionRequestEvent += req => req.Accept();
        var w = new WireWriter();
        var good = new JoinedRoomMsg(true, "r", Kinds.Options("Kitchen"), "", 1, 1, [new PlayerEntry(1, "ann", 0)]);
        good.Write(w);
        // Kept as an array because the handler below writes other messages into the same writer.
        var joined = w.ToArray();
        // The order matters, and ReliableOrdered keeps it: broken room descriptions come before
        // the good one, so accepting any of them would show as an early join, and the bad entries
        // come after it, when there is a room to check them against.
        listener.PeerConnectedEvent += peer =>
        {
            peer.Send(new byte[] { (byte)MessageId.Welcome }, DeliveryMethod.ReliableOrdered);
            peer.Send(new byte[] { 250, 1, 2 }, DeliveryMethod.ReliableOrdered);
            peer.Send(joined.AsSpan(0, joined.Length - 3), DeliveryMethod.ReliableOrdered);
            // The room's master is given as actor 7, while its player list holds just actor 1.
            new JoinedRoomMsg(true, "r", Kinds.Options("Kitchen"), "", 1, 7, [new PlayerEntry(1, "ann", 0)]).Write(w); // master not in room
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            peer.Send(new byte[] { (byte)MessageId.PlayerLeft, 0, 0, 0, 0 }, DeliveryMethod.ReliableOrdered); // actor 0
            new JoinedRoomMsg(true, "r", Kinds.Options("Kitchen"), "", 1, 1, [new PlayerEntry(1, "ann", 0), new PlayerEntry(2, "bob", 0)]).Write(w); // one seat twice
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            peer.Send(joined, DeliveryMethod.ReliableOrdered);
            new PlayerEnteredMsg(2, "bob", 0).Write(w); // ann's seat
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            new PlayerEnteredMsg(3, "cy", 31).Write(w); // past the room's maximum
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            // Sent last, so once Dee is in the room the client has already been through everything
            // before her.
            new PlayerEnteredMsg(4, "dee", 1).Write(w); // the one that checks out
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
        };
        // Port 0 lets the system choose a free port, which the client is then given through
        // LocalPort.
        Assert.True(fake.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        // Polling runs the listener's handlers on this thread; Stop in the finally block clears
        // IsRunning and so ends the loop.
        var fakeThread = new Thread(() => RealTime.While(() => fake.IsRunning, fake.PollEvents)) { IsBackground = true };
        fakeThread.Start();
        try
        {
            var p = new Probe(new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false }), "ann");
            // Disposed on leaving the try block, before the fake service is stopped.
            using var _ = p.Client;
            p.Client.Connect(new RoomServiceSettings { Address = "127.0.0.1", Port = fake.LocalPort });
            RealTime.Until(() => p.Client.InRoom && p.Client.CurrentRoom!.PlayerCount >= 2, RoomHarness.Timeout, p.Client.Service);
            Assert.True(p.Client.InRoom);
            // The seven are id 250, the cut JoinedRoom, the absent master, actor 0, the doubled
            // seat, Bob in Ann's seat and Cy in seat 31.
            Assert.Equal(7, p.Client.MalformedMessages);
            Assert.Equal([0, 1], p.Client.CurrentRoom!.Players.Select(x => x.Seat));
            // A single "joined" and no entry for Bob or Cy shows that refused messages raised no
            // events.
            Assert.Equal(new[] { "connected", "created", "joined", "entered:dee" }, p.Events);
        }
        finally { fake.Stop(); }
    }
}
