/*
 * Plays two networked games in one process, Ann as the room's master and Bob as the joiner, and
 * follows control of one physics block through grab, lift and release. The test works Bob's hand
 * controller directly and advances both engines together through OnlineGame, waiting at each stage
 * for the state it needs on either side. The stages build on each other: the lift needs the grab,
 * and the hand-back needs Bob to have gained control first.
 */
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;

namespace Handful.Rooms.Tests.Online;

/// <summary>The shipped player grabbing a shared prop on a client that is not the master.</summary>
public class NetworkedGrabTests
{
    // Bob (actor 2) appears with his left hand 0.45 along X from the spawn point; a block waits under that palm on a thin post.
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "name": "Post", "position": [0.45, 0.42, 0], "components": [ {"type": "BoxCollider", "size": [0.03, 0.84, 0.03]} ] },
            { "name": "Block", "position": [0.45, 0.9, 0], "components": [ {"type": "BoxCollider", "size": [0.12, 0.12, 0.12]}, {"type": "Rigidbody", "mass": 0.3} ] } ] }
        """;

    [Theory]
    [InlineData("direct")]
    [InlineData("internet")]
    public void BobsLeftHandTakesTheBlockWhileHoldingItAndAnnSeesItCarried(string link)
    {
        using var h = new RoomHarness();
        using var relay = LinkEmulator.For(h, link);
        using var content = TempContent.WithShippedPlayer(Arena);
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, content.Root, a => a.Client.LoadLevel("arena"), relay);
        using var annGame = ann;
        using var bobGame = bob;
        // MeetInAKitchenRoom returns once Bob's join is requested, so this wait covers his join,
        // the scene load and the binding of three objects: two players and the block.
        OnlineGame.RunUntil(() => ann.Session.BoundCount == 3 && bob.Session.BoundCount == 3, "both players and the block on both sides", ann, bob);
        OnlineGame.Frames(20, ann, bob);

        var hand = bob.Get("Player 2/LeftHand");
        hand.GetComponent<HandPhysicsStandaloneInput>()!.enabled = false; // the test steers
        var controller = hand.GetComponent<HandPhysicsController>()!;
        var bobBlock = bob.Get("Block");
        var annBlock = ann.Get("Block");
        Assert.False(bobBlock.GetComponent<NetView>()!.IsMine);

        // The last Get above left Ann's engine current, so Bob's is put back before his controller
        // is used.
        bob.Engine.MakeCurrent();
        controller.StartBendFingers();
        OnlineGame.RunUntil(() => controller.AttachedObject != null, "bob's hand to grab the block", ann, bob);
        Assert.Same(bobBlock, controller.AttachedObject!.gameObject);
        OnlineGame.RunUntil(() => bobBlock.GetComponent<NetView>()!.IsMine, "the block to pass to bob", ann, bob);

        // bob lifts it; ann's copy rises with it
        for (int i = 0; i < 40; i++)
        {
            bob.Engine.MakeCurrent();
            controller.MoveForearm(Vector3.UnitY);
            OnlineGame.Frames(1, ann, bob);
        }
        controller.MoveForearm(Vector3.Zero);
        // The block starts at 0.9, its half height of 0.06 above the post's top at 0.84. Passing
        // 1.0 therefore takes a rise of more than 0.1, which settling on the post cannot give.
        float lifted = bobBlock.transform.position.Y;
        Assert.True(lifted > 1.0f, $"bob lifted the block only to {lifted}");
        OnlineGame.RunUntil(() => MathF.Abs(annBlock.transform.position.Y - bobBlock.transform.position.Y) < 0.03f, "ann's block to rise with bob's", ann, bob);

        // bob lets go: the master simulates it again
        bob.Engine.MakeCurrent();
        controller.StopBendFingers();
        OnlineGame.RunUntil(() => annBlock.GetComponent<NetView>()!.IsMine && !bobBlock.GetComponent<NetView>()!.IsMine, "the block to go back to ann", ann, bob);
    }
}
