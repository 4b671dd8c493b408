/*
 * Drives real clients against several in-process room service nodes that share one Redis, and
 * checks the outcome twice: in the events each client recorded and in the directory keys read
 * straight from Redis. A test builds a harness, creates a room, asks through NodeOf where it
 * landed, then sends requests through a chosen node, since the directory and not the caller picks
 * the host. Requests are asynchronous, so each is followed by a WaitFor that pumps the clients
 * until an answer shows. Those waits mostly accept a refusal as well as a success, so a wrong
 * answer fails at the assert with its reason instead of timing out.
 */
using Handful.Platform.Net;
using Handful.Rooms.Cluster;
using LiteNetLib;

namespace Handful.Rooms.Tests.Cluster;

/// <summary>
/// Several room service nodes sharing one directory in a real Redis: matchmaking decides across
/// them as one service would, clients follow redirects to the node that hosts their room, and a
/// node or Redis going away costs no more than it must.
/// </summary>
[Collection(nameof(ClusterNodes))]
public class ClusterTests
{
    /// <summary>
    /// The creator enters through node 0 but may be hosted on another node, so the joiner's way in
    /// is worked out from where she ended up. Joining by name and joining at random must both cross
    /// nodes with a single redirect that leaves no trace in the caller's events.
    /// </summary>
    [RedisTheory]
    [InlineData("random")]
    [InlineData("name")]
    public void AJoinThroughAnotherNodeEndsInTheCreatorsRoom(string how)
    {
        using var c = new ClusterHarness(3);
        var ann = c.Create("ann", 0, how == "name" ? "kitchen-1" : null, Kinds.Options("Kitchen"));
        int host = c.NodeOf(ann);
        // NodeOf gives -1 when no node has the client's address. Unchecked, -1 would turn into
        // entry node 0 below and the test would go on with a meaningless host.
        Assert.True(host >= 0, $"ann is on {ann.Client.ServiceAddress}");
        // With three nodes this is never the host (host 2 gives 0, host 0 gives 1), so bob can
        // reach the room only by being redirected.
        int entry = (host + 1) % 3;
        var bob = c.Connect("bob", entry);
        if (how == "name") bob.Client.JoinRoom(ann.Client.CurrentRoom!.Name);
        else bob.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 2);
        c.WaitFor(() => bob.Client.InRoom || bob.Has("join"), "bob's join");

