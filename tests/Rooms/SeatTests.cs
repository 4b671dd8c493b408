using Handful.Platform.Net;

namespace Handful.Rooms.Tests;

/// <summary>Each member of a room holds a seat: the lowest free one, unique in the room, given back on leaving.</summary>
public class SeatTests
{
    /// <summary>Seat of every player, by actor number, as this client sees the room.</summary>
    static Dictionary<int, int> Seats(Probe p) => p.Client.CurrentRoom!.Players.ToDictionary(x => x.ActorNumber, x => x.Seat);

    [Fact]
    public void ARoomOfEightSeatsEveryoneApartAndANewcomerTakesTheLowestFreeSeat()
    {
        using var h = new RoomHarness();
        var members = new List<Probe> { h.Create("p1", "r", Kinds.Options("Kitchen", maxPlayers: 8)) };
        for (int i = 2; i <= 8; i++) members.Add(h.Join("p" + i, "r"));
        h.WaitFor(() => members.All(m => m.Client.CurrentRoom!.PlayerCount == 8), "everyone to see eight players");
        Assert.Equal(Enumerable.Range(0, 8), members.Select(m => m.Client.LocalPlayer!.Seat));
        foreach (var m in members) Assert.Equal(Seats(members[0]), Seats(m));

        // p2 and p5 go; actor numbers are never reused, seats are: the next two take 1, then 4
        var p2 = members[1];
        var p5 = members[4];
        p5.Client.LeaveRoom();
        p2.Client.LeaveRoom();
        h.WaitFor(() => members[0].Client.CurrentRoom!.PlayerCount == 6, "two players to leave");
        var p9 = h.Join("p9", "r");
        Assert.Equal((9, 1), (p9.Client.LocalActorNumber, p9.Client.LocalPlayer!.Seat));
        var p10 = h.Join("p10", "r");
        Assert.Equal((10, 4), (p10.Client.LocalActorNumber, p10.Client.LocalPlayer!.Seat));
        h.WaitFor(() => members[0].Client.CurrentRoom!.PlayerCount == 8, "the newcomers to reach p1");
        var seats = Seats(members[0]);
        Assert.Equal(Enumerable.Range(0, 8), seats.Values.Order());
        Assert.Equal(seats, Seats(p10));
        Assert.Equal(seats, Seats(p9));

        // full again: the ninth present player is refused and holds no seat
        var late = h.Connect("late");
        late.Client.JoinRoom("r");
        h.WaitFor(() => late.Has("join-failed"), "the full room to refuse");
        Assert.False(late.Client.InRoom);
    }

    [Fact]
    public void RejoiningARoomOfTwoAgainAndAgainKeepsTakingTheSecondSeat()
    {
        using var h = new RoomHarness();
        var host = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 2));
        var bob = h.Connect("bob");
        for (int round = 0; round < 4; round++)
        {
            bob.Client.JoinRoom("r");
            h.WaitFor(() => bob.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 2, $"bob's join {round + 1}");
            Assert.Equal(1, bob.Client.LocalPlayer!.Seat);
            Assert.Equal(1, host.Client.CurrentRoom!.GetPlayer(bob.Client.LocalActorNumber)!.Seat);
            bob.Client.LeaveRoom();
            h.WaitFor(() => !bob.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 1, $"bob's leave {round + 1}");
        }
        Assert.Equal(0, host.Client.LocalPlayer!.Seat);
    }
}
