/*
 * Runs two game clients, ann and bob, against one service on loopback and checks which parts of a
 * player or prop each side shows or controls. Each test writes a player template and an arena into
 * temporary content, and TwoInTheArena brings both clients to the point where all shared objects
 * are bound. From there a test acts on one side and steps both engines together until the other
 * side shows the result. With two engines in one process, a test makes one current before it
 * touches that side's bodies, components or statics such as Camera.allCameras.
 */
using Handful.Game;
using Handful.Game.Hand;
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests.Online;

/// <summary>Players instantiated over a real service on loopback: one camera and interface per client, names, shared props.</summary>
public class PerPlayerSetupTests
{
    /// <summary>
    /// The two dollar signs make double braces the holes, so the JSON's single braces stay literal;
    /// keep the spaces between closing braces, as two in a row would be read as a hole's end. The
    /// flags are spelled out because a C# bool formats as "True", which is not JSON.
    /// </summary>
    static string Template(bool uiActive, bool camActive) => $$"""
        { "object": { "name": "Player",
            "components": [ {"type": "NetView"}, {"type": "PhotonDisabler", "Canvas": "./UI", "Camera": "./Cam"}, {"type": "set_name"} ],
            "children": [
              { "name": "UI", "active": {{(uiActive ? "true" : "false")}}, "components": [ {"type": "Canvas"} ] },
              { "name": "Cam", "active": {{(camActive ? "true" : "false")}}, "components": [ {"type": "Camera"} ] } ] } }
        """;

