/*
 * Pairs the messages a service sends with the bytes they travel as. A Write method resets the
 * writer, puts the id byte first and appends the fields; the static TryRead beside it takes them
 * back in the same order, checking the id before anything else and then the ranges. Fixed layouts
 * must end exactly where the data ends, while FromPlayerMsg hands on whatever follows its header.
 * Nothing but matching order ties the two halves together, so a field added, moved or resized in
 * one has to change in the other too.
 */
namespace Handful.Platform.Net;

// Messages from the service to its clients. The client parses them as strictly as the service
// parses requests: a service is only trusted as far as its bytes check out.

/// <summary>A member of a room: its actor number, name and seat (where it stands, unique in the room).</summary>
public readonly record struct PlayerEntry(int Actor, string Nickname, int Seat);

/// <summary>The room a client just entered, as the service holds it.</summary>
public sealed record JoinedRoomMsg(bool Created, string Name, RoomOptions Options, string Scene, int LocalActor, int MasterActor, PlayerEntry[] Players) : IWireMessage
{
    /// <summary>
    /// For the message to be accepted on arrival, Players must include both LocalActor and
    /// MasterActor, repeat no actor or seat, and stay within MaxPlayersInSnapshot. The count goes
    /// out as one byte ahead of the entries, so the reader can bound it before it allocates.
    /// </summary>
    public void Write(WireWriter w)
    {
        w.Reset().Id(MessageId.JoinedRoom).Bool(Created).Text(Name, NetLimits.MaxRoomNameBytes);
        Options.Write(w);
        w.Text(Scene, NetLimits.MaxSceneBytes).Int(LocalActor).Int(MasterActor).Byte((byte)Players.Length);
        foreach (var p in Players) w.Int(p.Actor).Text(p.Nickname, NetLimits.MaxNicknameBytes).Byte((byte)p.Seat);
    }

    /// <summary>
    /// Leaves msg null unless the whole snapshot checks out, so a caller cannot act on half a room.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out JoinedRoomMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.JoinedRoom) return false;
        if (!r.TryBool(out bool created) || !r.TryText(NetLimits.MaxRoomNameBytes, out string name) || name.Length == 0) return false;
        // The reader goes in by ref because it carries its own position; passed by value, the next
        // read would start again at the options. They must also come before the players, whose
        // seats are checked against them.
        if (!RoomOptions.TryRead(ref r, out var options)) return false;
        if (!r.TryText(NetLimits.MaxSceneBytes, out string scene)) return false;
        if (!r.TryInt(out int local) || !r.TryInt(out int master) || local <= 0 || master <= 0) return false;
        // Zero is refused because the list has to contain at least the local player.
        if (!r.TryByte(out byte count) || count == 0 || count > NetLimits.MaxPlayersInSnapshot) return false;
        var players = new PlayerEntry[count];
        bool hasLocal = false, hasMaster = false;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryInt(out int actor) || actor <= 0 || !r.TryText(NetLimits.MaxNicknameBytes, out string nick)) return false;
            // Seats count from 0: in a room for 4, seats 0 to 3 pass and 4 is refused.
            if (!r.TryByte(out byte seat) || seat >= options.EffectiveMaxPlayers) return false;
            // Compares with the entries already read, so a repeated actor or seat rejects the
            // whole message. The count limit above keeps this pairwise scan short.
            for (int j = 0; j < i; j++)
                if (players[j].Actor == actor || players[j].Seat == seat) return false;
            players[i] = new PlayerEntry(actor, nick, seat);
            // One entry may set both flags, as when the local player is also the master.
            hasLocal |= actor == local;
            hasMaster |= actor == master;
        }
        if (!r.End || !hasLocal || !hasMaster) return false;
        msg = new JoinedRoomMsg(created, name, options, scene, local, master, players);
        return true;
    }
}

