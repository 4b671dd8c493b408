namespace Handful.Platform.Net;

// Requests from a client to the service. Each has one writer and one parser; a parser checks
// the id, every field's range and that nothing follows the last field.

public readonly record struct SetNicknameMsg(string Nickname) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.SetNickname).Text(Nickname, NetLimits.MaxNicknameBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out SetNicknameMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.SetNickname) return false;
        if (!r.TryText(NetLimits.MaxNicknameBytes, out string nick) || !r.End) return false;
        if (!NetText.IsCleanName(nick, NetLimits.MaxNicknameBytes, allowEmpty: false)) return false;
        msg = new SetNicknameMsg(nick);
        return true;
    }
}

/// <summary>An empty <see cref="Name"/> asks the service to choose one.</summary>
public sealed record CreateRoomMsg(string Name, RoomOptions Options) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Reset().Id(MessageId.CreateRoom).Text(Name, NetLimits.MaxRoomNameBytes);
        Options.Write(w);
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out CreateRoomMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.CreateRoom) return false;
        if (!r.TryText(NetLimits.MaxRoomNameBytes, out string name) || !NetText.IsCleanName(name, NetLimits.MaxRoomNameBytes, allowEmpty: true)) return false;
        if (!RoomOptions.TryRead(ref r, out var options) || !r.End) return false;
        msg = new CreateRoomMsg(name, options);
        return true;
    }
}

public readonly record struct JoinRoomMsg(string Name) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.JoinRoom).Text(Name, NetLimits.MaxRoomNameBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out JoinRoomMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.JoinRoom) return false;
        if (!r.TryText(NetLimits.MaxRoomNameBytes, out string name) || name.Length == 0 || !r.End) return false;
        msg = new JoinRoomMsg(name);
        return true;
    }
}

/// <summary>An expected maximum of 0 matches any maximum.</summary>
public sealed record JoinRandomMsg(Dictionary<string, string> ExpectedProperties, byte ExpectedMaxPlayers) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.JoinRandom).Properties(ExpectedProperties).Byte(ExpectedMaxPlayers);

    public static bool TryRead(ReadOnlySpan<byte> data, out JoinRandomMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.JoinRandom) return false;
        if (!r.TryProperties(out var props) || !r.TryByte(out byte max) || !r.End) return false;
        if (max > NetLimits.MaxPlayersPerRoom) return false;
        msg = new JoinRandomMsg(props, max);
        return true;
    }
}

/// <summary>Messages that are the id alone.</summary>
public readonly record struct BareMsg(MessageId Id) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(Id);

    public static bool TryRead(ReadOnlySpan<byte> data, MessageId id) => data.Length == 1 && data[0] == (byte)id;
}

public readonly record struct LoadLevelMsg(string Scene) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.LoadLevel).Text(Scene, NetLimits.MaxSceneBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out LoadLevelMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.LoadLevel) return false;
        // a name that is no scene name would reach every client's file system: not relayed at all
        if (!r.TryText(NetLimits.MaxSceneBytes, out string scene) || !Content.SceneName.IsValid(scene) || !r.End) return false;
        msg = new LoadLevelMsg(scene);
        return true;
    }
}

[Flags]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A set of bits that travels in the instantiate message; the name says so")]
public enum NetObjectFlags : byte
{
    None = 0,
    /// <summary>Belongs to the room rather than a player: the master client controls it. Only the master may create one.</summary>
    RoomObject = 1,
    /// <summary>Any player may take control of it for itself while nobody holds it (a prop picked up by a hand).</summary>
    Takeover = 2,
    /// <summary>The player itself (its hand rig): it goes with its owner whatever the room keeps of a leaver's objects.</summary>
    PlayerRig = 4,
}

