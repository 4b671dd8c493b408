using Handful.Game.Online;
using Handful.Platform.Net;

namespace Handful.Rooms.Tests.Online;

/// <summary>
/// What a game binds the scene's shared names to, should a service let through what ours refuses
/// (another build of it, a node of a cluster run by someone else): only objects of the room, once.
/// </summary>
public class SceneBindingTests
{
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "name": "Box", "position": [2, 0.25, 2], "components": [ {"type": "BoxCollider", "size": [0.3, 0.3, 0.3]}, {"type": "Rigidbody", "mass": 1} ] } ] }
        """;

    [Theory]
    [InlineData(NetObjectFlags.None, 2)]      // a player's object under the player's name, not its rig
    [InlineData(NetObjectFlags.PlayerRig, 1)] // a second rig of a player who has one
    public void APlayerIsBuiltOnlyFromThatPlayersOneRig(NetObjectFlags flags, int owner)
    {
        using var h = new RoomHarness();
        using var content = TempContent.WithShippedPlayer(Arena);
        using var ann = InTheArena(h, content);
        int players = ann.Engine.Roots.Count(g => g.name.StartsWith("Player ", StringComparison.Ordinal));
        var forged = new NetObject(ann.Client, new InstantiatedMsg(999, owner, owner, flags, "templates/player.json@arena", Vector3.Zero, Quaternion.Identity));
        ((IRoomClientListener)ann.Session).OnInstantiated(forged);
        OnlineGame.Frames(5, ann);
        Assert.Null(ann.Session.Find(forged));
        Assert.Equal(players, ann.Engine.Roots.Count(g => g.name.StartsWith("Player ", StringComparison.Ordinal)));
    }

    static OnlineGame InTheArena(RoomHarness h, TempContent content)
    {
        var ann = new OnlineGame(h, "ann", content.Root);
        ann.Session.Connect();
        OnlineGame.RunUntil(() => ann.Client.IsConnected, "ann to connect", ann);
        Matchmaking.Create(ann.Client, RoomKinds.Kitchen, visible: true, 2, "r");
        OnlineGame.RunUntil(() => ann.Client.InRoom, "ann's room", ann);
        ann.Engine.MakeCurrent();
        ann.Client.LoadLevel("arena");
        OnlineGame.RunUntil(() => ann.Session.BoundCount == 2, "ann's player and the box", ann);
        return ann;
    }

    [Theory]
    [InlineData(NetObjectFlags.Takeover, 2)]                            // a player's own object under the scene's name
    [InlineData(NetObjectFlags.RoomObject | NetObjectFlags.Takeover, 0)] // a second object of the room for the same body
    public void AScenePropNameBindsOnlyTheRoomsFirstObjectForIt(NetObjectFlags flags, int owner)
    {
        using var h = new RoomHarness();
        using var content = TempContent.WithShippedPlayer(Arena);
        using var ann = InTheArena(h, content);
        var box = ann.Get("Box").GetComponent<NetView>()!;
        var shared = box.Identity!;

        // what a lax service would hand on: another object named for the box
        var forged = new NetObject(ann.Client, new InstantiatedMsg(shared.ViewId + 100, owner, owner == 0 ? ann.Client.LocalActorNumber : owner, flags, shared.Prefab, Vector3.Zero, Quaternion.Identity));
        ((IRoomClientListener)ann.Session).OnInstantiated(forged);
        OnlineGame.Frames(5, ann);
        Assert.Same(shared, box.Identity);
        Assert.Equal(2, ann.Session.BoundCount);
        Assert.Null(ann.Session.Find(forged));
    }
}
