/*
 * Runs several clients against one real service on loopback and checks what each act of one client
 * does, or does not do, at the others. Each test builds its own harness, where ann creates the
 * room and so is actor 1 and its first master; the rest join in order. Effects reach other clients
 * only while the harness pumps them, so an expected change is waited for. To show that something
 * did not happen, a test mostly uses a barrier: the acting client renames itself afterwards, and
 * once another client sees the new name the service has handled the earlier act.
 */
using Handful.Platform.Net;

namespace Handful.Rooms.Tests;

/// <summary>Master election, scene sync, networked objects and the state relay in a live room.</summary>
public class RoomLifecycleTests
{
    /// <summary>
    /// Returns the spawner's own object once it and all of seenBy have it. The others are matched
    /// by prefab name alone, so an object of the same prefab from an earlier spawn would satisfy
    /// that part at once; give each spawn in a room its own name when seenBy matters.
    /// </summary>
    static NetObject Spawn(RoomHarness h, Probe p, string prefab, NetObjectFlags flags = NetObjectFlags.None, params Probe[] seenBy)
    {
        // The count is taken before the call, so an instantiation already reported cannot end the
        // wait early.
        int before = p.Count("instantiated:" + prefab);
        p.Client.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity, flags);
        h.WaitFor(() => p.Count("instantiated:" + prefab) > before && seenBy.All(o => o.Client.Objects.Values.Any(x => x.Prefab == prefab)), $"{prefab} to appear");
        return p.Client.Objects.Values.Last(o => o.Prefab == prefab);
    }

    [Fact]
    public void MasterIsTheLowestActorAndSwitchesWhenTheMasterLeaves()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 4));
        var b = h.Join("bob", "r", sync: true);
        var c = h.Join("cat", "r", sync: true);
        Assert.Equal(new[] { 1, 2, 3 }, c.Client.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal("ann", c.Client.MasterClient!.NickName);

        a.Client.LeaveRoom();
        // Each client learns of the switch in its own time, so all three are waited for before any
        // is asked who is master.
        h.WaitFor(() => a.Has("left") && b.Has("master:") && c.Has("master:"), "the master to switch");
        Assert.True(b.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
        Assert.Contains("player-left:ann", c.Events);
        Assert.Equal("master:bob", c.Events.Last(e => e.StartsWith("master:")));
        Assert.False(a.Client.InRoom);
        Assert.True(a.Client.IsConnected);

        // A non-master leaving switches nothing; a newcomer gets the next actor number, never a reused one.
        c.Client.LeaveRoom();
        h.WaitFor(() => b.Has("player-left:cat"), "cat to leave");
        var d = h.Join("dan", "r", sync: true);
        // Ann had 1, bob 2 and cat 3, so dan gets 4 although 1 and 3 are free again.
        Assert.Equal(4, d.Client.LocalActorNumber);
        Assert.Equal(2, d.Client.CurrentRoom!.MasterClientActorNumber);
        // The one switch is from ann to bob; neither cat's leaving nor dan's joining added
        // another.
        Assert.Equal(1, b.Count("master:"));
    }

    [Fact]
    public void MasterVanishingWithoutLeavingAlsoSwitches()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var b = h.Join("bob", "r", sync: true);
        // The harness goes on pumping this client and disposes it again at the end, so a disposed
        // client must put up with both calls.
        a.Client.Dispose(); // no goodbye: the service notices the silence
        // The wait gives up after 15 seconds while the harness sets a disconnect timeout of 30, so
        // the service has to learn of the departure well before that timeout for this to pass.
        h.WaitFor(() => b.Has("master:bob"), "the service to notice ann is gone");
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(1, b.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void MastersLevelLoadReachesEveryoneAndALateJoinerLoadsTheRoomsScene()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        a.Client.AutomaticallySyncScene = true;
        var b = h.Join("bob", "r", sync: true);
        Assert.DoesNotContain(b.Events, e => e.StartsWith("load:")); // no scene yet

        Assert.True(a.Client.LoadLevel("kitchen"));
        // Nothing is pumped between the call and this check, so the event has to be raised inside
        // LoadLevel itself, without a round trip to the service.
        Assert.Contains("load:kitchen", a.Events); // the master loads at once
        h.WaitFor(() => b.Has("load:kitchen"), "bob to follow the master");

        var c = h.Join("cat", "r", sync: true);
        // Single also fails on a second load event, so a late joiner must be told of the scene
        // exactly once.
        Assert.Equal("load:kitchen", c.Events.Single(e => e.StartsWith("load:")));
        Assert.Equal("kitchen", c.Client.CurrentRoom!.Scene);

        var d = h.Connect("dan"); // the room holds three
        d.Client.JoinRoom("r");
        h.WaitFor(() => d.Has("join-failed") || d.Client.InRoom, "dan");
        Assert.Contains("join-failed:RoomFull", d.Events);
    }

    [Fact]
    public void ClientWithoutSceneSyncDoesNotFollow()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var b = h.Join("bob", "r");
        a.Client.LoadLevel("kitchen");
        // Ann's rename goes out after her level load, so when bob sees it the load has passed
        // through the service and a missing event means it was not raised.
        h.Barrier(a, b);
        Assert.DoesNotContain(b.Events, e => e.StartsWith("load:"));
        // The sync setting only holds back the load request; the room's scene is still kept up to
        // date at bob.
        Assert.Equal("kitchen", b.Client.CurrentRoom!.Scene);
    }

    [Fact]
    public void InstantiatedObjectsCarryOwnerAndControllerAndReachLateJoinersWithTheirLatestState()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var b = h.Join("bob", "r", sync: true);
        var mine = Spawn(h, a, "hand", seenBy: b);
        // The view id is the same at every client, which is how one object is found on both sides.
        // This reference is kept, and later states show up in it.
        var copy = b.Client.Objects[mine.ViewId];
        Assert.True(mine.IsMine);
        Assert.False(copy.IsMine);
        Assert.Equal("ann", copy.Owner!.NickName);
        Assert.Equal(1, copy.ControllerActorNumber);
        Assert.Equal(new Vector3(1, 2, 3), copy.InstantiatePosition);

        var state = new NetTransformState { Position = new Vector3(5, 6, 7), Rotation = Quaternion.Identity };
        Assert.True(a.Client.SendState(mine, state));
        h.WaitFor(() => copy.HasTransform(), "the state to reach bob");
        Assert.Equal(new Vector3(5, 6, 7), copy.Transform().Position);
        // The refusal is the call's own return value, given at bob's client because ann controls
        // the object.
        Assert.False(b.Client.SendState(copy, state)); // not bob's to drive

        var c = h.Join("cat", "r", sync: true);
        // Ann sends nothing after cat joins, so both the object and its state must come from what
        // the service kept.
        h.WaitFor(() => c.Client.Objects.TryGetValue(mine.ViewId, out var o) && o.HasTransform(), "cat to get the cached object and its state");
        Assert.Equal(new Vector3(5, 6, 7), c.Client.Objects[mine.ViewId].Transform().Position);
        Assert.Equal("ann", c.Client.Objects[mine.ViewId].Owner!.NickName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeaversObjectsStayAndPassToTheMasterUnlessTheRoomCleansUp(bool cleanup)
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3, cleanup: cleanup));
        var b = h.Join("bob", "r", sync: true);
        var c = h.Join("cat", "r", sync: true);
        // Both others must have the object before bob leaves, or its absence in the cleanup case
        // would prove nothing.
        var bobs = Spawn(h, b, "bob-hand", seenBy: new[] { a, c });

        b.Client.LeaveRoom();
        h.WaitFor(() => a.Has("player-left:bob") && c.Has("player-left:bob"), "bob to leave");
        // One barrier brings only its observer up to date: this one cat, the next one ann. Both
        // are needed because the objects are checked at both clients.
        h.Barrier(a, c);
        h.Barrier(c, a);
        if (cleanup)
        {
            Assert.False(a.Client.Objects.ContainsKey(bobs.ViewId));
            Assert.False(c.Client.Objects.ContainsKey(bobs.ViewId));
            Assert.Contains("destroyed:bob-hand", c.Events);
            return;
        }
        var atMaster = a.Client.Objects[bobs.ViewId];
        // IsMine goes by the controller, not the owner: it is true for ann here while the object
        // has no owner at all.
        Assert.True(atMaster.IsMine);
        Assert.Equal(1, c.Client.Objects[bobs.ViewId].ControllerActorNumber);
        Assert.Null(atMaster.Owner); // the owner is gone, the object is not

        // The master drives it now, and cat sees that.
        Assert.True(a.Client.SendState(atMaster, new NetTransformState { Position = new Vector3(9, 9, 9), Rotation = Quaternion.Identity }));
        // Bob never sent a state for this object, so any transform cat finds in it is the one ann
        // just sent.
        h.WaitFor(() => c.Client.Objects[bobs.ViewId].HasTransform(), "the master's state to reach cat");

        // It stays for someone joining afterwards, controlled by the master.
        var d = h.Join("dan", "r", sync: true);
        h.WaitFor(() => d.Client.Objects.ContainsKey(bobs.ViewId), "dan to get bob's object");
        Assert.Equal(1, d.Client.Objects[bobs.ViewId].ControllerActorNumber);

        // And when the master leaves too, control moves on to the next master.
        a.Client.LeaveRoom();
        // Cat is actor 3 and dan 4, so cat is the lowest one left and becomes master.
        h.WaitFor(() => c.Client.Objects[bobs.ViewId].IsMine, "control to pass to cat");
    }

    [Fact]
    public void OwnershipTransferFollowsTheRules()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var b = h.Join("bob", "r", sync: true);
        var c = h.Join("cat", "r", sync: true);
        var bobs = Spawn(h, b, "bob-hand", seenBy: new[] { a, c });
        var prop = Spawn(h, a, "cup", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, b, c);
        // A room object has owner 0, no player's number, while its creator still controls it.
        Assert.Equal(0, prop.OwnerActorNumber);
        Assert.True(prop.IsMine);

        // cat may not take bob's hand, nor hand it to itself through bob's copy.
        c.Client.TransferOwnership(c.Client.Objects[bobs.ViewId], 3);
        // cat may take the takeover prop for itself.
        c.Client.RequestOwnership(c.Client.Objects[prop.ViewId]);
        h.WaitFor(() => c.Client.Objects[prop.ViewId].IsMine, "cat to take the cup");
        h.Barrier(c, a);
        Assert.Equal(2, a.Client.Objects[bobs.ViewId].ControllerActorNumber);
        // Only the attempt on bob's hand counts as unauthorized; taking the cup was allowed by its
        // takeover flag.
        Assert.Equal(1, h.Server.Counters.Unauthorized);
        Assert.Equal(0, a.Client.Objects[prop.ViewId].OwnerActorNumber); // still the room's

        // bob hands his hand to ann; the master may give the cup back to itself.
        b.Client.TransferOwnership(b.Client.Objects[bobs.ViewId], 1);
        a.Client.TransferOwnership(a.Client.Objects[prop.ViewId], 1);
        h.WaitFor(() => a.Client.Objects[bobs.ViewId].IsMine && a.Client.Objects[prop.ViewId].IsMine && !c.Client.Objects[prop.ViewId].IsMine, "the transfers");
        // Handing over a player's object changes its owner as well as its controller, unlike the
        // cup, which kept owner 0 when cat took it.
        Assert.Equal("ann", c.Client.Objects[bobs.ViewId].Owner!.NickName);
    }

    [Fact]
    public void APushOrAHoldAskedOfAPropAnotherPlayerHoldsIsRefusedHoweverOftenAndAFreeOneGoesToThePusher()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var b = h.Join("bob", "r", sync: true);
        var c = h.Join("cat", "r", sync: true);
        var cup = Spawn(h, a, "cup", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, b, c);
        var plate = Spawn(h, a, "plate", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, b, c);
        b.Client.TakeHold(b.Client.Objects[cup.ViewId]);
        // Cat must know of the hold first, so that its requests are made against a cup it sees as
        // held by bob.
        h.WaitFor(() => c.Client.Objects[cup.ViewId].IsHeld && c.Client.Objects[cup.ViewId].ControllerActorNumber == 2, "bob's hold on the cup, as cat hears it");

        // cat pushes and grabs at bob's cup as fast as its connection lets it
        long before = h.Server.Counters.Unauthorized + h.Server.Counters.RateLimited;
        for (int i = 0; i < 100; i++)
        {
            // Even turns ask for control and odd turns for a hold, 50 of each, so both ways of
            // taking the cup are tried.
            if ((i & 1) == 0) c.Client.RequestOwnership(c.Client.Objects[cup.ViewId]);
            else c.Client.TakeHold(c.Client.Objects[cup.ViewId]);
        }
        // A request may be turned away for its rate or for lack of right, and which one depends on
        // timing. Only the sum is certain: all 100 must end up in one counter or the other.
        h.WaitFor(() => h.Server.Counters.Unauthorized + h.Server.Counters.RateLimited - before >= 100, "cat's requests to be handled");
        h.Barrier(c, a);
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(2, p.Client.Objects[cup.ViewId].ControllerActorNumber);
            Assert.True(p.Client.Objects[cup.ViewId].IsHeld);
        }

        // a prop nobody holds goes to whoever pushes it, not held, so anyone may push it on
        c.Client.RequestOwnership(c.Client.Objects[plate.ViewId]);
        h.WaitFor(() => a.Client.Objects[plate.ViewId].ControllerActorNumber == 3 && b.Client.Objects[plate.ViewId].ControllerActorNumber == 3, "the plate to pass to cat");
        Assert.False(a.Client.Objects[plate.ViewId].IsHeld);
        b.Client.RequestOwnership(b.Client.Objects[plate.ViewId]);
        h.WaitFor(() => c.Client.Objects[plate.ViewId].ControllerActorNumber == 2, "bob to push it on");
    }

    [Fact]
    public void StaleStatesAreDroppedAndTheNewestWins()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var b = h.Join("bob", "r", sync: true);
        var obj = Spawn(h, a, "hand", seenBy: b);
        var copy = b.Client.Objects[obj.ViewId];
        for (int i = 1; i <= 20; i++)
            a.Client.SendState(obj, new NetTransformState { Position = new Vector3(i, 0, 0), Rotation = Quaternion.Identity });
        // The object's first state has sequence 1, so the twentieth has 20 and its X is 20 as
        // well.
        h.WaitFor(() => copy.LastSequence == 20, "the last state");
        Assert.Equal(20f, copy.Transform().Position.X);
        var seqs = b.States.Where(s => s.View == obj.ViewId).Select(s => s.Seq).ToList();
        // The list is compared with itself sorted and without repeats. Gaps are allowed: 1, 2, 5
        // passes, while 1, 3, 2 or 2, 2 fails.
        Assert.Equal(seqs.OrderBy(x => x).Distinct(), seqs); // strictly increasing as delivered

        // A replay of an old state (same bytes, an old sequence) is dropped by the service.
        Span<byte> body = stackalloc byte[NetTransformState.PoseSize];
        // No state sent so far had an X of -1, so a replay that got through would show in the
        // copy's position.
        new NetTransformState { Position = new Vector3(-1, 0, 0), Rotation = Quaternion.Identity }.Write(body);
        var w = new WireWriter();
        // Sequence 5 is behind the 20 already relayed. The message is built by hand because
        // SendState numbers its states itself.
        StateMsg.Write(w, obj.ViewId, 5, body);
        long stale = h.Server.Counters.StaleStates;
        // Reliable delivery makes sure the replay reaches the service, since the wait below needs
        // it to be counted.
        a.Client.SendRaw(w.Span, LiteNetLib.DeliveryMethod.ReliableOrdered);
        h.WaitFor(() => h.Server.Counters.StaleStates > stale, "the service to drop the replay");
        h.Barrier(a, b); // anything relayed of the replay would have come before this
        Assert.Equal(20f, copy.Transform().Position.X);

        // Only the service sends copies: a client's state with the copy's sequence is dropped as
        // well, so no player can plant a gun's count in a joiner's copy.
        Span<byte> shot = stackalloc byte[ShotNumbers.BodySize];
        shot[0] = ShotNumbers.Tag;
        // The body is a tag in byte 0 and a little-endian count in bytes 1 to 4, here 7.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(shot.Slice(1, 4), 7);
        StateMsg.Write(w, obj.ViewId, StateMsg.CopySequence, shot);
        stale = h.Server.Counters.StaleStates;
        a.Client.SendRaw(w.Span, LiteNetLib.DeliveryMethod.ReliableOrdered);
        h.WaitFor(() => h.Server.Counters.StaleStates > stale, "the service to drop the forged copy");
        h.Barrier(a, b);
        // Ann has sent only poses apart from the forged body, so any shot payload here could have
        // come from that alone.
        Assert.True(copy.LastShotPayload.IsEmpty);
        Assert.Equal(20u, copy.LastSequence);
    }

    [Fact]
    public void DestroyRemovesTheObjectEverywhereAndOnlyItsControllerOrTheMasterMay()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var b = h.Join("bob", "r", sync: true);
        var c = h.Join("cat", "r", sync: true);
        var bobs = Spawn(h, b, "bob-hand", seenBy: new[] { a, c });
        // Cat is neither the controller, which is bob, nor the master, which is ann.
        c.Client.Destroy(c.Client.Objects[bobs.ViewId]);
        h.Barrier(c, a);
        // Cat's rename followed its destroy request, so an object still here after the barrier
        // means the request was refused and not merely late.
        Assert.True(a.Client.Objects.ContainsKey(bobs.ViewId));
        b.Client.Destroy(bobs);
        // Bob's own reference outlives the object's removal from the table, and IsAlive is what
        // tells its holder that the object is gone.
        h.WaitFor(() => !bobs.IsAlive && !a.Client.Objects.ContainsKey(bobs.ViewId) && !c.Client.Objects.ContainsKey(bobs.ViewId), "the object to go");
        Assert.False(bobs.IsAlive);
    }
}