    /// <summary>
    /// Box is the one object here with a Rigidbody, and the one the tests expect to be shared. It
    /// is 0.5 high and centred at 0.25, so it rests on the floor's top: -0.5 plus half of 1 is 0.
    /// </summary>
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "name": "Box", "position": [0, 0.25, 2], "components": [ {"type": "BoxCollider", "size": [0.5, 0.5, 0.5]}, {"type": "Rigidbody", "mass": 1} ] } ] }
        """;

    /// <summary>Ann creates a room and takes it into the arena; Bob joins at random and follows her there.</summary>
    static (OnlineGame Ann, OnlineGame Bob) TwoInTheArena(RoomHarness h, TempContent content)
    {
        var (ann, bob) = OnlineGame.MeetInAKitchenRoom(h, content.Root, a => a.Client.LoadLevel("arena"));
        // Three bound objects are Player 1, Player 2 and the Box; HandSpawn and Floor are not
        // counted. Another shared prop in the arena would change this number.
        OnlineGame.RunUntil(() => ann.Session.BoundCount == 3 && bob.Session.BoundCount == 3, "both players and the box on both sides", ann, bob);
        OnlineGame.Frames(3, ann, bob); // the players' first frames
        return (ann, bob);
    }

    /// <summary>
    /// Looks at both player copies on one client, then counts the enabled cameras of the whole
    /// engine, so a stray camera outside the players fails too. It leaves g's engine current.
    /// </summary>
    static void AssertOwnCameraAndInterfaceOnly(OnlineGame g, string own)
    {
        foreach (var player in new[] { "Player 1", "Player 2" })
        {
            bool mine = player == own;
            Assert.Equal(mine, g.Get(player + "/UI").activeSelf);
            Assert.Equal(mine, g.Get(player + "/Cam").activeSelf);
        }
        g.Engine.MakeCurrent();
        var cameras = Camera.allCameras.Where(c => c.isActiveAndEnabled).ToList();
        Assert.Single(cameras);
        Assert.Equal(own + "/Cam", cameras[0].gameObject.path);
    }

    /// <summary>
    /// With both off, a client has to switch its own parts on; with both on, it has to switch the
    /// other player's off. The mixed row shows that interface and camera are set independently of
    /// each other.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void EachClientKeepsOnlyItsOwnCameraAndInterfaceWhateverTheTemplateSays(bool uiActive, bool camActive)
    {
        using var h = new RoomHarness();
        using var content = new TempContent(Template(uiActive, camActive), Arena);
        var (ann, bob) = TwoInTheArena(h, content);
        using (ann)
        using (bob)
        {
            AssertOwnCameraAndInterfaceOnly(ann, "Player 1");
            AssertOwnCameraAndInterfaceOnly(bob, "Player 2");

            // names come from the owners, on every copy
            foreach (var g in new[] { ann, bob })
            {
                g.Engine.MakeCurrent();
                // Four copies are read, two on each client, so ann's copy of bob's player must say
                // "bob" and not the name of the client showing it.
                foreach (var (player, owner) in new[] { ("Player 1", "ann"), ("Player 2", "bob") })
                {
                    var n = g.Get(player).GetComponent<set_name>()!;
                    n.Get();
                    Assert.Equal(owner, n.namer);
                }
            }

            // ann tries to hand her player to bob: a player is nobody else's, so the service keeps
            // it hers, and the cameras and interfaces stay as they were
            var annPlayer = ann.Get("Player 1").GetComponent<NetView>()!;
            // Read before the attempt, so the wait below looks for an increase and an earlier
            // refusal cannot satisfy it.
            long refused = h.Server.Counters.Unauthorized;
            // True here means only that the request went out; the decision is the service's and
            // shows up later in its counter.
            Assert.True(annPlayer.TransferOwnership(bob.Client.LocalActorNumber));
            var bobsCopy = bob.Get("Player 1").GetComponent<NetView>()!;
            OnlineGame.RunUntil(() => h.Server.Counters.Unauthorized > refused, "the service to refuse the transfer", ann, bob);
            // These frames give a wrongly granted transfer time to reach either client before
            // ownership is checked.
            OnlineGame.Frames(5, ann, bob);
            Assert.True(annPlayer.IsMine);
            Assert.False(bobsCopy.IsMine);
            AssertOwnCameraAndInterfaceOnly(ann, "Player 1");
            AssertOwnCameraAndInterfaceOnly(bob, "Player 2");
        }
    }

    [Fact]
    public void TheMastersPropsAreFollowedAndAHoldTakesThemUntilLetGo()
    {
        using var h = new RoomHarness();
        using var content = new TempContent(Template(false, false), Arena);
        var (ann, bob) = TwoInTheArena(h, content);
        using (ann)
        using (bob)
        {
            var annBox = ann.Get("Box");
            var bobBox = bob.Get("Box");
            Assert.True(annBox.GetComponent<NetView>()!.IsMine); // the master's
            Assert.False(bobBox.GetComponent<NetView>()!.IsMine);

            // ann knocks her box away; bob's follows it there
            ann.Engine.MakeCurrent();
            // The body is moved on the controlling side only. The new spot keeps y at 0.25 and
            // stays on the 20 wide floor, so the box comes to rest there and bob's copy can settle
            // within 0.05 of it.
            annBox.GetComponent<Rigidbody>()!.position = new Vector3(3f, 0.25f, 2f);
            OnlineGame.RunUntil(() => Vector3.Distance(bobBox.transform.position, new Vector3(3f, 0.25f, 2f)) < 0.05f, "bob's box to follow ann's", ann, bob);

            // bob's hand holds it: bob controls it while held, and ann's follows bob's
            bob.Engine.MakeCurrent();
            // The component alone stands for the grab: no ownership call is made here, so its
            // presence has to bring about the takeover.
            var hold = bobBox.AddComponent<AttachedObject>();
            // Both halves matter: bob must have gained control and ann must have given it up
            // before his move can be the one that counts.
            OnlineGame.RunUntil(() => bobBox.GetComponent<NetView>()!.IsMine && !annBox.GetComponent<NetView>()!.IsMine, "the hold to take the box", ann, bob);
            bob.Engine.MakeCurrent();
            bobBox.GetComponent<Rigidbody>()!.position = new Vector3(-2f, 0.25f, 2f);
            OnlineGame.RunUntil(() => Vector3.Distance(annBox.transform.position, new Vector3(-2f, 0.25f, 2f)) < 0.05f, "ann's box to follow bob's", ann, bob);

            // let go: the master simulates it again
            bob.Engine.MakeCurrent();
            // Only the hold is removed, not the box. Control must then return to ann as master,
            // although bob was the last to move it.
            Object.Destroy(hold);
            OnlineGame.RunUntil(() => annBox.GetComponent<NetView>()!.IsMine && !bobBox.GetComponent<NetView>()!.IsMine, "the box to go back to the master", ann, bob);
        }
    }

    [Fact]
    public void WhenTheMasterLoadsAnotherSceneEveryoneFollowsWithFreshPlayersAndProps()
    {
        using var h = new RoomHarness();
        using var content = new TempContent(Template(false, false), Arena);
        // The yard is the arena's text with two names swapped. The quotes are part of the search,
        // so "BoxCollider" is left alone while "Box" becomes "Crate".
        content.AddScene("yard", Arena.Replace("\"arena\"", "\"yard\"").Replace("\"Box\"", "\"Crate\""));
        var (ann, bob) = TwoInTheArena(h, content);
        using (ann)
        using (bob)
        {
            ann.Engine.MakeCurrent();
            Assert.True(ann.Client.LoadLevel("yard"));
            // The bound count is already 3 in the arena, so the scene names are what keep this
            // wait from passing before anyone has moved.
            OnlineGame.RunUntil(() => ann.Session.BoundCount == 3 && bob.Session.BoundCount == 3
                && ann.Engine.ActiveSceneName == "yard" && bob.Engine.ActiveSceneName == "yard", "both in the yard with both players and the crate", ann, bob);
            OnlineGame.Frames(10, ann, bob);
            foreach (var g in new[] { ann, bob })
            {
                // the arena's players went with the arena; one of each player, and the yard's crate, remain
                var prefabs = g.Client.Objects.Values.Select(o => o.Prefab).OrderBy(p => p).ToArray();
                Assert.Equal(new[] { "prop#0@yard", "templates/player.json@yard", "templates/player.json@yard" }, prefabs);
                Assert.Equal(3, g.Session.BoundCount);
                Assert.True(g.Get("Crate").GetComponent<NetView>()!.Identity != null);
            }
            AssertOwnCameraAndInterfaceOnly(ann, "Player 1");
            AssertOwnCameraAndInterfaceOnly(bob, "Player 2");
        }
    }

    [Fact]
    public void AnUnsetInterfaceIsSkippedAndTheCameraIsStillSet()
    {
        // The camera starts switched on, so the other player's copy passes only if the setup goes
        // on past the null interface and turns that camera off.
        using var h = new RoomHarness();
        // the interface is not linked: it keeps its template state (on) everywhere
        using var content = new TempContent(Template(true, true).Replace("\"Canvas\": \"./UI\"", "\"Canvas\": null"), Arena);
        var (ann, bob) = TwoInTheArena(h, content);
        using (ann)
        using (bob)
        {
            foreach (var (g, own) in new[] { (ann, "Player 1"), (bob, "Player 2") })
                foreach (var player in new[] { "Player 1", "Player 2" })
                {
                    Assert.True(g.Get(player + "/UI").activeSelf);
                    Assert.Equal(player == own, g.Get(player + "/Cam").activeSelf);
                }
        }
    }
}