public readonly record struct InstantiateMsg(string Prefab, Vector3 Position, Quaternion Rotation, NetObjectFlags Flags) : IWireMessage
{
    public const NetObjectFlags Known = NetObjectFlags.RoomObject | NetObjectFlags.Takeover | NetObjectFlags.PlayerRig;

    public void Write(WireWriter w) =>
        w.Reset().Id(MessageId.Instantiate).Text(Prefab, NetLimits.MaxPrefabBytes).Vector3(Position).Quaternion(Rotation).Byte((byte)Flags);

    public static bool TryRead(ReadOnlySpan<byte> data, out InstantiateMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.Instantiate) return false;
        if (!r.TryText(NetLimits.MaxPrefabBytes, out string prefab) || prefab.Length == 0) return false;
        if (!r.TryVector3(out var pos) || !r.TryQuaternion(out var rot) || !r.TryByte(out byte flags) || !r.End) return false;
        if ((flags & ~(byte)Known) != 0) return false;
        msg = new InstantiateMsg(prefab, pos, rot, (NetObjectFlags)flags);
        return true;
    }
}

/// <summary>
/// Control of an object for another player. <see cref="Hold"/> marks a hand's take (nobody else may
/// take the object until it is handed on without it); a hand's release sends it false.
/// </summary>
public readonly record struct TransferOwnershipMsg(int ViewId, int NewActor, bool Hold = false) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.TransferOwnership).Int(ViewId).Int(NewActor).Bool(Hold);

    public static bool TryRead(ReadOnlySpan<byte> data, out TransferOwnershipMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.TransferOwnership) return false;
        if (!r.TryInt(out int view) || !r.TryInt(out int actor) || !r.TryBool(out bool hold) || !r.End || view <= 0 || actor <= 0) return false;
        msg = new TransferOwnershipMsg(view, actor, hold);
        return true;
    }
}

/// <summary>
/// A message for whoever controls an object (a change a player asks of a control the master
/// keeps); the service hands it to the controller alone, with the sender's actor number.
/// </summary>
public readonly ref struct ToControllerMsg : IWireMessage
{
    public const int HeaderSize = 5;

    readonly int _viewId;
    readonly ReadOnlySpan<byte> _payload;

    public ToControllerMsg(int viewId, ReadOnlySpan<byte> payload) { _viewId = viewId; _payload = payload; }

    public void Write(WireWriter w) => w.Reset().Id(MessageId.ToController).Int(_viewId).Bytes(_payload);

    public static bool TryRead(ReadOnlySpan<byte> data, out int viewId, out ReadOnlySpan<byte> payload)
    {
        viewId = 0; payload = default;
        if (data.Length < HeaderSize || data.Length > HeaderSize + NetLimits.MaxStatePayload) return false;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.ToController) return false;
        if (!r.TryInt(out viewId) || viewId <= 0) return false;
        payload = r.Rest();
        return true;
    }
}

public readonly record struct DestroyObjectMsg(int ViewId) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.DestroyObject).Int(ViewId);

    public static bool TryRead(ReadOnlySpan<byte> data, out DestroyObjectMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.DestroyObject) return false;
        if (!r.TryInt(out int view) || !r.End || view <= 0) return false;
        msg = new DestroyObjectMsg(view);
        return true;
    }
}

/// <summary>
/// An object's state: view id, the sender's sequence number for that object, then an opaque body
/// of at most <see cref="NetLimits.MaxStatePayload"/> bytes. The service relays it unchanged.
/// </summary>
public static class StateMsg
{
    public const int HeaderSize = 9;

    public static void Write(WireWriter w, int viewId, uint sequence, ReadOnlySpan<byte> payload) =>
        w.Reset().Id(MessageId.State).Int(viewId).UInt(sequence).Bytes(payload);

    /// <summary>
    /// The sequence of a state the service sends as a copy of an earlier one (a gun's last shot, to a
    /// joiner): no controller sends it (their sequences start at 1), the service takes none with it,
    /// and a client keeps the copy without moving the object's sequence.
    /// </summary>
    public const uint CopySequence = 0;

    /// <summary>Turns a state message, in place, into a copy (<see cref="CopySequence"/>).</summary>
    public static void MarkCopy(Span<byte> message) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(message.Slice(5, 4), CopySequence);

    public static bool TryRead(ReadOnlySpan<byte> data, out int viewId, out uint sequence, out ReadOnlySpan<byte> payload)
    {
        viewId = 0; sequence = 0; payload = default;
        if (data.Length < HeaderSize || data.Length > HeaderSize + NetLimits.MaxStatePayload) return false;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.State) return false;
        if (!r.TryInt(out viewId) || !r.TryUInt(out sequence) || viewId <= 0) return false;
        payload = r.Rest();
        return true;
    }
}
