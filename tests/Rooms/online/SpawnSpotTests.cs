/*
 * Fills a room with eight clients in one process and checks where their rigs spawn and how far
 * apart their wrists are. Players reads both from one client's view, keyed by actor number, and
 * AssertHandsApart compares the wrists of different players. The test then lets two clients leave
 * and brings in two newcomers one after the other, expecting them at the freed spots in seat
 * order. The list of games holds the clients that are still running: it is what gets pumped, and
 * what is disposed at the end.
 */
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests.Online;

/// <summary>Where the players of a room of eight appear: each at its seat's spot, every hand clear of the others' hands.</summary>
public class SpawnSpotTests
{
    /// <summary>
    /// No prop here has a Rigidbody, so the bound objects the test counts are the player rigs:
    /// eight players give a BoundCount of 8.
    /// </summary>
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [-0.3, 1.25, 1.1] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] } ] }
        """;

    static readonly string[] Hands = ["Hand/Wrist", "LeftHand/Wrist"];

    /// <summary>Every player's rig spawn point and wrists, as <paramref name="g"/> shows them, by actor number.</summary>
    static Dictionary<int, (Vector3 Spawn, Vector3[] Wrists)> Players(OnlineGame g)
    {
        var found = new Dictionary<int, (Vector3, Vector3[])>();
        foreach (var o in g.Client.Objects.Values)
        {
            if ((o.Flags & NetObjectFlags.PlayerRig) == 0) continue;
            var wrists = Hands.Select(h => g.Get($"Player {o.OwnerActorNumber}/{h}").transform.position).ToArray();
            // The spawn point is the position the rig was instantiated at, while the wrists are
            // where they stand at the time of the call.
            found[o.OwnerActorNumber] = (o.InstantiatePosition, wrists);
        }
        return found;
    }

    static void AssertHandsApart(Dictionary<int, (Vector3 Spawn, Vector3[] Wrists)> players)
    {
        foreach (var (a, pa) in players)
            foreach (var (b, pb) in players)
            {
                // Takes each pair once and skips a player against itself: eight players give 28
                // pairs, with four wrist distances in each.
                if (a >= b) continue;
                foreach (var wa in pa.Wrists)
                    foreach (var wb in pb.Wrists)
                        Assert.True(Vector3.Distance(wa, wb) > SpawnSpots.MinHandGap,
                            $"players {a} and {b} have hands {Vector3.Distance(wa, wb):0.000} m apart ({wa} and {wb})");
            }
    }

    [Fact]
    public void EightPlayersStandApartAndANewcomerTakesTheLowestFreeSpot()
    {
        using var h = new RoomHarness();
        using var content = TempContent.WithShippedPlayer(Arena);
        var games = new List<OnlineGame>();
        try
        {
            for (int i = 1; i <= 8; i++) games.Add(new OnlineGame(h, "p" + i, content.Root));
            foreach (var g in games) g.Session.Connect();
            var all = games.ToArray();
            OnlineGame.RunUntil(() => games.All(g => g.Client.IsConnected), "everyone to connect", all);
            var first = games[0];
            Matchmaking.Create(first.Client, RoomKinds.Kitchen, visible: false, RoomKinds.MaxPlayers, "eight");
            OnlineGame.RunUntil(() => first.Client.InRoom, "the room", all);
            first.Engine.MakeCurrent();
            Assert.True(first.Client.LoadLevel("arena"));
            // The joins are not awaited one by one, so actor numbers need not follow the list
            // order. Later lookups therefore go by LocalActorNumber, not by index.
            foreach (var g in games.Skip(1)) g.Client.JoinRoom("eight");
            OnlineGame.RunUntil(() => games.All(g => g.Session.BoundCount == 8), "eight players on every client", all);

            var players = Players(first);
            Assert.Equal(8, players.Select(p => p.Value.Spawn).Distinct().Count());
            AssertHandsApart(players);
            // Both sides are sorted by position, since clients may list the rigs in a different
            // order.
            foreach (var g in games.Skip(1))
                Assert.Equal(players.Values.Select(p => p.Spawn).Order(new ByX()), Players(g).Values.Select(p => p.Spawn).Order(new ByX()));

            // two players go; the next one to come stands where the one of the lower seat stood, the one after where the other did
            var leaving = new[] { games[1], games[4] }.OrderBy(g => g.Client.LocalPlayer!.Seat).ToArray();
            // Read before anyone leaves, while the seats and actor numbers still stand; freed[0]
            // belongs to the lower seat.
            var freed = leaving.Select(g => players[g.Client.LocalActorNumber].Spawn).ToArray();
            foreach (var g in leaving) g.Client.LeaveRoom();
            // Leavers come off the list before they are disposed, so they are neither pumped again
            // nor disposed twice by the finally block.
            games.Remove(leaving[0]);
            games.Remove(leaving[1]);
            foreach (var g in leaving) g.Dispose();
            OnlineGame.RunUntil(() => games.All(g => g.Session.BoundCount == 6), "two players to go", games.ToArray());
            // Actor numbers go on from 8 instead of being reused, so the newcomers are 9 and 10
            // although they take old spots. They join in turn, since the order decides who gets
            // which spot.
            foreach (var (actor, spot) in new[] { (9, freed[0]), (10, freed[1]) })
            {
                var newcomer = new OnlineGame(h, "p" + actor, content.Root);
                // Added before the first wait, so a wait that fails still leaves the newcomer to
                // be disposed.
                games.Add(newcomer);
                newcomer.Session.Connect();
                OnlineGame.RunUntil(() => newcomer.Client.IsConnected, "the newcomer to connect", games.ToArray());
                newcomer.Client.JoinRoom("eight");
                int count = games.Count;
                OnlineGame.RunUntil(() => games.All(g => g.Session.BoundCount == count), $"player {actor} on every client", games.ToArray());
                Assert.Equal(actor, newcomer.Client.LocalActorNumber);
                Assert.Equal(spot, Players(first)[actor].Spawn);
            }
            AssertHandsApart(Players(first));
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }

    sealed class ByX : IComparer<Vector3>
    {
        /// <summary>
        /// Orders by X, then by Z where X is equal: (1, 0, 2) comes before (1, 0, 3). Y is ignored,
        /// so points that differ only in height count as equal.
        /// </summary>
        public int Compare(Vector3 a, Vector3 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z);
    }
}