/// <summary>The answer to a create, join or join-random that did not succeed.</summary>
public readonly record struct FailureMsg(MessageId Kind, RoomFailure Code, string Reason) : IWireMessage
{
    /// <summary>
    /// Kind is written as given, but only the three ids IsFailure lists can be read back.
    /// </summary>
    public void Write(WireWriter w) => w.Reset().Id(Kind).Byte((byte)Code).Text(Reason, NetLimits.MaxReasonBytes);

    public static bool IsFailure(byte id) =>
        id == (byte)MessageId.CreateFailed || id == (byte)MessageId.JoinFailed || id == (byte)MessageId.JoinRandomFailed;

    public static bool TryRead(ReadOnlySpan<byte> data, out FailureMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || !IsFailure(id)) return false;
        // ServiceFull is the upper bound for codes; a RoomFailure member with a greater value is
        // refused until this bound is raised.
        if (!r.TryByte(out byte code) || code > (byte)RoomFailure.ServiceFull) return false;
        if (!r.TryText(NetLimits.MaxReasonBytes, out string reason) || !r.End) return false;
        msg = new FailureMsg((MessageId)id, (RoomFailure)code, reason);
        return true;
    }
}

/// <summary>Messages that carry one actor number: player left, master switched.</summary>
public readonly record struct ActorMsg(MessageId Kind, int Actor) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(Kind).Int(Actor);

    /// <summary>
    /// The caller names the kind it expects, since several messages share this layout and the id
    /// alone tells them apart.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, MessageId kind, out int actor)
    {
        actor = 0;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)kind) return false;
        // The number is read straight into the out parameter, so it may be non-zero even when the
        // result is false; test the result first.
        return r.TryInt(out actor) && actor > 0 && r.End;
    }
}

/// <summary>A player entered the room, in this seat.</summary>
public readonly record struct PlayerEnteredMsg(int Actor, string Nickname, int Seat) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.PlayerEntered).Int(Actor).Text(Nickname, NetLimits.MaxNicknameBytes).Byte((byte)Seat);

    /// <summary>The seat is checked against the room's maximum by the client, which knows the room.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out PlayerEnteredMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.PlayerEntered) return false;
        if (!r.TryInt(out int actor) || actor <= 0 || !r.TryText(NetLimits.MaxNicknameBytes, out string nick)) return false;
        if (!r.TryByte(out byte seat) || seat >= NetLimits.MaxPlayersPerRoom || !r.End) return false;
        msg = new PlayerEnteredMsg(actor, nick, seat);
        return true;
    }
}

/// <summary>A player's nickname changed.</summary>
public readonly record struct PlayerMsg(MessageId Kind, int Actor, string Nickname) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(Kind).Int(Actor).Text(Nickname, NetLimits.MaxNicknameBytes);

    /// <summary>
    /// An empty nickname passes, since TryText accepts length 0; only the actor number has to be
    /// positive.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, MessageId kind, out PlayerMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)kind) return false;
        if (!r.TryInt(out int actor) || actor <= 0 || !r.TryText(NetLimits.MaxNicknameBytes, out string nick) || !r.End) return false;
        msg = new PlayerMsg(kind, actor, nick);
        return true;
    }
}

/// <summary>
/// Tells clients which scene to load. The name may not be empty here, whereas JoinedRoomMsg accepts
/// an empty scene.
/// </summary>
public readonly record struct LevelLoadMsg(string Scene) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.LevelLoad).Text(Scene, NetLimits.MaxSceneBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out LevelLoadMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.LevelLoad) return false;
        if (!r.TryText(NetLimits.MaxSceneBytes, out string scene) || scene.Length == 0 || !r.End) return false;
        msg = new LevelLoadMsg(scene);
        return true;
    }
}