        Assert.True(bob.Client.InRoom, $"bob: {bob.Timeline()} ({bob.Reason})");
        Assert.Equal(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
        Assert.Equal(host, c.NodeOf(bob));
        // The event list checked next looks the same with or without a redirect; this count is
        // what proves that bob really changed nodes.
        Assert.Equal(1, bob.Client.Redirects);
        Assert.Equal(["connected", "joined"], bob.Events); // one connection and one join, as far as the caller can tell
        c.WaitFor(() => ann.Has("entered:bob"), "ann to see bob");
        Assert.Equal(["ann", "bob"], bob.Client.CurrentRoom.Players.Select(p => p.NickName).Order());

        // and the room is theirs alone now: full, so a third random join finds nothing anywhere
        var cid = c.Connect("cid", entry);
        cid.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 2);
        c.WaitFor(() => cid.Has("join"), "cid's join");
        Assert.Equal(["connected", "join-random-failed:NoMatch"], cid.Events);
    }

    /// <summary>
    /// One node is loaded with four players, then three rooms are created through that same node.
    /// Each must be placed elsewhere, although the busy node is the one that receives the requests.
    /// </summary>
    [RedisFact]
    public void CreatesGoToTheLeastLoadedLiveNode()
    {
        using var c = new ClusterHarness(3);
        var big = c.Create("big", 0, "big", Kinds.Options("Shooter", maxPlayers: 5));
        int busy = c.NodeOf(big);
        for (int i = 0; i < 3; i++)
        {
            var p = c.Connect("guest" + i, i);
            p.Client.JoinRoom("big");
            c.WaitFor(() => p.Client.InRoom, p.Client.NickName + " to join");
        }
        // The score of a node in hf:nodes is its load: big and three guests make 4. Creating
        // before this figure arrives would let the placement be decided on an older, lower load.
        c.WaitFor(() => (double?)c.Directory.SortedSetScore("hf:nodes", $"127.0.0.1:{c.Nodes[busy].Server.LocalPort}") == 4, "the busy node to report its four players");

        // ToList runs the creates once and in turn, each finished before the next starts. Left
        // lazy, every later pass over rooms would connect new clients and create more rooms.
        var rooms = Enumerable.Range(0, 3).Select(i => c.Create("host" + i, busy, null, Kinds.Options("Shooter"))).ToList();
        var hosts = rooms.Select(c.NodeOf).ToList();
        Assert.DoesNotContain(busy, hosts);
        // Loads start at 4, 0 and 0: the first create takes one idle node, the second the other,
        // and the third finds 4, 1 and 1 and joins either of those. Three rooms therefore sit on
        // exactly two nodes.
        Assert.Equal(2, hosts.Distinct().Count()); // each create counts towards its node at once, so creates in a row spread
        Assert.All(rooms, r => Assert.Equal(["connected", "created", "joined"], r.Events));
    }

    /// <summary>
    /// Nine clients, three on each node, compete for the three seats left beside ann in a room of
    /// four. Exactly three must get in and six be refused, whichever nodes the requests pass
    /// through.
    /// </summary>
    [RedisTheory]
    [InlineData("name")]
    [InlineData("random")]
    public void TheMaximumHoldsUnderConcurrentJoinsThroughDifferentNodes(string how)
    {
        using var c = new ClusterHarness(3);
        var ann = c.Create("ann", 0, "busy", Kinds.Options("Kitchen", maxPlayers: 4));
        var joiners = Enumerable.Range(0, 9).Select(i => c.Connect("j" + i, i % 3)).ToList();
        foreach (var j in joiners) // all asked before any answer is read
            if (how == "name") j.Client.JoinRoom("busy");
            else j.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 4);
        c.WaitFor(() => joiners.All(j => j.Client.InRoom || j.Has("join")), "every joiner's answer");

        Assert.Equal(3, joiners.Count(j => j.Client.InRoom));
        // The same full room gives two answers: a join by name finds it and hears that it is full,
        // while a random join finds no room to match.
        var refusal = how == "name" ? "join-failed:RoomFull" : "join-random-failed:NoMatch";
        Assert.All(joiners.Where(j => !j.Client.InRoom), j => Assert.Equal(["connected", refusal], j.Events));
        c.WaitFor(() => ann.Client.CurrentRoom!.PlayerCount == 4, "ann to see three joiners");
        // The count has just reached 4; pumping a little longer gives a fifth player, if one was
        // let in, time to show before the count is read again.
        c.Settle();
        Assert.Equal(4, ann.Client.CurrentRoom!.PlayerCount);
        Assert.Equal("4", c.Field("busy", "members"));
        Assert.False(c.Directory.SortedSetScore("hf:lobby", "BUSY").HasValue, "a full room is not listed");
    }

    /// <summary>
    /// A redirect reserves a seat in the directory before the client arrives at the host. In a room
    /// of two, ann and one reserved seat make it full, so bob is refused until the reservation runs
    /// out and is then let in.
    /// </summary>
    [RedisFact]
    public void ASeatHeldForAClientThatNeverArrivesCountsUntilItLapses()
    {
        // The hold is cut from the harness's default of 10000 ms to 1000 ms so that the lapse
        // comes soon. It must still outlast bob's first join, which relies on the seat being
        // taken.
        using var c = new ClusterHarness(2, seatHoldMs: 1000);
        var ann = c.Create("ann", 0, "duo", Kinds.Options("Kitchen"));
        int other = 1 - c.NodeOf(ann);
        var ghost = c.Connect("ghost", other);
        var w = new WireWriter();
        new JoinRoomMsg("duo").Write(w);
        ghost.Client.SendRaw(w.Span); // asked behind the client's back, so it does not follow the redirect
        c.WaitFor(() => c.Directory.SortedSetLength("hf:seats:DUO") == 1, "the ghost's seat to be held");

        var bob = c.Connect("bob", other);
        bob.Client.JoinRoom("duo");
        c.WaitFor(() => bob.Has("join"), "bob's first join");
        Assert.Equal(["connected", "join-failed:RoomFull"], bob.Events);

        // Both conditions matter: the seat must be gone and the room must also be back in
        // hf:lobby, the set that random joins are matched from and that a full room is absent
        // from.
        c.WaitFor(() => c.Directory.SortedSetLength("hf:seats:DUO") == 0 && c.Directory.SortedSetScore("hf:lobby", "DUO").HasValue, "the held seat to lapse and the room to be listed again");
        bob.Client.JoinRoom("duo");
        // Has("join") is already true from the first refusal, so it would end this wait at once.
        // Bob has two events so far, and a third one is the sign of a new answer.
        c.WaitFor(() => bob.Client.InRoom || bob.Events.Count > 2, "bob's second join");
        Assert.True(bob.Client.InRoom, bob.Reason);
        c.WaitFor(() => ann.Has("entered:bob"), "ann to see bob");
        Assert.Equal(2, ann.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// An invisible room must not be matched by a random join through any node, its own host
    /// included, yet anyone who knows its generated name can join from another node.
    /// </summary>
    [RedisFact]
    public void PrivateRoomsAreNotMatchedAcrossNodesButTheirCodeJoins()
    {
        using var c = new ClusterHarness(3);
        var ann = c.Create("ann", 0, null, Kinds.Options("Kitchen", visible: false));
        string code = ann.Client.CurrentRoom!.Name;
        for (int node = 0; node < 3; node++)
        {
            var p = c.Connect("r" + node, node);
            p.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 2);
            c.WaitFor(() => p.Has("join"), "a random join through node " + node);
            Assert.Equal(["connected", "join-random-failed:NoMatch"], p.Events);
        }
        // Adding 2 modulo 3 picks a node other than the host (host 1 gives 0), so the code has to
        // be looked up in the shared directory and not just among the node's own rooms.
        var bob = c.Connect("bob", (c.NodeOf(ann) + 2) % 3);
        bob.Client.JoinRoom(code.ToLowerInvariant()); // codes are names, and names are one whatever their case
        c.WaitFor(() => bob.Client.InRoom || bob.Has("join"), "bob's join by code");
        Assert.True(bob.Client.InRoom, bob.Reason);
        // Bob typed the code in lower case, but the room he is in still reports its name in the
        // creator's casing.
        Assert.Equal(code, bob.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// The two cases differ in who cleans up. A stopped node removes its own rooms, while a killed
    /// one leaves them behind until its heartbeat runs out and they are cleared without it. Either
    /// way its players hear the same reason, and a room on another node stays open and joinable.
    /// </summary>
    [RedisTheory]
    [InlineData("killed")]
    [InlineData("stopped")]
    public void ALostNodesRoomsLeaveTheDirectoryAndItsPlayersAreTold(string how)
    {
        using var c = new ClusterHarness(3);
        var doomed = c.ConnectQuickToNotice("ann", 0);
        doomed.Client.CreateRoom(null, Kinds.Options("Kitchen", maxPlayers: 3));
        c.WaitFor(() => doomed.Client.InRoom, "ann's room");
        // Read while ann is still in the room, because the name is needed after she has lost her
        // server and left it.
        string doomedRoom = doomed.Client.CurrentRoom!.Name;
        int lost = c.NodeOf(doomed);
        // the next create goes to another node: the first counts towards its node at once
        var safe = c.Create("bob", lost, null, Kinds.Options("Kitchen", maxPlayers: 3));
        Assert.NotEqual(lost, c.NodeOf(safe));

        if (how == "killed") c.Nodes[lost].Server.Vanish();
        else
        {
            c.Nodes[lost].Server.Stop();
            // Checked with no wait, so the removal has to be complete by the time Stop returns.
            // The killed case can rely only on the wait further down.
            Assert.False(c.Listed(doomedRoom), "a node that stops takes its rooms out before it goes");
        }
        // The one node that is neither lost nor hosting bob's room: with 0 lost and bob on 2 it is
        // 1. Dan's join then has to be redirected to reach the surviving room.
        int entry = Enumerable.Range(0, 3).First(n => n != lost && n != c.NodeOf(safe));

        c.WaitFor(() => !c.Listed(doomedRoom), "the lost node's room to leave the directory");
        c.WaitFor(() => doomed.Has("disconnected"), "ann to hear her server is gone");
        Assert.Equal(GoodbyeMsg.RoomServerLost, doomed.Reason);
        Assert.Contains("left", doomed.Events);
        // This has no wait of its own: by the time the room has left the directory and ann has
        // been told, the node must be out of hf:nodes too, or new rooms could still be sent to it.
        Assert.False(c.Directory.SortedSetScore("hf:nodes", $"127.0.0.1:{c.Nodes[lost].Server.LocalPort}").HasValue, "the lost node is still listed");

        var dan = c.Connect("dan", entry);
        dan.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 3);
        c.WaitFor(() => dan.Client.InRoom || dan.Has("join"), "dan's join");
        Assert.True(dan.Client.InRoom, dan.Reason);
        Assert.Equal(safe.Client.CurrentRoom!.Name, dan.Client.CurrentRoom!.Name);
        Assert.True(safe.Client.InRoom);
    }

    /// <summary>
    /// A node that finds its heartbeat key gone must assume the cluster has given it up and its
    /// room names may be reused. It closes its rooms, tells the players, and then registers again
    /// as an empty node.
    /// </summary>
    [RedisFact]
    public void ANodeWhoseHeartbeatLapsedClosesItsRoomsAndServesAnew()
    {
        using var c = new ClusterHarness(2);
        var ann = c.Create("ann", 0, "stale", Kinds.Options("Kitchen"));
        int host = c.NodeOf(ann);
        string id = $"127.0.0.1:{c.Nodes[host].Server.LocalPort}";
        c.Directory.KeyDelete("hf:node:" + id); // as if the node had stalled past its heartbeat's life

        c.WaitFor(() => ann.Has("disconnected"), "ann to be told");
        Assert.Equal(GoodbyeMsg.RoomServerLost, ann.Reason);
        // Read at once after ann is told, so the room's entry must be gone from the directory by
        // the time its players hear of the closure.
        Assert.False(c.Listed("stale"));
        // Bob connects to this same node next, and it can take a create only once it is registered
        // again.
        c.WaitFor(() => c.Directory.KeyExists("hf:node:" + id), "the node to register again");
        var bob = c.Create("bob", host, "stale", Kinds.Options("Kitchen")); // the name is free again
        Assert.Equal("stale", bob.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// The directory can point to a node that has just died. The client must then fail only the
    /// join, give back the seat held for it, and remain usable on the node it first connected to.
    /// </summary>
    [RedisFact]
    public void ARedirectToANodeThatDoesNotAnswerFailsTheJoinAndKeepsTheConnection()
    {
        using var c = new ClusterHarness(2);
        var ann = c.Create("ann", 0, "gone", Kinds.Options("Kitchen"));
        int host = c.NodeOf(ann);
        c.Nodes[host].Server.Vanish(); // its heartbeat still stands for a while: the directory cannot know yet
        var bob = c.Connect("bob", 1 - host);
        bob.Client.JoinRoom("gone");
        c.WaitFor(() => bob.Has("join"), "bob's join");
        Assert.Equal(["connected", "join-failed:NoSuchRoom"], bob.Events);
        // The event alone would read the same had the room already left the directory. The reason
        // shows that bob was redirected and the dead node was really tried.
        Assert.Contains("did not answer", bob.Reason);
        Assert.Equal(ClientState.Connected, bob.Client.State);
        // the seat the redirect held for him is given back: the next join hears the same, not "full"
        var cat = c.Connect("cat", 1 - host);
        cat.Client.JoinRoom("gone");
        c.WaitFor(() => cat.Has("join"), "cat's join");
        // The room holds two: ann and a seat left over from bob would fill it and cat would hear
        // RoomFull. Hearing that the node did not answer means she was offered the seat bob gave
        // back.
        Assert.Contains("did not answer", cat.Reason);

        // still connected where he was: once the lost node is out of the directory, his next request is served there
        c.WaitFor(() => !c.Listed("gone"), "the lost node's room to leave the directory");
        bob.Client.CreateRoom("after", Kinds.Options("Kitchen"));
        c.WaitFor(() => bob.Client.InRoom || bob.Has("create-failed"), "bob's create");
        Assert.True(bob.Client.InRoom, bob.Reason);
        // With the other node out of the directory, the only place left for the new room is the
        // node bob never left.
        Assert.Equal(1 - host, c.NodeOf(bob));
    }

    /// <summary>
    /// Covers a redirect target that is alive but useless, which is a different path from one that
    /// is silent altogether. A fake node is written into the directory by hand so that the real
    /// node redirects bob to it.
    /// </summary>
    [RedisTheory]
    [InlineData("mute", "accepted the connection but never greeted it")]
    [InlineData("refusing", "refused the connection: not today")]
    public void ARedirectToANodeThatWillNotSeatTheClientFailsTheJoin(string node, string reason)
    {
        using var c = new ClusterHarness(1);
        // a node of the directory that is not a room service: it accepts and stays silent, or refuses
        var listener = new EventBasedLiteNetListener();
        var w = new WireWriter();
        // LiteNetLib raises this event from PollEvents, so the handler runs only when the wait
        // below polls the fake node.
        listener.ConnectionRequestEvent += r =>
        {
            if (node == "mute") r.Accept();
            else
            {
                new RefusalMsg(RefusalCode.ServiceFull, "not today").Write(w);
                r.Reject(w.ToArray());
            }
        };
        var fake = new LiteNetManager(listener);
        // Port 0 lets the system choose a free port; the address put into the directory is built
        // from LocalPort afterwards.
        Assert.True(fake.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0));
        try
        {
            string id = $"127.0.0.1:{fake.LocalPort}";
            // The fake node sends no heartbeats, so its key gets a full minute to live. If it
            // lapsed during the test, the room could be cleared as a lost node's and bob would
            // never be redirected.
            c.Directory.StringSet("hf:node:" + id, id, TimeSpan.FromMinutes(1));
            // The entry shows an open room with 1 of 2 seats taken, so the directory has a seat to
            // offer. The key uses the upper-case name, as room lookups do, and the name field
            // keeps the casing to show.
            c.Directory.HashSet("hf:room:ELSEWHERE", [new("name", "elsewhere"), new("node", id), new("open", "1"), new("max", "2"), new("members", "1"), new("order", "1")]);
            var bob = c.ConnectQuickToNotice("bob", 0);
            bob.Client.JoinRoom("elsewhere");
            // The harness pumps only its own clients and nodes, so the fake node has to be polled
            // inside the condition or it would never answer the connection.
            c.WaitFor(() => { fake.PollEvents(); return bob.Has("join"); }, "bob's join");
            Assert.Equal(["connected", "join-failed:NoSuchRoom"], bob.Events);
            Assert.Contains(reason, bob.Reason);
            Assert.Equal(ClientState.Connected, bob.Client.State);
            // the client that could not take its seat gives it back through the node it is still connected to
            c.WaitFor(() => c.Directory.SortedSetLength("hf:seats:ELSEWHERE") == 0, "bob's held seat to be given back");
        }
        finally { fake.Stop(); }
    }

    /// <summary>
    /// Redis is needed to place and find rooms but not to run them. The test follows a live room
    /// through an outage, then checks that the nodes rebuild an empty directory from the rooms they
    /// still host.
    /// </summary>
    [RedisFact]
    public void WithRedisDownLiveRoomsGoOnAndRequestsAreRefusedUntilItIsBack()
    {
        using var c = new ClusterHarness(2);
        var ann = c.Create("ann", 0, "live", Kinds.Options("Kitchen", maxPlayers: 3));
        var bob = c.Connect("bob", c.NodeOf(ann));
        bob.Client.JoinRoom("live");
        c.WaitFor(() => bob.Client.InRoom, "bob to join");
        ann.Client.Instantiate("hand", Vector3.Zero, Quaternion.Identity);
        c.WaitFor(() => bob.Client.Objects.Count == 1 && ann.Client.Objects.Count == 1, "ann's hand at bob's");
        var hand = ann.Client.Objects.Values.Single();

        c.Redis.Stop();
        // Cid connects normally, since a connection does not need the directory; only the create
        // that follows does, and it must be answered with a refusal instead of being left hanging.
        var refused = c.Connect("cid", 1 - c.NodeOf(ann));
        refused.Client.CreateRoom(null, Kinds.Options("Kitchen"));
        c.WaitFor(() => refused.Has("create"), "cid's create to be answered");
        Assert.Equal(["connected", "create-failed:ServiceFull"], refused.Events);
        Assert.Contains("cannot be reached", refused.Reason);

        // the live room does not need the directory
        ann.Client.SendState(hand, new NetTransformState { Position = new Vector3(1, 2, 3), Rotation = Quaternion.Identity });
        c.WaitFor(() => bob.States.Any(s => s.Position == new Vector3(1, 2, 3)), "a state to be relayed with Redis down");
        bob.Client.LeaveRoom(); // a leave the directory cannot hear of yet
        c.WaitFor(() => ann.Has("player-left:bob"), "bob to leave");

        c.Redis.Start(); // empty: a restart without persistence loses the whole directory
        // Ann and bob were 2 when Redis stopped, and bob left during the outage, so a correct
        // rebuild writes 1. Field returns null while Redis or the entry is missing, which lets
        // this poll run through the restart.
        c.WaitFor(() => c.Field("live", "members") == "1", "ann's node to put her room back, with bob gone from it");
        // Ann's room being back shows only that her own node has recovered. Dan enters through the
        // other one, which reconnects at its own pace.
        c.WaitFor(() => c.Nodes.All(n => n.Server.DirectoryReady), "every node to take requests again");

        var dan = c.Connect("dan", 1 - c.NodeOf(ann));
        dan.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 3);
        c.WaitFor(() => dan.Client.InRoom || dan.Has("join"), "dan's join");
        Assert.True(dan.Client.InRoom, dan.Reason);
        Assert.Equal("live", dan.Client.CurrentRoom!.Name);
        var fresh = c.Create("eve", 1, "fresh", Kinds.Options("Shooter"));
        Assert.True(fresh.Client.InRoom);
    }

    /// <summary>
    /// An address identifies a node in the directory, so two processes must not share one. The
    /// newcomer has to give up with an error, leaving the live node's heartbeat value as it was and
    /// the node still serving.
    /// </summary>
    [RedisFact]
    public void ASecondNodeAtALiveNodesAddressRefusesToStartAndTouchesNothingOfIt()
    {
        using var c = new ClusterHarness(1);
        int port = c.Nodes[0].Server.LocalPort;
        string address = $"127.0.0.1:{port}";
        string real = c.Directory.StringGet("hf:node:" + address)!;
        Assert.False(string.IsNullOrEmpty(real));

        // an impostor told to advertise the live node's address
        var impostor = new ClusterOptions { RedisHost = "127.0.0.1", RedisPort = c.Redis.Port, AdvertiseHost = "127.0.0.1", AdvertisePort = port, HeartbeatMs = 250, NodeTtlMs = 2500 };
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Run is called on the test's own thread and the token is never cancelled, so it returns
        // here only because the start is refused.
        int code = RoomServiceHost.Run(0, stop.Token, output, impostor);
        Assert.Equal(1, code);
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not start", StringComparison.Ordinal));
        Assert.Contains(address, line);
        c.Settle(600); // a couple of the live node's beats
        // The value must equal the one read before the impostor ran, which a key that was merely
        // present again would not prove.
        Assert.Equal(real, (string?)c.Directory.StringGet("hf:node:" + address));
        var ann = c.Create("ann", 0, "still", Kinds.Options("Kitchen"));
        Assert.True(ann.Client.InRoom);
    }

    /// <summary>
    /// The heartbeat's value tells whose it is. A node that finds another value under its address
    /// must stop taking requests, and must neither overwrite the key while running nor delete it
    /// when stopping.
    /// </summary>
    [RedisFact]
    public void ANodeRefreshesAndRemovesOnlyItsOwnHeartbeat()
    {
        var c = new ClusterHarness(1);
        try
        {
            string key = $"hf:node:127.0.0.1:{c.Nodes[0].Server.LocalPort}";
            // another process's heartbeat at this node's address
            c.Directory.StringSet(key, "another-process", TimeSpan.FromSeconds(60));
            // The node learns of the foreign value only when it next looks at its key, so its
            // readiness drops a moment after the write and not at once.
            c.WaitFor(() => !c.Nodes[0].Server.DirectoryReady, "the node to step back");
            var ann = c.Connect("ann", 0);
            ann.Client.CreateRoom("r", Kinds.Options("Kitchen"));
            c.WaitFor(() => ann.Has("create-failed"), "ann's create to be refused");
            Assert.Contains("holds this server's address", ann.Reason);
            // At a beat every 250 ms this spans at least two, enough for a node that still
            // refreshed the key to have overwritten it.
            c.Settle(600);
            Assert.Equal("another-process", (string?)c.Directory.StringGet(key));

            // it stops: the other's heartbeat stays
            c.Nodes[0].Server.Stop();
            Assert.Equal("another-process", (string?)c.Directory.StringGet(key));
        }
        finally { c.Dispose(); }
    }

    /// <summary>
    /// Covers the right password, a wrong one and none. The last two must give different reasons,
    /// and a client whose create is refused must be told the same reason the node reports.
    /// </summary>
    [RedisTheory]
    [InlineData("s3cret", true, null)]
    [InlineData("wrong", false, "refused the room service's password")]
    [InlineData("", false, "asks for a password the room service was not given")]
    public void ANodeOfARedisThatAsksForAPasswordTakesRequestsOnlyWithIt(string password, bool serves, string? why)
    {
        // The harness waits for its nodes to register only when both passwords match. In the other
        // cases it returns with the node not ready, which is why the test waits for the problem
        // text itself.
        using var c = new ClusterHarness(1, redisPassword: "s3cret", nodePassword: password);
        var ann = c.Connect("ann", 0);
        if (serves) c.WaitFor(() => c.Nodes[0].Server.DirectoryReady, "the node to register");
        else c.WaitFor(() => c.Nodes[0].Server.DirectoryProblem?.Contains(why!, StringComparison.Ordinal) == true, "the node to hear why Redis will not serve it");
        ann.Client.CreateRoom("r", Kinds.Options("Kitchen"));
        c.WaitFor(() => ann.Client.InRoom || ann.Has("create-failed"), "ann's create");
        Assert.Equal(serves, ann.Client.InRoom);
        if (!serves) Assert.Contains(why!, ann.Reason);
    }

    /// <summary>
    /// A plain Theory, since parsing needs no redis-server. The rows fix the limits: the scheme and
    /// a port from 1 to 65535 are required, one trailing slash is allowed, IPv6 brackets are
    /// stripped from the host, and credentials get an error of their own.
    /// </summary>
    [Theory]
    [InlineData("redis://127.0.0.1:6379", "127.0.0.1", 6379, null)]
    [InlineData("redis://cache.example:7000/", "cache.example", 7000, null)]
    [InlineData("redis://[::1]:6380", "::1", 6380, null)]
    [InlineData("127.0.0.1:6379", "", 0, "is not redis://HOST:PORT")]
    [InlineData("redis://:secret@host:6379", "", 0, "no user, password or path")]
    [InlineData("redis://host:0", "", 0, "is not redis://HOST:PORT")]
    [InlineData("redis://host:65536", "", 0, "is not redis://HOST:PORT")]
    [InlineData("redis://host", "", 0, "is not redis://HOST:PORT")]
    [InlineData("redis://host:-1", "", 0, "is not redis://HOST:PORT")]
    public void RedisAddressesAreReadStrictly(string text, string host, int port, string? error)
    {
        string? bad = ClusterOptions.TryParseRedis(text, out string h, out int p);
        // TryParseRedis returns null on success and the error text otherwise. Host and port are
        // compared only on success, so their values in the failing rows are not checked.
        if (error == null)
        {
            Assert.Null(bad);
            Assert.Equal((host, port), (h, p));
        }
        else Assert.Contains(error, bad);
    }
}
