/*
 * Checks which room a random join may pick, what a join by name allows, and how refused requests
 * come back to the caller. Each test starts its own RoomHarness, so rooms left by one test cannot
 * match in another. Clients run as Probes, which log callbacks as strings such as
 * "join-random-failed:NoMatch". A test makes its requests, waits until an outcome is logged or the
 * client is in a room, and then asserts on the log and on CurrentRoom.
 */
using Handful.Platform.Net;

namespace Handful.Rooms.Tests;

/// <summary>Random joins, joins by name and creates, as the game's menu makes them.</summary>
public class MatchmakingTests
{
    /// <summary>
    /// Returns on either outcome, so callers must check InRoom themselves. The default maximum of 2
    /// agrees with the rooms that Kinds.Options makes when no maximum is given; with any other
    /// number those rooms would not match.
    /// </summary>
    static Probe JoinRandom(RoomHarness h, string nick, string kind, byte expectedMax = 2)
    {
        var p = h.Connect(nick);
        p.Client.JoinRandomRoom(Kinds.Expect(kind), expectedMax);
        // Has is given the event without its reason, so a failure of any kind ends the wait at
        // once instead of running into the timeout.
        h.WaitFor(() => p.Client.InRoom || p.Has("join-random-failed"), $"{nick}'s random join");
        return p;
    }

