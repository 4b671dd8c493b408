using System.Buffers.Binary;
using Handful.Platform.Net;
using LiteNetLib;
using Handful.Tests;

namespace Handful.Rooms.Tests;

/// <summary>
/// What one player may do to the others, tried as a hostile client would: requests the game's own
/// client never sends, written on the wire, and the service's answer read on every side.
/// </summary>
public class AuthorityTests
{
    /// <summary>An instantiate as the wire carries it, whatever the sender's own client would allow.</summary>
    static void Make(Probe p, string prefab, NetObjectFlags flags)
    {
        var w = new WireWriter();
        new InstantiateMsg(prefab, Vector3.Zero, Quaternion.Identity, flags).Write(w);
        p.Client.SendRaw(w.Span);
    }

    static NetObject Spawn(RoomHarness h, Probe p, string prefab, NetObjectFlags flags, params Probe[] seenBy)
    {
        Make(p, prefab, flags);
        h.WaitFor(() => p.Client.Objects.Values.Any(o => o.Prefab == prefab) && seenBy.All(o => o.Client.Objects.Values.Any(x => x.Prefab == prefab)), $"{prefab} to appear");
        return p.Client.Objects.Values.Last(o => o.Prefab == prefab);
    }

    static void Transfer(Probe p, int view, int to, bool hold = false)
    {
        var w = new WireWriter();
        new TransferOwnershipMsg(view, to, hold).Write(w);
        p.Client.SendRaw(w.Span);
    }

    static void Destroy(Probe p, int view)
    {
        var w = new WireWriter();
        new DestroyObjectMsg(view).Write(w);
        p.Client.SendRaw(w.Span);
    }

    static readonly uint[] s_seq = new uint[1];

