using Handful.Game.Controls;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Game.Range;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Tests;

namespace Handful.Rooms.Tests.Online;

/// <summary>A shot fired by a player who is not the master, over loopback: seen everywhere, the hit resolved by the master.</summary>
public class NetworkedShotTests
{
    // Bob (actor 2) appears 0.75 along X from the spawn point, his right hand over a pistol lying on a plate; 3 m
    // down the range a broad target stands on a stand, in line with whatever his gun points at.
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "name": "Plate", "position": [0.75, 0.86, 0.02], "components": [ {"type": "BoxCollider", "size": [0.3, 0.04, 0.3]} ] },
            { "name": "Stand", "position": [0.75, 0.3, 3], "components": [ {"type": "BoxCollider", "size": [1.4, 0.6, 0.5]} ] },
            { "template": "templates/guns/pistol.json", "position": [0.75, 0.8975, 0.02], "rotation": [90, -90, 0] },
            { "name": "Target", "position": [0.75, 0.62, 3], "components": [
              {"type": "BoxCollider", "size": [1.2, 1.0, 0.05], "center": [0, 0.54, 0]},
              {"type": "BoxCollider", "size": [0.3, 0.04, 0.16], "center": [0, 0.02, 0]},
              {"type": "Rigidbody", "mass": 1.5},
              {"type": "RangeTarget"} ] },
            { "name": "Board", "components": [ {"type": "Scoreboard", "Targets": ["Target"]} ] },
            { "name": "Range", "components": [ {"type": "RangeReset", "Roots": ["Target"]}, {"type": "RangeResetNet"} ] },
            { "name": "ResetButton", "position": [-1, 0.9, 0], "components": [
              {"type": "BoxCollider", "size": [0.1, 0.04, 0.1]},
              {"type": "PushButton", "Action": [{"target": "Range", "component": "RangeReset", "method": "ResetRange"}]} ],
              "children": [ { "name": "handle", "position": [0, 0.03, 0] } ] } ] }
        """;

    static string Shipped(string file) => File.ReadAllText(Path.Combine(new ContentLoader().ContentRoot, file));

    static TempContent Content()
    {
        var content = new TempContent(Shipped("templates/player.json"), Arena);
        foreach (var hand in new[] { "hand.json", "hand-left.json" })
            File.WriteAllText(Path.Combine(content.Root, "templates", hand), Shipped($"templates/{hand}"));
        foreach (var dir in new[] { "guns", "weapons" })
        {
            Directory.CreateDirectory(Path.Combine(content.Root, "templates", dir));
            File.WriteAllText(Path.Combine(content.Root, "templates", dir, "pistol.json"), Shipped($"templates/{dir}/pistol.json"));
        }
        return content;
    }

    [Theory]
    [InlineData("direct")]
    [InlineData("internet")]
    public void BobsShotIsSeenByAnnTheMasterKnocksTheTargetDownForBothAndALateJoinerSeesItDown(string link)
    {
        using var h = new RoomHarness();
        using var relay = LinkEmulator.For(h, link);
        using var content = Content();
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, content.Root, a => a.Client.LoadLevel("arena"), relay);
        using var annGame = ann;
        using var bobGame = bob;
        // two players, the pistol, the target and the shared controls
        OnlineGame.RunUntil(() => ann.Session.BoundCount == 5 && bob.Session.BoundCount == 5, "both players, the props and the controls on both sides", ann, bob);
        OnlineGame.Frames(20, ann, bob);

        var hand = bob.Get("Player 2/Hand");
        var input = hand.GetComponent<HandPhysicsStandaloneInput>()!;
        input.enabled = false; // the test steers
        var controller = hand.GetComponent<HandPhysicsController>()!;
        var wrist = bob.Get("Player 2/Hand/Wrist").transform;
        var bobGun = bob.Get("Pistol").GetComponent<Gun>()!;
        var annGun = ann.Get("Pistol").GetComponent<Gun>()!;
        var annTarget = ann.Get("Target").GetComponent<RangeTarget>()!;
        var bobTarget = bob.Get("Target").GetComponent<RangeTarget>()!;

        // down onto the pistol, close the hand, up until the gun sits in the fist
        Steer(bob, controller, () => wrist.position.Y > 0.955f, -Vector3.UnitY * 0.5f, ann, bob);
        bob.Engine.MakeCurrent();
        controller.StartBendFingers();
        OnlineGame.RunUntil(() => bobGun.Holder != null, "bob's hand to take the pistol", ann, bob);
        Steer(bob, controller, () => wrist.position.Y < 1.2f, Vector3.UnitY * 0.5f, ann, bob);
        OnlineGame.RunUntil(() => bob.Get("Pistol").GetComponent<NetView>()!.IsMine, "the pistol to pass to bob", ann, bob);
        OnlineGame.Frames(30, ann, bob);
        Assert.False(annTarget.Down);

        // one pull by the on-screen Shoot button
        bob.Engine.MakeCurrent();
        input.ShootBend();
        OnlineGame.Frames(3, ann, bob);
        bob.Engine.MakeCurrent();
        input.ShootBendStop();
        OnlineGame.RunUntil(() => bobGun.Shots == 1, "bob's pull to fire", ann, bob);
        OnlineGame.RunUntil(() => annGun.Shots == 1, "ann to see bob's shot", ann, bob);
        Assert.Equal(1, ann.Get("Pistol").GetComponent<GunNet>()!.ShotsHeard);
        OnlineGame.RunUntil(() => annTarget.Down, "the target to fall on ann's side, the master's", ann, bob);
        OnlineGame.RunUntil(() => bobTarget.Down, "bob to see the target down", ann, bob);
        OnlineGame.Frames(30, ann, bob);
        Assert.Equal(1, ann.Get("Pistol").GetComponent<GunNet>()!.ShotsHeard); // the repeats set nothing off again
        Assert.Equal(1, bob.Get("Board").GetComponent<Scoreboard>()!.Score);

        // bob's press of the reset button reaches the master, who stands the target up for both
        bob.Engine.MakeCurrent();
        bob.Get("ResetButton").GetComponent<PushButton>()!.PressAndReleaseButton();
        OnlineGame.RunUntil(() => ann.Get("Range").GetComponent<RangeReset>()!.Resets == 1, "the master to put the range back", ann, bob);
        Assert.Equal(0, bob.Get("Range").GetComponent<RangeReset>()!.Resets); // bob's own copy is the master's to move
        OnlineGame.RunUntil(() => !annTarget.Down && !bobTarget.Down, "the target to stand again on both sides", ann, bob);

        // bob knocks it down again for the late joiner to find
        OnlineGame.Frames(30, ann, bob);
        bob.Engine.MakeCurrent();
        input.ShootBend();
        OnlineGame.Frames(3, ann, bob);
        bob.Engine.MakeCurrent();
        input.ShootBendStop();
        OnlineGame.RunUntil(() => annGun.Shots == 2 && annTarget.Down && bobTarget.Down, "the second shot to knock it down for both", ann, bob);

        // bob goes; carol comes later and finds the target down and the board at one, and no old shot goes off for her
        bob.Client.LeaveRoom();
        OnlineGame.RunUntil(() => ann.Client.CurrentRoom!.PlayerCount == 1, "bob to leave", ann, bob);
        using var carol = new OnlineGame(h, "carol", content.Root, relay);
        carol.Session.Connect();
        OnlineGame.RunUntil(() => carol.Client.IsConnected, "carol to connect", ann, carol);
        Matchmaking.JoinRandom(carol.Client, RoomKinds.Kitchen);
        OnlineGame.RunUntil(() => carol.Client.InRoom && carol.Engine.ActiveSceneName == "arena" && carol.Session.BoundCount >= 4, "carol in the arena", ann, carol);
        var carolTarget = carol.Get("Target").GetComponent<RangeTarget>()!;
        OnlineGame.RunUntil(() => carolTarget.Down, "carol to see the target down", ann, carol);
        OnlineGame.RunUntil(() => carol.Get("Board").GetComponent<Scoreboard>()!.Score == 1, "carol's board to count it", ann, carol);
        Assert.Equal(0, carol.Get("Pistol").GetComponent<GunNet>()!.ShotsHeard);
        // and she counts on from the pistol's last shot, so a shot of hers is the service's next
        OnlineGame.RunUntil(() => carol.Get("Pistol").GetComponent<Gun>()!.Shots == 2, "carol to count the pistol's two shots", ann, carol);
    }

    static void Steer(OnlineGame who, HandPhysicsController controller, Func<bool> whileTrue, Vector3 direction, params OnlineGame[] games)
    {
        bool arrived = RealTime.Until(() => !whileTrue(), RoomHarness.Timeout, () =>
        {
            who.Engine.MakeCurrent();
            controller.MoveForearm(direction);
            OnlineGame.Frames(1, games);
        });
        Assert.True(arrived, "the hand never got there");
        who.Engine.MakeCurrent();
        controller.MoveForearm(Vector3.Zero);
    }
}