    [Fact]
    public void RandomJoinFindsAnOpenPublicRoomOfItsKind()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", null, Kinds.Options("Kitchen"));
        var b = JoinRandom(h, "bob", "Kitchen");
        Assert.True(b.Client.InRoom);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal("Kitchen", b.Client.CurrentRoom.CustomProperties["Scene"]);
        // Only "joined" may appear: a "created" would mean that bob was given a room of his own
        // instead of ann's.
        Assert.Equal(new[] { "joined" }, b.Events.FindAll(e => e is "joined" or "created"));
        // Ann learns of bob by a message of her own, which may come after bob's join is complete,
        // so this needs a wait.
        h.WaitFor(() => a.Has("entered:bob"), "ann to see bob enter");
        Assert.Equal(new[] { "ann", "bob" }, b.Client.CurrentRoom.Players.Select(p => p.NickName));
    }

    /// <summary>
    /// Being private hides the room from matching only. Bob uses the same connection for both
    /// attempts, so the failed random join must also leave him able to join by name.
    /// </summary>
    [Fact]
    public void PrivateRoomIsNeverMatchedButCanBeJoinedByName()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", null, Kinds.Options("Kitchen", visible: false));
        var b = JoinRandom(h, "bob", "Kitchen");
        Assert.False(b.Client.InRoom);
        Assert.Contains("join-random-failed:NoMatch", b.Events);

        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        h.WaitFor(() => b.Client.InRoom || b.Has("join-failed"), "bob's join by name");
        Assert.Equal(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData("Kitchen", "Shooter")]
    [InlineData("Shooter", "Kitchen")]
    public void KindsAreNeverMixed(string created, string wanted)
    {
        using var h = new RoomHarness();
        h.Create("ann", null, Kinds.Options(created));
        var b = JoinRandom(h, "bob", wanted);
        Assert.False(b.Client.InRoom);
        Assert.Contains("join-random-failed:NoMatch", b.Events);
    }

    /// <summary>
    /// The maximum has to equal the 2 that was asked for; a free seat is not enough. With a maximum
    /// of 3 and only ann inside there is room for bob, yet he must not be matched.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(0)] // "the service's limit" is not 2 either
    public void RoomWhoseMaximumIsNotTwoIsNeverMatched(byte maxPlayers)
    {
        using var h = new RoomHarness();
        h.Create("ann", null, Kinds.Options("Kitchen", maxPlayers: maxPlayers));
        var b = JoinRandom(h, "bob", "Kitchen");
        Assert.False(b.Client.InRoom);
    }

    /// <summary>
    /// Ann and bob fill the two seats. The reason then depends on the way in: a random join passes
    /// over the full room and reports NoMatch, while a join by name finds it and reports RoomFull.
    /// </summary>
    [Fact]
    public void FullRoomIsNotMatchedNorJoinedByName()
    {
        using var h = new RoomHarness();
        var a = h.Create("ann", null, Kinds.Options("Kitchen"));
        Assert.True(JoinRandom(h, "bob", "Kitchen").Client.InRoom);

        var c = JoinRandom(h, "cat", "Kitchen");
        Assert.False(c.Client.InRoom);
        Assert.Contains("join-random-failed:NoMatch", c.Events);

        c.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        h.WaitFor(() => c.Has("join-failed"), "cat's join by name to fail");
        Assert.Contains("join-failed:RoomFull", c.Events);
    }

    /// <summary>
    /// Both rooms are there at once and each fails for one reason only, so cat stays outside only
    /// if both rules hold.
    /// </summary>
    [Fact]
    public void ClosedRoomOrUnlistedPropertyIsNotMatched()
    {
        using var h = new RoomHarness();
        var closed = Kinds.Options("Kitchen");
        closed.IsOpen = false;
        h.Create("ann", null, closed);
        var unlisted = Kinds.Options("Kitchen");
        // The room still has its Scene property but no longer offers it for matching, so the
        // expected value finds nothing to compare with.
        unlisted.CustomRoomPropertiesForLobby = Array.Empty<string>();
        h.Create("bob", null, unlisted);

        var c = JoinRandom(h, "cat", "Kitchen");
        Assert.False(c.Client.InRoom);
    }

    [Fact]
    public void RandomJoinTakesTheOldestMatchingRoom()
    {
        using var h = new RoomHarness();
        var first = h.Create("ann", "first", Kinds.Options("Kitchen"));
        h.Create("bob", "second", Kinds.Options("Kitchen"));
        var c = JoinRandom(h, "cat", "Kitchen");
        Assert.Equal("first", c.Client.CurrentRoom!.Name);
        // Cat took the last seat in the older room, so dan shows that matching moves on to the
        // next oldest and does not stop at a full one.
        var d = JoinRandom(h, "dan", "Kitchen"); // first is full now
        Assert.Equal("second", d.Client.CurrentRoom!.Name);
        Assert.True(first.Client.InRoom);
    }

    [Fact]
    public void RoomCreatedWithoutNameGetsAShortUnguessableCode()
    {
        using var h = new RoomHarness();
        var names = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            // Alternates null and the empty string, since both mean that the service is to choose
            // the name.
            var p = h.Create($"p{i}", i % 2 == 0 ? null : "", Kinds.Options("Shooter"));
            string name = p.Client.CurrentRoom!.Name;
            Assert.Equal(RoomCodes.Length, name.Length);
            Assert.All(name, ch => Assert.Contains(ch, RoomCodes.Alphabet));
            Assert.Contains("created", p.Events);
            names.Add(name);
        }
        Assert.Equal(4, names.Count);
    }

    /// <summary>
    /// Room names are compared without regard to case, so "KITCHEN-1" collides with "kitchen-1".
    /// The reason is checked the same way because it may quote either spelling.
    /// </summary>
    [Fact]
    public void CreateWithATakenNameFailsAndTheClientCanTryAgain()
    {
        using var h = new RoomHarness();
        h.Create("ann", "kitchen-1", Kinds.Options("Kitchen"));
        var b = h.Connect("bob");
        b.Client.CreateRoom("KITCHEN-1", Kinds.Options("Kitchen"));
        h.WaitFor(() => b.Has("create-failed"), "the create to fail");
        Assert.Contains("create-failed:NameInUse", b.Events);
        Assert.Contains("kitchen-1", b.Reason, StringComparison.OrdinalIgnoreCase);

        b.Client.CreateRoom("kitchen-2", Kinds.Options("Kitchen"));
        h.WaitFor(() => b.Client.InRoom, "the second create");
        Assert.Equal("kitchen-2", b.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void JoinOfAMissingRoomFailsWithItsName()
    {
        using var h = new RoomHarness();
        var b = h.Connect("bob");
        b.Client.JoinRoom("ZZZZZZ");
        h.WaitFor(() => b.Has("join-failed"), "the join to fail");
        Assert.Contains("join-failed:NoSuchRoom", b.Events);
        Assert.Contains("ZZZZZZ", b.Reason);
    }

    /// <summary>
    /// The client comes from NewClient and is never connected. Each call returns false at once, and
    /// its failure callback is in the log after one Service call, in the order of the calls. Code
    /// that waits only for callbacks therefore still gets its answer.
    /// </summary>
    [Fact]
    public void RequestsWhileNotConnectedEndInTheirFailureCallbacks()
    {
        using var h = new RoomHarness();
        var p = h.NewClient("ann");
        Assert.False(p.Client.JoinRandomRoom(Kinds.Expect("Kitchen"), 2));
        Assert.False(p.Client.CreateRoom(null, Kinds.Options("Kitchen")));
        Assert.False(p.Client.JoinRoom("ABCDEF"));
        p.Client.Service();
        Assert.Equal(new[] { "join-random-failed:NotConnected", "create-failed:NotConnected", "join-failed:NotConnected" }, p.Events);
    }

    [Fact]
    public void OversizedRequestsAreRefusedByTheClientWithAReason()
    {
        using var h = new RoomHarness();
        var p = h.Connect("ann");
        var options = Kinds.Options("Kitchen");
        // One past the limit, here and for the room name below. The letters are ASCII, so
        // characters and bytes count the same.
        options.CustomRoomProperties["Scene"] = new string('k', NetLimits.MaxPropertyValueBytes + 1);
        Assert.False(p.Client.CreateRoom(null, options));
        Assert.False(p.Client.CreateRoom(new string('n', NetLimits.MaxRoomNameBytes + 1), Kinds.Options("Kitchen")));
        p.Client.Service();
        Assert.Equal(2, p.Count("create-failed:InvalidRequest"));
        Assert.False(p.Client.InRoom);
        // The server has counted no malformed message, in keeping with a refusal made on the
        // client's side.
        Assert.Equal(0, h.Server.Counters.Malformed);
    }
}
