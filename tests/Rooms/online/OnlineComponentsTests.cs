/*
 * Exercises the online menu and identity components against the harness's room service, with each
 * player as a GameSide that joins an engine, a room client and a Probe recording that client's
 * events. A test issues a request on one side, and Run then ticks that side and the others passed
 * to it until a condition holds or time runs out. Tests with several players connect them first,
 * let one create a room and send the rest to join, then check client state, recorded events or the
 * service's counters. The engines share a process, so a side's engine is made current before work
 * is done in it.
 */
using Handful.Game.Online;
using System.Diagnostics;
using Handful.Game;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Platform.Net;
using Handful.Tests;

namespace Handful.Rooms.Tests.Online;

/// <summary>One game instance: an engine whose room client is serviced by its frames.</summary>
sealed class GameSide : IDisposable
{
    public GameSide(RoomHarness h, string nick)
    {
        Engine = GameHost.Bare();
        Client = new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = RoomHarness.DisconnectTimeoutMs, StartLocalServiceWhenAbsent = false }) { Settings = h.Settings };
        // The probe is attached before anything connects, so its list starts with the first event;
        // tests that compare the whole list rely on this.
        Probe = new Probe(Client, nick);
        OnlineSession.Open(Engine, Client);
        Menu = new GameObject("Menu").AddComponent<JoinRandom_Prop_Room>();
        Room = Menu.gameObject.AddComponent<GetRoom>();
    }

    public Engine Engine { get; }
    public RoomClient Client { get; }
    public Probe Probe { get; }
    public JoinRandom_Prop_Room Menu { get; }
    public GetRoom Room { get; }

    /// <summary>
    /// The sides passed in are ticked during the wait, because a client is serviced by its engine's
    /// frames and one left unticked could run into its disconnect timeout. Returning this side lets
    /// a test connect it within its using declaration.
    /// </summary>
    public GameSide Connected(params GameSide[] others)
    {
        Engine.MakeCurrent();
        new GameObject("Connect").AddComponent<PhotonConnectStart>();
        Run(() => Client.IsConnected, "the connection", others);
        return this;
    }

    public void Tick()
    {
        Engine.Tick(1f / 60);
    }

    /// <summary>Ticks this side and <paramref name="others"/> until <paramref name="condition"/>, bounded in time.</summary>
    public void Run(Func<bool> condition, string what, params GameSide[] others)
    {
        bool done = RealTime.Until(condition, RoomHarness.Timeout, () =>
        {
            Tick();
            foreach (var o in others) o.Tick();
        });
        // The message lists this side's events and not those of the others, so a stall caused by
        // another side has to be looked for there.
        if (!done) Assert.Fail($"timed out waiting for {what}: {string.Join(", ", Probe.Events)}");
    }

    /// <summary>
    /// A request the service answers, waited for: whatever this side sent before it has reached the
    /// service, and whatever the service sent before the answer has arrived (one ordered channel).
    /// The service counts it as one message.
    /// </summary>
    public void RoundTrip()
    {
        int answered = 0;
        // Another player's rename is ignored, so the wait ends on the answer to this side's own
        // request.
        void Renamed(Player p) { if (p.ActorNumber == Client.LocalActorNumber) answered++; }
        Client.PlayerNicknameChanged += Renamed;
        // Assigning the present name still sends a request, and it leaves the player's nickname as
        // it was.
        Client.NickName = Client.NickName;
        Run(() => answered > 0, "the service to answer");
        Client.PlayerNicknameChanged -= Renamed;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Client.Dispose();
    }
}

public class OnlineComponentsTests
{
    /// <summary>Calls a menu operation by name, as a button bound in a scene does.</summary>
    static void Invoke(GameSide side, string operation)
    {
        side.Engine.MakeCurrent();
        // GetMethod finds public methods by exact name, and the null argument list means the
        // operation must take no parameters. An exception thrown inside it arrives wrapped in a
        // TargetInvocationException.
        typeof(JoinRandom_Prop_Room).GetMethod(operation)!.Invoke(side.Menu, null);
    }

