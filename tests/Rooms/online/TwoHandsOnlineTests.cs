using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;

namespace Handful.Rooms.Tests.Online;

/// <summary>Two players of two hands each in one loopback room: every hand shared, the steered one relayed.</summary>
public class TwoHandsOnlineTests
{
    static readonly string[] Players = { "Player 1", "Player 2" };
    static readonly string[] HandNames = { "Hand", "LeftHand" };

    [Fact]
    public void FourHandsOnEachSideEachFollowingItsOwnerAndTheTagRidesTheHandBobSteers()
    {
        using var h = new RoomHarness();
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => a.Session.LoadRoomScene());
        using (ann)
        using (bob)
        {
            OnlineGame.RunUntil(() => ann.Engine.FindByPath("Player 2") != null && bob.Engine.FindByPath("Player 1") != null, "both players on both sides", ann, bob);
            OnlineGame.Frames(5, ann, bob);
            foreach (var (g, me) in new[] { (ann, "Player 1"), (bob, "Player 2") })
                foreach (var player in Players)
                    foreach (var hand in HandNames)
                    {
                        var rig = g.Get($"{player}/{hand}").GetComponent<NetHandRig>()!;
                        Assert.Equal(player != me, rig.IsRemote);
                        Assert.Equal(hand == "Hand" ? 0 : 1, rig.Slot);
                    }

            // bob passes control to his left hand, as the on-screen Switch button does
            bob.Engine.MakeCurrent();
            var bobs = bob.Get("Player 2").GetComponent<HandSwitcher>()!;
            bobs.SwitchHands();
            Assert.Equal(1, bobs.Steered);
            var copy = ann.Get("Player 2").GetComponent<HandSwitcher>()!;
            OnlineGame.RunUntil(() => copy.Steered == 1, "ann to see bob steer his left hand", ann, bob);
            // a copy of another client's player has no hand to hand control to
            ann.Engine.MakeCurrent();
            copy.SwitchHands();
            Assert.Equal(1, copy.Steered);

            // bob moves his left hand up: on ann's side that copy rises with it and the right one stays
            var left = bob.Get("Player 2/LeftHand");
            left.GetComponent<HandPhysicsStandaloneInput>()!.enabled = false; // the test steers
            var controller = left.GetComponent<HandPhysicsController>()!;
            var annLeft = ann.Get("Player 2/LeftHand/Wrist").transform;
            var annRight = ann.Get("Player 2/Hand/Wrist").transform;
            var leftBefore = annLeft.position;
            var rightBefore = annRight.position;
            for (int i = 0; i < 30; i++)
            {
                bob.Engine.MakeCurrent();
                controller.MoveForearm(Vector3.UnitY * 0.3f);
                OnlineGame.Frames(1, ann, bob);
            }
            var bobLeft = bob.Get("Player 2/LeftHand/Wrist").transform;
            OnlineGame.RunUntil(() => Vector3.Distance(annLeft.position, bobLeft.position) < 0.01f, "ann's copy of bob's left hand to catch up", ann, bob);
            Assert.True(annLeft.position.Y - leftBefore.Y > 0.1f, $"bob's left hand rose only from {leftBefore} to {annLeft.position} on ann's side");
            Assert.True(Vector3.Distance(annRight.position, rightBefore) < 0.01f, $"bob's right hand moved from {rightBefore} to {annRight.position} on ann's side");

            // the name tag is over the steered hand, not the other
            OnlineGame.Frames(2, ann, bob);
            ann.Engine.MakeCurrent();
            var tag = ann.Get("Player 2").GetComponent<PlayerNameTag>()!;
            Assert.Equal("bob", tag.Shown);
            var camera = ann.Get("Player 1/Camera").GetComponent<Camera>()!;
            float leftX = camera.WorldToScreenPoint(annLeft.position).X, rightX = camera.WorldToScreenPoint(annRight.position).X;
            var r = tag.ShownRect;
            Assert.InRange(leftX, r.x, r.x + r.width);
            Assert.False(rightX >= r.x && rightX <= r.x + r.width, $"the tag {r.x}..{r.x + r.width} also covers the right hand at {rightX}");
        }
    }
}
