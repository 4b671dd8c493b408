using System.Text.Json;
using Handful.Game.Online;
using Handful.Platform;

namespace Handful.Rooms.Tests.Online;

/// <summary>What the menu shows a player in a room: who may press Play, and the way back into a room the connection dropped out of.</summary>
public class MenuInARoomTests
{
    static (Button Button, T Part) Widget<T>(OnlineGame g, string name, string text) where T : Behaviour, new()
    {
        g.Engine.MakeCurrent();
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        var button = go.AddComponent<Button>();
        button.text = text;
        Object.DontDestroyOnLoad(go); // as the menu's would be, it outlives the room's scene loads
        return (button, go.AddComponent<T>());
    }

    [Fact]
    public void PlayIsGreyedForTheOthersAndTheHostsTurnsComeWithTheMasterRole()
    {
        using var h = new RoomHarness();
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, _ => true);
        using (ann)
        using (bob)
        {
            var annPlay = Widget<HostOnlyButton>(ann, "Play", "Play").Button;
            var bobPlay = Widget<HostOnlyButton>(bob, "Play", "Play").Button;
            OnlineGame.RunUntil(() => bob.Client.InRoom, "bob in ann's room", ann, bob);
            OnlineGame.Frames(2, ann, bob);
            Assert.True(annPlay.interactable);
            Assert.Equal("Play", annPlay.text);
            Assert.False(bobPlay.interactable);
            Assert.Equal("Waiting for the host", bobPlay.text);

            // the host goes: bob is the host now, and his Play works
            ann.Client.LeaveRoom();
            OnlineGame.RunUntil(() => bob.Client.IsMasterClient, "bob to be the host", ann, bob);
            OnlineGame.Frames(2, ann, bob);
            Assert.True(bobPlay.interactable);
            Assert.Equal("Play", bobPlay.text);
        }
    }

    [Fact]
    public void APlayerWhoseConnectionDroppedSeesWhatHappenedAndRejoinsTheRoomFromTheMenu()
    {
        // the service lets a silent connection go soon, as bob's client gives up on it soon
        using var h = new RoomHarness(disconnectTimeoutMs: 1500);
        using var link = new LinkEmulator(h.Server.LocalPort, LinkProfile.Direct);
        using var ann = new OnlineGame(h, "ann");
        using var bob = new OnlineGame(h, "bob", link: link, disconnectTimeoutMs: 1500);
        ann.Session.Connect();
        bob.Session.Connect();
        OnlineGame.RunUntil(() => ann.Client.IsConnected && bob.Client.IsConnected, "both to connect", ann, bob);
        Matchmaking.Create(ann.Client, RoomKinds.Kitchen, visible: true, 3, null);
        OnlineGame.RunUntil(() => ann.Client.InRoom, "ann's room", ann, bob);
        ann.Engine.MakeCurrent();
        Assert.True(ann.Session.LoadRoomScene());
        string room = ann.Client.CurrentRoom!.Name;
        Matchmaking.JoinRandom(bob.Client, RoomKinds.Kitchen);
        OnlineGame.RunUntil(() => bob.Client.InRoom && bob.Session.LocalPlayer != null, "bob in ann's kitchen", ann, bob);
        var (rejoin, rejoinPart) = Widget<RejoinButton>(bob, "Rejoin", "Rejoin");
        bob.Engine.MakeCurrent();
        var label = new GameObject("RoomLabel");
        Object.DontDestroyOnLoad(label);
        var labelText = label.AddComponent<Text>();
        var labelPart = label.AddComponent<OnlineStatusText>();
        labelPart.Kind = OnlineTextKind.RoomName;
        labelPart.Prefix = "Room: ";
        OnlineGame.RunUntil(() => labelText.text == "Room: " + room, "the room named on bob's label", ann, bob);
        var seat = bob.Session.LocalPlayer!.transform.position;
        Assert.False(rejoin.enabled); // nothing to rejoin

        using (var report = JsonDocument.Parse(ReportOf(bob)))
            Assert.Equal($"127.0.0.1:{link.Port}", report.RootElement.GetProperty("node").GetString());

        // his link goes dead: he times out, and the menu says what happened and offers the way back
        link.Profile = LinkProfile.Cut;
        OnlineGame.RunUntil(() => bob.Client.State == Handful.Platform.Net.ClientState.Disconnected, "bob's connection to drop", ann, bob);
        OnlineGame.Frames(2, ann, bob);
        Assert.Equal(room, bob.Session.LostRoomName);
        Assert.True(rejoin.enabled);
        Assert.Equal("Rejoin " + room, rejoin.text);
        Assert.StartsWith($"Out of room {room}: ", labelText.text, StringComparison.Ordinal);
        Assert.Contains(bob.Session.LastProblem, labelText.text, StringComparison.Ordinal);

        // once the service has let his old connection go, his seat is free again
        OnlineGame.RunUntil(() => ann.Client.CurrentRoom!.PlayerCount == 1, "the service to let bob's old connection go", ann, bob);
        link.Profile = LinkProfile.Direct;
        bob.Engine.MakeCurrent();
        rejoinPart.Rejoin();
        OnlineGame.RunUntil(() => bob.Client.InRoom && bob.Session.LocalPlayer != null, "bob back in the room", ann, bob);
        Assert.Equal(room, bob.Client.CurrentRoom!.Name);
        Assert.NotEqual(2, bob.Client.LocalActorNumber); // a new player to the service, in his old seat
        Assert.True(Vector3.Distance(seat, bob.Session.LocalPlayer!.transform.position) < 1e-3f, $"bob came back at {bob.Session.LocalPlayer.transform.position}, not at {seat}");
        OnlineGame.Frames(2, ann, bob);
        Assert.False(rejoin.enabled);
        Assert.Equal("Room: " + room, labelText.text);
        Assert.Equal("", bob.Session.LostRoomName);

        // a leave of his own is no drop: nothing to rejoin
        bob.Client.LeaveRoom();
        OnlineGame.RunUntil(() => bob.Client.CurrentRoom == null, "bob to leave", ann, bob);
        OnlineGame.Frames(2, ann, bob);
        Assert.False(rejoin.enabled);
        Assert.Equal("Out of room " + room, labelText.text);
    }

    static string ReportOf(OnlineGame g)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) new RoomReportSection().Write(g.Engine, w);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