    [Fact]
    public void PhotonConnectStartSwitchesOnSceneSyncAndConnectsOnceBeforeTheFirstFrame()
    {
        using var h = new RoomHarness();
        using var side = new GameSide(h, "ann");
        new GameObject("Connect").AddComponent<PhotonConnectStart>();
        // Adding the component starts nothing yet: scene sync and the connection wait for the
        // engine's first tick.
        Assert.False(side.Client.AutomaticallySyncScene);
        Assert.Equal(ClientState.Disconnected, side.Client.State);

        side.Tick();
        Assert.True(side.Client.AutomaticallySyncScene);
        Assert.NotEqual(ClientState.Disconnected, side.Client.State);
        side.Run(() => side.Client.IsConnected, "the connection");
        // Ten more frames after the connection give a repeated connect the chance to show in the
        // service's count.
        for (int i = 0; i < 10; i++) side.Tick();
        Assert.True(h.Server.Counters.Connections == 1, $"{h.Server.Counters}; ann: {side.Probe.Timeline()}");
        Assert.Equal(new[] { "connected" }, side.Probe.Events);
    }

    /// <summary>
    /// Each row gives a create operation, the kind stored under Scene, the room's visibility, and
    /// the joins for the same and the other kind. With CreateKitchenPrivate, JoinShooter fails on
    /// the kind and JoinKitchen then fails because the room is hidden, so Bob ends with two
    /// failures and no room.
    /// </summary>
    [Theory]
    [InlineData(nameof(JoinRandom_Prop_Room.CreateKitchen), "Kitchen", true, nameof(JoinRandom_Prop_Room.JoinKitchen), nameof(JoinRandom_Prop_Room.JoinShooter))]
    [InlineData(nameof(JoinRandom_Prop_Room.CreateShooter), "Shooter", true, nameof(JoinRandom_Prop_Room.JoinShooter), nameof(JoinRandom_Prop_Room.JoinKitchen))]
    [InlineData(nameof(JoinRandom_Prop_Room.CreateKitchenPrivate), "Kitchen", false, nameof(JoinRandom_Prop_Room.JoinKitchen), nameof(JoinRandom_Prop_Room.JoinShooter))]
    [InlineData(nameof(JoinRandom_Prop_Room.CreateShooterPrivate), "Shooter", false, nameof(JoinRandom_Prop_Room.JoinShooter), nameof(JoinRandom_Prop_Room.JoinKitchen))]
    public void CreateOperationsMakeTheRoomTheJoinOperationsLookFor(string create, string kind, bool visible, string sameKind, string otherKind)
    {
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        using var bob = new GameSide(h, "bob").Connected(ann);

        Invoke(ann, create);
        ann.Run(() => ann.Client.InRoom, "the room", bob);
        var room = ann.Client.CurrentRoom!;
        Assert.Equal(new Dictionary<string, string> { ["Scene"] = kind }, room.CustomProperties);
        Assert.Equal(visible, room.IsVisible);
        Assert.True(room.IsOpen);
        Assert.Equal(2, room.MaxPlayers);
        Assert.False(room.CleanupCacheOnLeave);
        Assert.Equal(new[] { "Scene" }, room.PropertiesListedInLobby);
        Assert.Equal(RoomCodes.Length, room.Name.Length); // no name given: the service chose one
        Assert.Equal(new[] { "connected", "created", "joined" }, ann.Probe.Events);

        Invoke(bob, otherKind); // kinds are never mixed
        bob.Run(() => bob.Probe.Has("join-random-failed"), "the other kind's join to fail", ann);
        Invoke(bob, sameKind);
        // The other kind's join has already recorded one failure, so a count of 2 means this join
        // failed as well. Waiting for either outcome lets the private rows finish without running
        // into the time limit.
        bob.Run(() => bob.Client.InRoom || bob.Probe.Count("join-random-failed") == 2, "the same kind's join", ann);
        Assert.Equal(visible, bob.Client.InRoom); // a private room is never matched
        if (visible) Assert.Equal(room.Name, bob.Client.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData(1, false)] // the creator fills it
    [InlineData(3, true)]
    [InlineData(8, true)]
    public void ARoomOfAnySizeWithAFreeSeatIsJoinedAtRandom(byte maxPlayers, bool joined)
    {
        // Ann takes one seat by creating the room: a limit of 1 leaves none and Bob's join fails,
        // while 3 leaves two and 8 leaves seven.
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        using var bob = new GameSide(h, "bob").Connected(ann);
        ann.Menu.maxPlayers = maxPlayers;
        bob.Menu.maxPlayers = 2; // the joiner's own setting does not matter: joins take any size
        Invoke(ann, nameof(JoinRandom_Prop_Room.CreateKitchen));
        ann.Run(() => ann.Client.InRoom, "the room", bob);
        Assert.Equal(maxPlayers, ann.Client.CurrentRoom!.MaxPlayers);
        Invoke(bob, nameof(JoinRandom_Prop_Room.JoinKitchen));
        bob.Run(() => bob.Client.InRoom || bob.Probe.Has("join-random-failed"), "the join", ann);
        Assert.Equal(joined, bob.Client.InRoom);
    }

    [Fact]
    public void RoomWithTwoPlayersIsFullAndALeaversObjectsStay()
    {
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        using var bob = new GameSide(h, "bob").Connected(ann);
        using var cat = new GameSide(h, "cat").Connected(ann, bob);
        Invoke(ann, nameof(JoinRandom_Prop_Room.CreateKitchen));
        ann.Run(() => ann.Client.InRoom, "the room", bob, cat);
        Invoke(bob, nameof(JoinRandom_Prop_Room.JoinKitchen));
        bob.Run(() => bob.Client.InRoom, "bob's join", ann, cat);
        // The menu's limit is left at its default of two, so Ann and Bob fill the room and Cat's
        // search finds no seat.
        Invoke(cat, nameof(JoinRandom_Prop_Room.JoinKitchen));
        cat.Run(() => cat.Probe.Has("join-random-failed"), "cat's join to fail", ann, bob);
        Assert.False(cat.Client.InRoom);

        bob.Engine.MakeCurrent();
        bob.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
        ann.Run(() => ann.Client.Objects.Count == 1, "bob's hand at ann", bob);
        int view = ann.Client.Objects.Keys.Single();
        bob.Client.LeaveRoom();
        ann.Run(() => ann.Probe.Has("player-left:bob"), "bob to leave", bob);
        // The room is created without cleanup on leave, so the object stays in Ann's table under
        // the same key, and this lookup depends on that. Control is waited for separately from the
        // leave event.
        ann.Run(() => ann.Client.Objects[view].IsMine, "control of bob's hand to pass to ann", bob);
        Assert.Equal(1, ann.Client.CurrentRoom!.PlayerCount);
    }

    [Theory]
    [InlineData("kitchen-42", "kitchen-42")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void CreatedRoomTakesTheConfiguredNameOrOneTheServiceChooses(string? configured, string? expected)
    {
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        ann.Menu.room_name_generate_to_create = configured;
        Invoke(ann, nameof(JoinRandom_Prop_Room.CreateShooterPrivate));
        ann.Run(() => ann.Client.InRoom, "the room");
        string name = ann.Client.CurrentRoom!.Name;
        // Null and empty settings both count as no name. The pattern then asks for exactly
        // RoomCodes.Length characters, each from RoomCodes.Alphabet.
        if (expected != null) Assert.Equal(expected, name);
        else Assert.Matches($"^[{RoomCodes.Alphabet}]{{{RoomCodes.Length}}}$", name);
    }

    [Fact]
    public void GetRoomDataCopiesTheRoomsNameOnlyInsideARoom()
    {
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        // A marker value shows whether the call wrote anything: the client is connected here but
        // in no room, so the marker must survive.
        ann.Room.RoomName = "before";
        ann.Room.GetRoomData();
        Assert.Equal("before", ann.Room.RoomName);

        Invoke(ann, nameof(JoinRandom_Prop_Room.CreateKitchen));
        ann.Run(() => ann.Client.InRoom, "the room");
        ann.Room.GetRoomData();
        Assert.Equal(ann.Client.CurrentRoom!.Name, ann.Room.RoomName);
    }

    [Fact]
    public void OperationsWithoutEffectChangeNothing()
    {
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        Invoke(ann, nameof(JoinRandom_Prop_Room.CreateKitchen));
        ann.Run(() => ann.Client.InRoom, "the room");
        ann.Room.RoomName = "kept";
        // Both counts are taken once Ann is in the room, so creating and joining are already
        // included and later growth comes from the calls below.
        long messages = h.Server.Counters.Messages;
        int events = ann.Probe.Events.Count;

        ann.Menu.Create();
        ann.Room.SetToShooter();
        ann.Room.SetToKitchen();
        ann.Room.JoinChat("someone");
        // Without this wait, a message sent by one of the four calls could still be under way when
        // the counter is read. The ordered channel brings it to the service ahead of the rename.
        ann.RoundTrip();

        Assert.Equal(messages + 1, h.Server.Counters.Messages); // the round trip's own request alone
        Assert.Equal(events, ann.Probe.Events.Count);
        Assert.Equal("kept", ann.Room.RoomName);
        Assert.Equal("Kitchen", ann.Client.CurrentRoom!.CustomProperties["Scene"]);
        Assert.Null(ann.Room.roomprop);
    }

    [Fact]
    public void SetNameCopiesTheOwnersNicknameAndKeepsItWhenThereIsNoOwner()
    {
        using var h = new RoomHarness();
        using var ann = new GameSide(h, "ann").Connected();
        using var bob = new GameSide(h, "bob").Connected(ann);
        Invoke(ann, nameof(JoinRandom_Prop_Room.CreateKitchen));
        ann.Run(() => ann.Client.InRoom, "the room", bob);
        Invoke(bob, nameof(JoinRandom_Prop_Room.JoinKitchen));
        bob.Run(() => bob.Client.InRoom, "bob's join", ann);
        bob.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
        ann.Run(() => ann.Client.Objects.Count == 1, "bob's hand at ann", bob);

        // The last wait ticked Bob's engine after Ann's, so hers is chosen again before objects
        // are made for her side.
        ann.Engine.MakeCurrent();
        var bare = new GameObject("Bare").AddComponent<set_name>();
        bare.namer = "unset";
        bare.Get();
        Assert.Equal("unset", bare.namer); // no identity

        var unbound = new GameObject("Unbound");
        unbound.AddComponent<NetworkIdentity>();
        var unboundName = unbound.AddComponent<set_name>();
        unboundName.Get();
        Assert.Null(unboundName.namer); // an identity with no networked object yet

        var copy = new GameObject("BobsHand");
        // The link is set by hand to the one networked object Ann knows, the hand Bob
        // instantiated. Single throws if there is any other number of them.
        copy.AddComponent<NetworkIdentity>().netObject = ann.Client.Objects.Values.Single();
        var namer = copy.AddComponent<set_name>();
        namer.Get();
        Assert.Equal("bob", namer.namer);

        bob.Client.LeaveRoom();
        ann.Run(() => ann.Probe.Has("player-left:bob"), "bob to leave", bob);
        // A text other than the nickname tells keeping apart from copying: if Get still found Bob
        // as owner, the field would read "bob" again.
        namer.namer = "was bob";
        namer.Get();
        Assert.Equal("was bob", namer.namer); // the owner is gone
    }
}