/// <summary>A networked object as the room holds it; owner 0 is the room itself.</summary>
public readonly record struct InstantiatedMsg(int ViewId, int Owner, int Controller, NetObjectFlags Flags, string Prefab, Vector3 Position, Quaternion Rotation) : IWireMessage
{
    public void Write(WireWriter w) =>
        w.Reset().Id(MessageId.Instantiated).Int(ViewId).Int(Owner).Int(Controller).Byte((byte)Flags)
         .Text(Prefab, NetLimits.MaxPrefabBytes).Vector3(Position).Quaternion(Rotation);

    public static bool TryRead(ReadOnlySpan<byte> data, out InstantiatedMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.Instantiated) return false;
        // View ids start at 1, but owner and controller may be 0, so only negative values are
        // refused for those two.
        if (!r.TryInt(out int view) || view <= 0 || !r.TryInt(out int owner) || owner < 0 || !r.TryInt(out int controller) || controller < 0) return false;
        // Masks off the known flags and refuses whatever is left: with known bits 0011, a byte of
        // 0101 leaves 0100 and fails. A new flag must be part of InstantiateMsg.Known before
        // clients accept it.
        if (!r.TryByte(out byte flags) || (flags & ~(byte)InstantiateMsg.Known) != 0) return false;
        if (!r.TryText(NetLimits.MaxPrefabBytes, out string prefab) || prefab.Length == 0) return false;
        // The rotation comes back normalized, so it can differ slightly from the one written; one
        // with a length below 0.001 is refused, as are non-finite components.
        if (!r.TryVector3(out var pos) || !r.TryQuaternion(out var rot) || !r.End) return false;
        msg = new InstantiatedMsg(view, owner, controller, (NetObjectFlags)flags, prefab, pos, rot);
        return true;
    }
}

/// <summary>Who owns and controls an object now, and whether a player holds it (then nobody else may take it).</summary>
public readonly record struct OwnershipChangedMsg(int ViewId, int Owner, int Controller, bool Held = false) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.OwnershipChanged).Int(ViewId).Int(Owner).Int(Controller).Bool(Held);

    /// <summary>
    /// Owner and controller follow the same rule as in InstantiatedMsg: 0 is allowed, negative is
    /// not.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out OwnershipChangedMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.OwnershipChanged) return false;
        if (!r.TryInt(out int view) || view <= 0 || !r.TryInt(out int owner) || owner < 0 || !r.TryInt(out int controller) || controller < 0) return false;
        if (!r.TryBool(out bool held) || !r.End) return false;
        msg = new OwnershipChangedMsg(view, owner, controller, held);
        return true;
    }
}

/// <summary>What a player sent for an object this client controls (see <see cref="ToControllerMsg"/>).</summary>
public readonly ref struct FromPlayerMsg : IWireMessage
{
    /// <summary>
    /// One id byte plus two four-byte ints: 1 + 4 + 4 = 9. It has to follow any change to the
    /// fields ahead of the payload.
    /// </summary>
    public const int HeaderSize = 9;

    readonly int _viewId, _sender;
    /// <summary>
    /// Borrowed from the caller, which is why the type is a ref struct: write the message while
    /// that memory still holds the payload.
    /// </summary>
    readonly ReadOnlySpan<byte> _payload;

    public FromPlayerMsg(int viewId, int sender, ReadOnlySpan<byte> payload) { _viewId = viewId; _sender = sender; _payload = payload; }

    public void Write(WireWriter w) => w.Reset().Id(MessageId.FromPlayer).Int(_viewId).Int(_sender).Bytes(_payload);

    /// <summary>
    /// The payload is a slice of data, not a copy, so use it before the buffer behind data is
    /// filled again.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int viewId, out int sender, out ReadOnlySpan<byte> payload)
    {
        viewId = 0; sender = 0; payload = default;
        // Bounds the payload by the total length, because Rest below takes everything left and no
        // End check follows. A message of exactly 9 bytes is valid and has an empty payload.
        if (data.Length < HeaderSize || data.Length > HeaderSize + NetLimits.MaxStatePayload) return false;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.FromPlayer) return false;
        if (!r.TryInt(out viewId) || viewId <= 0 || !r.TryInt(out sender) || sender <= 0) return false;
        payload = r.Rest();
        return true;
    }
}

/// <summary>
/// Names the object by view id alone; the id must be positive, as in InstantiatedMsg.
/// </summary>
public readonly record struct ObjectDestroyedMsg(int ViewId) : IWireMessage
{
    public void Write(WireWriter w) => w.Reset().Id(MessageId.ObjectDestroyed).Int(ViewId);

    public static bool TryRead(ReadOnlySpan<byte> data, out ObjectDestroyedMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.ObjectDestroyed) return false;
        if (!r.TryInt(out int view) || view <= 0 || !r.End) return false;
        msg = new ObjectDestroyedMsg(view);
        return true;
    }
}
