/*
 * Puts two clients into the room's kitchen scene with the shipped content and checks how each
 * shows the other player's hand, and what happens to hands, props and interface when someone
 * leaves or the service goes away. TwoInTheKitchen sets up the room and waits until each side has
 * the other's player. Pose builds a hand update byte by byte, so a test can send exact or
 * deliberately broken bodies through Bob's view and watch Ann's copy. Direct work on one game's
 * objects or clock comes after making that engine current.
 */
using System.Buffers.Binary;
using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests.Online;

/// <summary>The shipped player in the kitchen, two clients: the other player's hand follows, smoothly, and only real poses.</summary>
public class RemoteHandTests
{
    /// <summary>
    /// The null content root makes both games load the shipped content, and the session itself
    /// picks the room's scene.
    /// </summary>
    static (OnlineGame Ann, OnlineGame Bob) TwoInTheKitchen(RoomHarness h)
    {
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, null, a => a.Session.LoadRoomScene());
        // Each side waits for the other's player, the one that has to arrive over the network.
        OnlineGame.RunUntil(() => ann.Engine.FindByPath("Player 2") != null && bob.Engine.FindByPath("Player 1") != null, "both players on both sides", ann, bob);
        OnlineGame.Frames(3, ann, bob);
        return (ann, bob);
    }

    // layout 3: layout byte, the hand's slot (0 the right hand), flags, the sender's time, forearm pose, wrist pose, segment count, bends
    const int PosesAt = 7, CountAt = 7 + 56, BendsAt = CountAt + 1;

    /// <summary>
    /// Slot and flags stay zero, so the result speaks for the right hand. With 15 segments it is 64
    /// + 15 = 79 bytes long. Callers break a valid body afterwards by changing or cutting it.
    /// </summary>
    static byte[] Pose(float time, Vector3 forearm, Vector3 wrist, int segments, float bend)
    {
        var b = new byte[BendsAt + segments];
        b[0] = 3;
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(3), time);
        // A pose takes 28 bytes: three position floats, then four rotation floats. The rotation's
        // x, y and z are left at zero, which with w = 1 means no rotation.
        void Put(int at, Vector3 p)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), p.X);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 4), p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 8), p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 24), 1f); // identity rotation: w
        }
        Put(PosesAt, forearm);
        // The wrist starts at 7 + 28 = 35 and ends at 62, right before the count at 63.
        Put(PosesAt + 28, wrist);
        b[CountAt] = (byte)segments;
        // A bend runs from 0 to 1 and is scaled to a byte, the fraction dropped: 0.5 gives 127 and
        // 1 gives 255. Values outside that range do not fit.
        for (int i = 0; i < segments; i++) b[BendsAt + i] = (byte)(bend * 255);
        return b;
    }

    [Fact]
    public void TheOtherPlayersHandIsKinematicAndEasesToEachReceivedPoseIgnoringBrokenOnes()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoInTheKitchen(h);
        using (ann)
        using (bob)
        {
            // ann's copy of bob's hand only follows; bob's own steers itself
            var remote = ann.Get("Player 2/Hand");
            Assert.True(remote.GetComponent<NetHandRig>()!.IsRemote);
            Assert.False(remote.GetComponent<HandPhysicsController>()!.enabled);
            Assert.False(remote.GetComponent<HandPhysicsStandaloneInput>()!.enabled);
            Assert.True(ann.Get("Player 2/Hand/Forearm").GetComponent<Rigidbody>()!.isKinematic);
            var own = bob.Get("Player 2/Hand");
            Assert.False(own.GetComponent<NetHandRig>()!.IsRemote);
            Assert.True(own.GetComponent<HandPhysicsController>()!.enabled);
            Assert.False(bob.Get("Player 2/Hand/Forearm").GetComponent<Rigidbody>()!.isKinematic);

            // each side names the other's hand, never its own
            OnlineGame.Frames(3, ann, bob);
            Assert.Equal("bob", ann.Get("Player 2").GetComponent<PlayerNameTag>()!.Shown);
            Assert.Null(ann.Get("Player 1").GetComponent<PlayerNameTag>()!.Shown);
            Assert.Equal("ann", bob.Get("Player 1").GetComponent<PlayerNameTag>()!.Shown);
            Assert.Null(bob.Get("Player 2").GetComponent<PlayerNameTag>()!.Shown);

            // bob's rigs fall silent; bob then speaks for the right hand by hand
            bob.Engine.MakeCurrent();
            // An enabled rig would keep sending Bob's real pose and mix it with the hand-made
            // ones.
            own.GetComponent<NetHandRig>()!.enabled = false;
            bob.Get("Player 2/LeftHand").GetComponent<NetHandRig>()!.enabled = false;
            var view = bob.Get("Player 2").GetComponent<NetView>()!;
            var forearm = ann.Get("Player 2/Hand/Forearm").transform;
            // Lets updates already on their way arrive and the easing finish, so the position read
            // next is one at rest.
            OnlineGame.Frames(10, ann, bob);
            var before = forearm.position;

            // broken bodies, and the other hand's, change nothing here
            bob.Engine.MakeCurrent();
            // The sender's time in an update is Bob's clock, hence Bob's engine is current when it
            // is read.
            float now = Time.time;
            var nan = Pose(now, new Vector3(float.NaN, 1, 1), Vector3.One, 15, 0);
            // From here on the bodies aim one unit to the side, so accepting any of them would
            // visibly move the forearm.
            var badLayout = Pose(now, before + Vector3.UnitX, before, 15, 0); badLayout[0] = 9;
            // Forty bytes hold the header and the whole forearm pose (7 to 34) but break off
            // inside the wrist's, so a reader that applied the parts as it went would move the
            // forearm.
            var cut = Pose(now, before + Vector3.UnitX, before, 15, 0)[..40];
            // Claims 200 bends where only 15 follow.
            var tooMany = Pose(now, before + Vector3.UnitX, before, 15, 0); tooMany[CountAt] = 200;
            var noTime = Pose(float.NaN, before + Vector3.UnitX, before, 15, 0);
            var leftHands = Pose(now, before + Vector3.UnitX, before, 15, 0); leftHands[1] = 1; // the left hand's update is not the right hand's
            foreach (var junk in new[] { nan, badLayout, cut, tooMany, noTime, leftHands, Array.Empty<byte>() })
            {
                bob.Engine.MakeCurrent();
                view.SendState(junk);
                OnlineGame.Frames(5, ann, bob);
                // Compared exactly: not even a small drift is accepted.
                Assert.Equal(before, forearm.position);
            }
            // A broken body must be turned down without an exception reaching Ann's log either.
            Assert.DoesNotContain(ann.Engine.LogCapture.Snapshot(), e => e.KindName == "Exception");

            // a real pose is eased into, not jumped to, and then held; the fingers bend to it
            var target = before + new Vector3(0.3f, 0, 0);
            bob.Engine.MakeCurrent();
            Assert.True(view.SendState(Pose(Time.time, target, target + new Vector3(0, 0, 0.2f), 15, 1f)));
            var rig = remote.GetComponent<NetHandRig>()!;
            // Neither game has been stepped or serviced since the send, so the count cannot
            // include the new pose yet.
            int received = rig.StatesReceived;
            // in no frames of either game: counted in frames, the time the pose spent on its way on
            // a loaded machine came to more than the hand is shown behind, and it was shown at once
            OnlineGame.ServiceUntil(() => rig.StatesReceived > received, "the pose to arrive", ann, bob);
            // One frame of 0.02 seconds for Ann alone: enough to begin the move, too little to
            // complete it.
            OnlineGame.Frames(1, ann);
            float first = forearm.position.X - before.X;
            Assert.True(first > 0f && first < 0.3f - 1e-3f, $"after one frame the hand is {first} of 0.3 along: it should be on its way");
            // Twenty more frames are 0.4 seconds of game time, by which the hand must have arrived
            // and be holding still.
            OnlineGame.Frames(20, ann, bob);
            Assert.True(Vector3.Distance(forearm.position, target) < 1e-3f, $"the hand is at {forearm.position}, sent {target}");
            var bent = ann.Get("Player 2/Hand/Wrist/Thumb/Thumb1").transform.localRotation;
            var rest = bob.Get("Player 2/Hand/Wrist/Thumb/Thumb1").transform.localRotation; // bob's own, never bent
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is taken because q and -q are the same rotation, and the cap at 1
            // keeps rounding from turning the result into NaN. A dot of about 0.966 gives 30
            // degrees.
            float degrees = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(bent, rest)))) * 180f / MathF.PI;
            Assert.True(degrees > 30f, $"the remote thumb is only {degrees} degrees from rest");
        }
    }

    [Fact]
    public void ALeaversHandGoesWithThemAndTheNewMasterTakesTheProps()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoInTheKitchen(h);
        using (ann)
        using (bob)
        {
            var cup = bob.Get("Kitchen/Props/Cup1").GetComponent<NetView>()!;
            // Ann created the room and is its master, so the props are hers at first.
            Assert.False(cup.IsMine);
            ann.Engine.MakeCurrent();
            ann.Client.LeaveRoom();
            // Becoming master and owning the cup are separate effects of Ann's leaving, so both
            // are awaited.
            OnlineGame.RunUntil(() => bob.Client.IsMasterClient && cup.IsMine, "bob to become master and take the cup", ann, bob);
            OnlineGame.Frames(5, ann, bob);
            Assert.Equal(new[] { "bob" }, bob.Client.CurrentRoom!.Players.Select(p => p.NickName).ToArray());
            bob.Engine.MakeCurrent();
            Assert.True(bob.Engine.FindByPath("Player 1") == null, "ann's hand stayed behind when she left");
        }
    }

    [Fact]
    public void LeaveOnThePlayersInterfaceLeavesTheRoomForTheMenu()
    {
        using var h = new RoomHarness();
        var (ann, bob) = TwoInTheKitchen(h);
        using (ann)
        using (bob)
        {
            Assert.True(ann.Get("Player 1/Interface").activeInHierarchy);
            OnlineGame.Frames(2, ann, bob);
            Assert.Equal("Room: " + ann.Client.CurrentRoom!.Name, ann.Get("Player 1/Interface/Room/RoomName").GetComponent<Text>()!.text);
            // The host mark goes to Ann, who created the room.
            Assert.Equal("ann (host), bob", ann.Get("Player 1/Interface/Room/Players").GetComponent<Text>()!.text);
            ann.Engine.MakeCurrent();
            // Raises the click directly, with no pointer involved.
            ann.Get("Player 1/Interface/Room/Leave").GetComponent<Button>()!.onClick.Invoke();
            // Bob's player count shows that the leave reached the room and not just Ann's own
            // client.
            OnlineGame.RunUntil(() => ann.Engine.ActiveSceneName == "menu" && !ann.Client.InRoom && bob.Client.CurrentRoom!.PlayerCount == 1,
                "ann back at the menu and out of the room", ann, bob);
            // Waits separately, after the menu is loaded: Get fails the test at once when the path
            // is missing, so Flow has to exist before it is polled.
            OnlineGame.RunUntil(() => ann.Get("Flow").GetComponent<StateMachine>()!.ActiveStateName == "Lobby", "ann's menu in the lobby", ann, bob);
        }
    }

    [Fact]
    public void WhenTheServiceGoesAwayTheOwnHandStaysAndTheOtherGoes()
    {
        // Not a using declaration, because the harness is disposed midway through the test, while
        // both games still run.
        var h = new RoomHarness();
        var (ann, bob) = TwoInTheKitchen(h);
        using (ann)
        using (bob)
        {
            h.Dispose();
            // Nobody leaves here; each client has to find out for itself that the connection is
            // gone.
            OnlineGame.RunUntil(() => !ann.Client.IsConnected && !bob.Client.IsConnected, "both to notice", ann, bob);
            OnlineGame.Frames(3, ann, bob);
            ann.Engine.MakeCurrent();
            Assert.True(ann.Engine.FindByPath("Player 1") != null, "ann lost her own hand");
            Assert.True(ann.Engine.FindByPath("Player 2") == null, "bob's hand stayed on ann's side");
            // Ann's hand must still be steered and seen through her camera, not merely exist.
            Assert.True(ann.Get("Player 1/Hand").GetComponent<Handful.Game.Hand.HandPhysicsController>()!.enabled);
            Assert.True(ann.Get("Player 1/Camera").activeSelf);
            Assert.Null(ann.Get("Kitchen/Props/Cup1").GetComponent<NetView>()!.Identity); // the props are the kitchen's own again
        }
    }
}