    /// <summary>A shot body for <paramref name="view"/>, sent as its state with a fresh sequence.</summary>
    static void Shoot(Probe p, int view, int number, Vector3 origin = default)
    {
        Span<byte> body = stackalloc byte[ShotNumbers.BodySize];
        body[0] = ShotNumbers.Tag;
        BinaryPrimitives.WriteInt32LittleEndian(body.Slice(1), number);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(5), origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(9), origin.Y);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(13), origin.Z);
        BinaryPrimitives.WriteSingleLittleEndian(body.Slice(17), 1f);
        var w = new WireWriter();
        StateMsg.Write(w, view, ++s_seq[0], body);
        p.Client.SendRaw(w.Span, DeliveryMethod.ReliableOrdered);
    }

    static void Pose(Probe p, int view, Vector3 at)
    {
        Span<byte> body = stackalloc byte[NetTransformState.PoseSize];
        new NetTransformState { Position = at, Rotation = Quaternion.Identity }.Write(body);
        var w = new WireWriter();
        StateMsg.Write(w, view, ++s_seq[0], body);
        p.Client.SendRaw(w.Span, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The shot numbers <paramref name="p"/> heard for <paramref name="view"/>, in order.</summary>
    static List<int> HearShots(Probe p, int view)
    {
        var heard = new List<int>();
        p.Client.StatePayloadReceived += (o, body) =>
        {
            if (o.ViewId == view && ShotNumbers.TryRead(body, out int n)) heard.Add(n);
        };
        return heard;
    }

    // ---- player rigs ----

    public enum RigAttack { MasterDestroys, OtherDestroys, MasterTakesIt, OtherTakesIt, MasterHandsItOn }

    [Theory]
    [InlineData(RigAttack.MasterDestroys)]
    [InlineData(RigAttack.OtherDestroys)]
    [InlineData(RigAttack.MasterTakesIt)]
    [InlineData(RigAttack.OtherTakesIt)]
    [InlineData(RigAttack.MasterHandsItOn)]
    public void APlayersRigIsTheirsAloneAndGoesWithThem(RigAttack attack)
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var bob = h.Join("bob", "r");
        var cat = h.Join("cat", "r");
        var rig = Spawn(h, bob, "templates/player.json@kitchen", NetObjectFlags.PlayerRig, ann, cat);

        long refusedBefore = h.Server.Counters.Unauthorized;
        switch (attack)
        {
            case RigAttack.MasterDestroys: Destroy(ann, rig.ViewId); break;
            case RigAttack.OtherDestroys: Destroy(cat, rig.ViewId); break;
            case RigAttack.MasterTakesIt: Transfer(ann, rig.ViewId, ann.Client.LocalActorNumber); break;
            case RigAttack.OtherTakesIt: Transfer(cat, rig.ViewId, cat.Client.LocalActorNumber, hold: true); break;
            case RigAttack.MasterHandsItOn: Transfer(ann, rig.ViewId, cat.Client.LocalActorNumber); break;
        }
        h.WaitFor(() => h.Server.Counters.Unauthorized > refusedBefore, "the service to refuse it");
        h.Barrier(ann, bob);
        h.Barrier(cat, bob);
        foreach (var p in new[] { ann, bob, cat })
        {
            Assert.True(p.Client.Objects.TryGetValue(rig.ViewId, out var copy), $"{p.Client.NickName} lost bob's hand");
            Assert.Equal(bob.Client.LocalActorNumber, copy!.OwnerActorNumber);
            Assert.Equal(bob.Client.LocalActorNumber, copy.ControllerActorNumber);
        }

        // when bob goes, his hand goes with him, in a room that keeps a leaver's other objects
        bob.Client.LeaveRoom();
        h.WaitFor(() => !ann.Client.Objects.ContainsKey(rig.ViewId) && !cat.Client.Objects.ContainsKey(rig.ViewId), "bob's hand to go with him");
    }

    [Fact]
    public void EachPlayerIsOneRigThatNobodyMayTakeOver()
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var bob = h.Join("bob", "r");
        var rig = Spawn(h, bob, "templates/player.json@kitchen", NetObjectFlags.PlayerRig, ann);

        // a second rig, a rig anyone may take, and a rig of the room (the master's) are all refused
        Make(bob, "templates/player.json@kitchen", NetObjectFlags.PlayerRig);
        Make(bob, "templates/player.json@arena", NetObjectFlags.PlayerRig | NetObjectFlags.Takeover);
        Make(ann, "templates/player.json@kitchen", NetObjectFlags.PlayerRig | NetObjectFlags.RoomObject);
        Make(ann, "templates/player.json@kitchen", NetObjectFlags.PlayerRig); // the master's own one is fine
        h.WaitFor(() => ann.Client.Objects.Count == 2, "the master's own rig");
        h.Barrier(bob, ann);
        Assert.Equal(3, h.Server.Counters.Unauthorized);
        Assert.Single(ann.Client.Objects.Values, o => o.OwnerActorNumber == bob.Client.LocalActorNumber);

        // the owner may take it away and make a new one (a scene change does just that)
        bob.Client.Destroy(rig);
        Make(bob, "templates/player.json@arena", NetObjectFlags.PlayerRig);
        h.WaitFor(() => ann.Client.Objects.Values.Any(o => o.Prefab == "templates/player.json@arena"), "bob's new rig");
        Assert.False(ann.Client.Objects.ContainsKey(rig.ViewId));
    }

    // ---- the scene's shared objects ----

    [Fact]
    public void TheScenesSharedNamesAreTheMastersForTheRoomAndOnce()
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var bob = h.Join("bob", "r");

        // bob cannot pass off an object of his as one of the scene's: neither his own nor one "of the room"
        Make(bob, "prop#0@kitchen", NetObjectFlags.Takeover);
        Make(bob, "PROP#1@kitchen", NetObjectFlags.None);
        Make(bob, "prop#2@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover);
        Make(bob, "controls@kitchen", NetObjectFlags.None);
        Make(bob, "tasks@kitchen", NetObjectFlags.Takeover);
        // and the master makes each for the room, not as its own, and once
        Make(ann, "prop#3@kitchen", NetObjectFlags.Takeover);
        Make(ann, "prop#0@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover);
        Make(ann, "prop#0@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover);
        Make(ann, "controls@kitchen", NetObjectFlags.RoomObject);
        Make(ann, "controls@kitchen", NetObjectFlags.RoomObject);
        // names that only look alike are someone's own
        Make(bob, "propeller@kitchen", NetObjectFlags.None);
        h.WaitFor(() => bob.Client.Objects.Values.Any(o => o.Prefab == "propeller@kitchen"), "bob's propeller");
        h.Barrier(ann, bob);
        Assert.Equal(new[] { "controls@kitchen", "prop#0@kitchen", "propeller@kitchen" }, bob.Client.Objects.Values.Select(o => o.Prefab).Order());
        Assert.All(bob.Client.Objects.Values.Where(o => o.Prefab != "propeller@kitchen"), o => Assert.True(o.IsRoomObject));
        Assert.Equal(8, h.Server.Counters.Unauthorized);
    }

    // ---- shots ----

    [Fact]
    public void ShotsComeOnlyFromTheHolderInStepAndLateJoinersCountFromWhatPassed()
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var bob = h.Join("bob", "r");
        var gun = Spawn(h, ann, "prop#0@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, bob);
        var heard = HearShots(ann, gun.ViewId);

        // the master controls the gun while it lies there, but no hand holds it: no shot
        Shoot(ann, gun.ViewId, 1);
        bob.Client.TakeHold(bob.Client.Objects[gun.ViewId]);
        h.WaitFor(() => gun.IsHeld && gun.ControllerActorNumber == bob.Client.LocalActorNumber, "bob's hand to take the gun");
        Shoot(bob, gun.ViewId, 1);
        Shoot(bob, gun.ViewId, 1);             // a repeat passes; the clients know it
        Shoot(bob, gun.ViewId, int.MaxValue);  // would silence the gun for good
        Shoot(bob, gun.ViewId, 2);
        Shoot(bob, gun.ViewId, 2 + ShotNumbers.MaxStep + 1);
        Shoot(bob, gun.ViewId, -5);
        Shoot(bob, gun.ViewId, 2 + ShotNumbers.MaxStep); // a few lost ones between
        Pose(bob, gun.ViewId, new Vector3(1, 2, 3));
        h.WaitFor(() => gun.HasTransform() && gun.Transform().Position == new Vector3(1, 2, 3), "the pose after the shots");
        Assert.Equal(new[] { 1, 1, 2, 2 + ShotNumbers.MaxStep }, heard);

        // cat comes later: she hears the last shot that passed, then where the gun is
        var cat = h.Connect("cat");
        var catHeard = new List<string>();
        cat.Client.StatePayloadReceived += (o, body) =>
        {
            if (o.ViewId != gun.ViewId) return;
            catHeard.Add(ShotNumbers.TryRead(body, out int n) ? $"shot {n}" : NetTransformState.TryRead(body, out var st) ? $"pose {st.Position.X}" : "?");
        };
        cat.Client.JoinRoom("r");
        h.WaitFor(() => catHeard.Count == 2, "cat to hear the gun's cached states");
        Assert.Equal(new[] { $"shot {2 + ShotNumbers.MaxStep}", "pose 1" }, catHeard);

        // a new scene counts from nothing again
        ann.Client.LoadLevel("arena");
        h.Barrier(ann, bob);
        Shoot(bob, gun.ViewId, 1);
        h.WaitFor(() => heard.Count == 5, "the first shot of the new scene");
        Assert.Equal(1, heard[^1]);
    }

    // ---- holds ----

    [Fact]
    public void APlayerHoldsTwoThingsAtMostAndASilentHoldLapsesToTheMaster()
    {
        using var h = new RoomHarness(new RoomServerOptions { HoldLapseSeconds = 3 });
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var bob = h.Join("bob", "r");
        var props = new[]
        {
            Spawn(h, ann, "prop#0@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, bob),
            Spawn(h, ann, "prop#1@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, bob),
            Spawn(h, ann, "prop#2@kitchen", NetObjectFlags.RoomObject | NetObjectFlags.Takeover, bob),
        };
        int b = bob.Client.LocalActorNumber;
        foreach (var p in props) Transfer(bob, p.ViewId, b, hold: true);
        h.WaitFor(() => props[0].IsHeld && props[1].IsHeld, "bob's two holds");
        h.Barrier(bob, ann);
        Assert.False(props[2].IsHeld);
        Assert.Equal(ann.Client.LocalActorNumber, props[2].ControllerActorNumber);
        // asking again for what he holds is no third hold
        Transfer(bob, props[1].ViewId, b, hold: true);
        h.Barrier(bob, ann);
        Assert.True(props[1].IsHeld);

        // bob keeps speaking for one prop and falls silent on the other: that one goes back to ann
        int spoken = 0;
        Assert.True(RealTime.Until(() => !props[1].IsHeld, RoomHarness.Timeout, () =>
        {
            Pose(bob, props[0].ViewId, new Vector3(++spoken * 0.01f, 0, 0));
            h.Settle(100);
        }), "the silent hold never lapsed");
        Assert.Equal(ann.Client.LocalActorNumber, props[1].ControllerActorNumber);
        Assert.True(props[0].IsHeld);
        Assert.Equal(b, props[0].ControllerActorNumber);

        // with a hand free again, bob may take the third
        Transfer(bob, props[2].ViewId, b, hold: true);
        h.WaitFor(() => props[2].IsHeld && props[2].ControllerActorNumber == b, "bob's new hold");
    }

    // ---- the service's log ----

    [Fact]
    public void OneSendersRefusalsAreOneLineAFewSecondsWithACount()
    {
        var lines = new List<string>();
        var options = new RoomServerOptions();
        options.Log = line => { lock (lines) lines.Add(line); };
        using var h = new RoomHarness(options);
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen"));
        var bob = h.Join("bob", "r");
        var rig = Spawn(h, bob, "templates/player.json@kitchen", NetObjectFlags.PlayerRig, ann);
        for (int i = 0; i < 100; i++) Destroy(ann, rig.ViewId);
        h.WaitFor(() => h.Server.Counters.Unauthorized == 100, "the refusals");
        lock (lines) Assert.Single(lines, l => l.Contains("refused from", StringComparison.Ordinal) && l.Contains("\"ann\"", StringComparison.Ordinal));
    }
}
