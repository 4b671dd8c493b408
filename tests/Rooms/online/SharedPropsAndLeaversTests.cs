using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;

namespace Handful.Rooms.Tests.Online;

/// <summary>Props two hands reach for at once, and players who leave and come back, over real UDP.</summary>
public class SharedPropsAndLeaversTests
{
    // Ann (actor 1) stands at the spawn, Bob's left hand 0.45 along X: one long plank lies under ann's right palm and bob's left.
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "name": "Post", "position": [0.225, 0.42, 0], "components": [ {"type": "BoxCollider", "size": [0.03, 0.84, 0.03]} ] },
            { "name": "Plank", "position": [0.225, 0.9, 0], "components": [ {"type": "BoxCollider", "size": [0.75, 0.12, 0.12]}, {"type": "Rigidbody", "mass": 0.3} ] } ] }
        """;

    // the first player's right hand, the second's left one: the two nearest each other
    static HandPhysicsController Hand(OnlineGame g, int actor)
    {
        var hand = g.Get(actor == 1 ? "Player 1/Hand" : $"Player {actor}/LeftHand");
        hand.GetComponent<HandPhysicsStandaloneInput>()!.enabled = false; // the test steers
        return hand.GetComponent<HandPhysicsController>()!;
    }

    /// <summary>Once both players and the plank are on both sides and settled: the two nearest hands, and each side's plank.</summary>
    static (HandPhysicsController AnnHand, HandPhysicsController BobHand, NetView AnnPlank, NetView BobPlank) OverThePlank(OnlineGame ann, OnlineGame bob)
    {
        OnlineGame.RunUntil(() => ann.Session.BoundCount >= 3 && bob.Session.BoundCount >= 3, "both players and the plank on both sides", ann, bob);
        OnlineGame.Frames(20, ann, bob);
        return (Hand(ann, 1), Hand(bob, 2), ann.Get("Plank").GetComponent<NetView>()!, bob.Get("Plank").GetComponent<NetView>()!);
    }

    [Fact]
    public void APlankBothHandsCloseOnAtOnceGoesToOneHandAndTheOtherHoldsNothing()
    {
        using var h = new RoomHarness();
        using var content = TempContent.WithShippedPlayer(Arena);
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, content.Root, a => a.Client.LoadLevel("arena"));
        using (ann)
        using (bob)
        {
            var (annHand, bobHand, annPlank, bobPlank) = OverThePlank(ann, bob);

            ann.Engine.MakeCurrent();
            annHand.StartBendFingers();
            bob.Engine.MakeCurrent();
            bobHand.StartBendFingers();
            OnlineGame.RunUntil(() => annPlank.Identity!.IsHeld && bobPlank.Identity!.IsHeld, "someone to hold the plank", ann, bob);
            OnlineGame.Frames(30, ann, bob);

            // one holder, and both clients agree who
            int holder = annPlank.Identity!.ControllerActorNumber;
            Assert.Equal(holder, bobPlank.Identity!.ControllerActorNumber);
            var winner = holder == 1 ? annHand : bobHand;
            var loser = holder == 1 ? bobHand : annHand;
            Assert.True(winner.AttachedObject != null, $"the holder (player {holder}) does not hold the plank");
            Assert.True(loser.AttachedObject == null, "the other hand holds the plank too");
            Assert.True((holder == 1 ? bob : ann).Get("Plank").GetComponent<Rigidbody>()!.isKinematic, "the other side does not show it carried");

            // the other hand opens (closed, it would take the plank the moment it is free); the holder lets go:
            // the master simulates it again and it is free for anyone
            (holder == 1 ? bob : ann).Engine.MakeCurrent();
            loser.StopBendFingers();
            OnlineGame.Frames(20, ann, bob);
            Assert.Equal(holder, annPlank.Identity!.ControllerActorNumber);
            (holder == 1 ? ann : bob).Engine.MakeCurrent();
            winner.StopBendFingers();
            OnlineGame.RunUntil(() => !annPlank.Identity!.IsHeld && !bobPlank.Identity!.IsHeld && annPlank.IsMine, "the plank back with the master, free", ann, bob);
        }
    }

    [Theory]
    [InlineData("direct")]
    [InlineData("internet")]
    public void APlankAnnHoldsGoesToBobsHandClosedOnItWhenSheLetsGo(string link)
    {
        using var h = new RoomHarness();
        using var relay = LinkEmulator.For(h, link);
        using var content = TempContent.WithShippedPlayer(Arena);
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, content.Root, a => a.Client.LoadLevel("arena"), relay);
        using (ann)
        using (bob)
        {
            var (annHand, bobHand, annPlank, bobPlank) = OverThePlank(ann, bob);

            ann.Engine.MakeCurrent();
            annHand.StartBendFingers();
            OnlineGame.RunUntil(() => annHand.AttachedObject != null && bobPlank.Identity!.IsHeld, "ann to hold the plank, as bob hears it", ann, bob);

            // bob closes on the plank in ann's hand: it stays hers
            bob.Engine.MakeCurrent();
            bobHand.StartBendFingers();
            OnlineGame.Frames(40, ann, bob);
            Assert.True(bobHand.AttachedObject == null, "bob's hand took the plank out of ann's");
            Assert.Equal(1, annPlank.Identity!.ControllerActorNumber);

            // she lets go: his hand, still on it, has it, and both sides say so
            ann.Engine.MakeCurrent();
            annHand.StopBendFingers();
            OnlineGame.RunUntil(() => bobHand.AttachedObject != null && bobPlank.IsMine && annPlank.Identity!.IsHeld && annPlank.Identity.ControllerActorNumber == 2,
                "the plank to pass to bob's hand", ann, bob);
            OnlineGame.Frames(25, ann, bob);
            Assert.True(annHand.AttachedObject == null);
            var onBob = bob.Get("Plank").transform.position;
            Assert.True(onBob.Y > 0.8f, $"the plank fell out of bob's hand to {onBob}");
            OnlineGame.RunUntil(() => Vector3.Distance(ann.Get("Plank").transform.position, bob.Get("Plank").transform.position) < 0.03f, "ann to show the plank where bob has it", ann, bob);
        }
    }

    // each player brings a right and a left hand
    const int PerPlayer = 2;

    static int Hands(OnlineGame g)
    {
        g.Engine.MakeCurrent();
        int n = 0;
        g.Engine.ForEachObject(go => { if (go.GetComponent<HandPhysicsController>() != null && go.activeInHierarchy) n++; }, includeInactive: false);
        return n;
    }

    [Fact]
    public void ALeaversHandsGoEverywhereAndEachRejoinAddsExactlyOnePlayersHands()
    {
        using var h = new RoomHarness();
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => a.Session.LoadRoomScene());
        using (ann)
        using (bob)
        {
            OnlineGame.RunUntil(() => Hands(ann) == 2 * PerPlayer && Hands(bob) == 2 * PerPlayer, "two players' hands on both sides", ann, bob);
            string room = ann.Client.CurrentRoom!.Name;
            for (int round = 0; round < 2; round++)
            {
                bob.Engine.MakeCurrent();
                bob.Client.LeaveRoom();
                OnlineGame.RunUntil(() => Hands(ann) == PerPlayer, $"bob's hands to leave ann's kitchen (round {round})", ann, bob);
                bob.Engine.MakeCurrent();
                OnlineGame.RunUntil(() => bob.Client.State == Handful.Platform.Net.ClientState.Connected, "bob out of the room", ann, bob);
                Assert.True(bob.Client.JoinRoom(room));
                OnlineGame.RunUntil(() => Hands(ann) == 2 * PerPlayer && Hands(bob) == 2 * PerPlayer && bob.Session.LocalPlayer != null, $"bob back (round {round})", ann, bob);
                OnlineGame.Frames(10, ann, bob);
                Assert.Equal(2 * PerPlayer, Hands(ann));
                Assert.Equal(2 * PerPlayer, Hands(bob));
            }
            // the props ann's room shared stay when she goes; only her rig leaves
            int props = bob.Session.BoundCount;
            ann.Engine.MakeCurrent();
            ann.Client.LeaveRoom();
            OnlineGame.RunUntil(() => Hands(bob) == PerPlayer && bob.Client.IsMasterClient, "ann's hands to go and bob to be master", ann, bob);
            OnlineGame.Frames(5, ann, bob);
            Assert.Equal(props - 1, bob.Session.BoundCount);
            bob.Engine.MakeCurrent();
            Assert.True(bob.Engine.FindByPath("Player 1") == null);
        }
    }

    [Fact]
    public void TheNameTagSitsJustAboveTheHandNearAndFar()
    {
        using var h = new RoomHarness();
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => a.Session.LoadRoomScene());
        using (ann)
        using (bob)
        {
            OnlineGame.RunUntil(() => ann.Engine.FindByPath("Player 2") != null && bob.Engine.FindByPath("Player 1") != null, "both players on both sides", ann, bob);
            var tag = ann.Get("Player 2").GetComponent<PlayerNameTag>()!;
            var wrist = ann.Get("Player 2/Hand/Wrist").transform;
            var cam = ann.Get("Player 1/Camera").transform;
            bob.Engine.MakeCurrent();
            bob.Get("Player 2/Hand").GetComponent<NetHandRig>()!.enabled = false; // bob's hand holds still on ann's side
            foreach (float distance in new[] { 0.35f, 1f, 3f, 8f })
            {
                ann.Engine.MakeCurrent();
                cam.GetComponent<Handful.Game.HandInput.HandPhysicsCamera>()!.enabled = false;
                cam.position = wrist.position - cam.forward * distance;
                OnlineGame.Frames(2, ann, bob);
                ann.Engine.MakeCurrent();
                Assert.Equal("bob", tag.Shown);
                var camera = cam.GetComponent<Camera>()!;
                var hand = camera.WorldToScreenPoint(wrist.position);
                float handY = Screen.height - hand.Y; // from the top, as the tag's rectangle is
                var r = tag.ShownRect;
                Assert.InRange(hand.X, r.x, r.x + r.width); // over it, not beside it
                float above = handY - (r.y + r.height);
                // the hand's own top, then a few pixels: the nearer the camera, the bigger the hand
                float handTop = handY - (Screen.height - camera.WorldToScreenPoint(wrist.position + cam.up * tag.Height).Y);
                Assert.InRange(above, 0f, handTop + tag.Gap + 1f);
            }
        }
    }
}
