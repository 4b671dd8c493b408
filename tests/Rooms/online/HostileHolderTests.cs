using System.Buffers.Binary;
using Handful.Game.Online;
using Handful.Game.Range;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Net;
using LiteNetLib;
using Handful.Tests;

namespace Handful.Rooms.Tests.Online;

/// <summary>
/// A hostile client of our own takes the pistol of a game's room and sends what it likes for it:
/// the game sets off only the shots the gun as shown there could have fired, and moves it no
/// further in one update than a hand could.
/// </summary>
public class HostileHolderTests
{
    const string Arena = """
        { "name": "arena", "physics": {"gravity": [0, -9.81, 0]}, "time": {"fixedDeltaTime": 0.02},
          "objects": [
            { "name": "HandSpawn", "position": [0, 1, 0] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ {"type": "BoxCollider", "size": [20, 1, 20]} ] },
            { "template": "templates/guns/pistol.json", "position": [0.75, 0.05, 0.02], "rotation": [90, -90, 0] } ] }
        """;

    static string Shipped(string file) => File.ReadAllText(Path.Combine(new ContentLoader().ContentRoot, file));

    static TempContent Content()
    {
        var content = TempContent.WithShippedPlayer(Arena);
        foreach (var dir in new[] { "guns", "weapons" })
        {
            Directory.CreateDirectory(Path.Combine(content.Root, "templates", dir));
            File.WriteAllText(Path.Combine(content.Root, "templates", dir, "pistol.json"), Shipped($"templates/{dir}/pistol.json"));
        }
        return content;
    }

    uint _seq;

    void Send(Probe p, int view, ReadOnlySpan<byte> body)
    {
        var w = new WireWriter();
        StateMsg.Write(w, view, ++_seq, body);
        p.Client.SendRaw(w.Span, DeliveryMethod.ReliableOrdered);
    }

    void Shoot(Probe p, int view, int number, Vector3 origin)
    {
        Span<byte> body = stackalloc byte[ShotNumbers.BodySize];
        body[0] = ShotNumbers.Tag;
        BinaryPrimitives.WriteInt32LittleEndian(body.Slice(1), number);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(5), origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(9), origin.Y);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(13), origin.Z);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(25), 1f); // straight down
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(21), -1f);
        Send(p, view, body);
    }

    static void Run(RoomHarness h, OnlineGame game, Func<bool> condition, string what)
    {
        Assert.True(RealTime.Until(condition, RoomHarness.Timeout, () =>
        {
            h.Pump();
            game.Tick();
        }), $"timed out waiting for {what}");
    }

    /// <summary>Ann's game in the arena, and bob, a bare client, holding her pistol and having sent its pose as it lies.</summary>
    (OnlineGame Ann, Probe Bob, GameObject Pistol, int View) BobHoldsAnnsPistol(RoomHarness h, TempContent content)
    {
        var ann = new OnlineGame(h, "ann", content.Root);
        ann.Session.Connect();
        Run(h, ann, () => ann.Client.IsConnected, "ann to connect");
        Matchmaking.Create(ann.Client, RoomKinds.Kitchen, visible: true, 2, "range");
        Run(h, ann, () => ann.Client.InRoom, "ann's room");
        ann.Engine.MakeCurrent();
        ann.Client.LoadLevel("arena");
        Run(h, ann, () => ann.Session.BoundCount == 2, "ann's player and the pistol");

        // bob is a client of his own: no game, just the wire
        var bob = h.Connect("bob");
        bob.Client.JoinRoom("range");
        var pistol = ann.Get("Pistol");
        int view = pistol.GetComponent<NetView>()!.Identity!.ViewId;
        Run(h, ann, () => bob.Client.InRoom && bob.Client.Objects.ContainsKey(view), "bob in the room with the pistol");
        bob.Client.TakeHold(bob.Client.Objects[view]);
        Run(h, ann, () => pistol.GetComponent<NetView>()!.Identity!.IsHeld, "bob's hold on the pistol");
        ann.Engine.MakeCurrent();
        var t = pistol.transform;
        Span<byte> pose = stackalloc byte[NetTransformState.FullSize];
        int n = new NetTransformState { Position = t.position, Rotation = t.rotation }.Write(pose);
        Send(bob, view, pose.Slice(0, n));
        Run(h, ann, () => ann.Client.Objects[view].HasTransform(), "bob's pose of the pistol");
        OnlineGame.Frames(20, ann);
        ann.Engine.MakeCurrent();
        return (ann, bob, pistol, view);
    }

    [Fact]
    public void AShotFarFromTheMuzzleOrFasterThanTheGunFiresIsNotSetOff()
    {
        using var h = new RoomHarness();
        using var content = Content();
        var (ann, bob, pistol, view) = BobHoldsAnnsPistol(h, content);
        using var game = ann;
        var annGun = pistol.GetComponent<Gun>()!;
        var annNet = pistol.GetComponent<GunNet>()!;
        Vector3 muzzle = pistol.transform.TransformPoint(annGun.Muzzle);

        // 2.7 m off the muzzle: not from this gun
        Shoot(bob, view, 1, muzzle + new Vector3(0, 2.7f, 0));
        Run(h, ann, () => annNet.ShotsRefused == 1, "the far shot to be refused");
        Assert.Equal(0, annNet.ShotsHeard);

        // twenty at once, at the muzzle, each in step: the pistol fires once every 0.3 s
        float before = ann.Engine.TimeState.time;
        for (int i = 2; i <= 21; i++) Shoot(bob, view, i, muzzle);
        Run(h, ann, () => annNet.ShotsHeard + annNet.ShotsRefused == 21, "the burst");
        // a burst of two, then one an interval of the game time the burst took to come in
        int allowed = (int)annNet.ShotBurst + (int)((ann.Engine.TimeState.time - before) / annGun.FireInterval);
        Assert.True(allowed < 20, $"the burst came in over {ann.Engine.TimeState.time - before} s of game time");
        Assert.InRange(annNet.ShotsHeard, 1, allowed);

        // one fire interval later, the next goes off
        int heard = annNet.ShotsHeard;
        OnlineGame.Frames((int)MathF.Ceiling(annGun.FireInterval / 0.02f) + 1, ann);
        Shoot(bob, view, 22, muzzle);
        Run(h, ann, () => annNet.ShotsHeard + annNet.ShotsRefused == 22, "the next shot");
        Assert.Equal(heard + 1, annNet.ShotsHeard);
        Assert.Equal(22, annGun.Shots);
    }

    [Fact]
    public void APoseKilometresAwayMovesTheHeldPistolNoFurtherThanAHandCould()
    {
        using var h = new RoomHarness();
        using var content = Content();
        var (ann, bob, pistol, view) = BobHoldsAnnsPistol(h, content);
        using var game = ann;
        var prop = pistol.GetComponent<NetProp>()!;
        var start = pistol.transform.position;

        var far = new NetTransformState { Position = new Vector3(20000f, 1f, 0f), Rotation = Quaternion.Identity, HasTime = true, Time = 100f };
        Span<byte> body = stackalloc byte[NetTransformState.FullSize];
        int n = far.Write(body);
        Send(bob, view, body.Slice(0, n));
        Run(h, ann, () => prop.PosesClamped == 1, "the far pose to be clamped");
        OnlineGame.Frames(25, ann);
        ann.Engine.MakeCurrent();
        float moved = Vector3.Distance(start, pistol.transform.position);
        Assert.True(moved < 200f, $"the pistol went {moved} m");
    }
}
