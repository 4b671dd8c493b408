using Handful.Game.Hand;
using Handful.Game.Online;
using Handful.Platform.Core;

namespace Handful.Rooms.Tests.Online;

/// <summary>A player's two hands against the service's limit of two holds: a third take goes unanswered, and the hand may still take it later.</summary>
public class HoldLimitTests
{
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "name": "Box1", "position": [2, 0.25, 2], "components": [ {"type": "BoxCollider", "size": [0.3, 0.3, 0.3]}, {"type": "Rigidbody", "mass": 1} ] },
            { "name": "Box2", "position": [3, 0.25, 2], "components": [ {"type": "BoxCollider", "size": [0.3, 0.3, 0.3]}, {"type": "Rigidbody", "mass": 1} ] },
            { "name": "Box3", "position": [4, 0.25, 2], "components": [ {"type": "BoxCollider", "size": [0.3, 0.3, 0.3]}, {"type": "Rigidbody", "mass": 1} ] } ] }
        """;

    [Fact]
    public void AThirdTakeRefusedWhileBothHandsHoldIsAskedAgainOnceAHandIsFree()
    {
        using var h = new RoomHarness();
        using var content = TempContent.WithShippedPlayer(Arena);
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, content.Root, a => a.Client.LoadLevel("arena"));
        using var annGame = ann;
        using var bobGame = bob;
        OnlineGame.RunUntil(() => ann.Session.BoundCount == 5 && bob.Session.BoundCount == 5, "both players and the boxes on both sides", ann, bob);
        var boxes = new[] { bob.Get("Box1"), bob.Get("Box2"), bob.Get("Box3") };
        NetView View(int i) => boxes[i].GetComponent<NetView>()!;
        bool Held(int i) => View(i).IsMine && View(i).Identity!.IsHeld;

        bob.Engine.MakeCurrent();
        var first = boxes[0].AddComponent<AttachedObject>();
        boxes[1].AddComponent<AttachedObject>();
        OnlineGame.RunUntil(() => Held(0) && Held(1), "bob's two holds", ann, bob);

        // the closing fingers touch a third: the take goes out and the service keeps the box the master's
        bob.Engine.MakeCurrent();
        boxes[2].GetComponent<NetProp>()!.ClaimByLocalHand();
        long refused = h.Server.Counters.Unauthorized;
        OnlineGame.RunUntil(() => h.Server.Counters.Unauthorized > refused, "the third take to be refused", ann, bob);
        OnlineGame.Frames(30, ann, bob); // the touch is over
        Assert.False(View(2).IsMine);

        // a hand lets go, and the next grab of the third box takes it
        bob.Engine.MakeCurrent();
        Object.Destroy(first);
        OnlineGame.RunUntil(() => !View(0).IsMine, "the first box to go back to the master", ann, bob);
        bob.Engine.MakeCurrent();
        boxes[2].AddComponent<AttachedObject>();
        OnlineGame.RunUntil(() => Held(2), "the third box in bob's hand", ann, bob);
    }
}
