using Handful.Platform.Content;
using LiteNetLib;

namespace Handful.Platform.Net;

// Room requests. Each returns whether it could be sent; a request that cannot be sent is also
// answered through its failure callback on the next Service, so whoever waits for an outcome
// always gets one.
public sealed partial class RoomClient
{
    public bool CreateRoom(string? roomName, RoomOptions? options)
    {
        options ??= new RoomOptions();
        // no name at all: the service makes up a code
        string name = "";
        string? bad = string.IsNullOrEmpty(roomName) ? null : NetText.CheckName(roomName, NetLimits.MaxRoomNameBytes, "the room name", out name);
        bad = RequestBlocked() ?? bad ?? options.Check();
        if (bad != null) return Refuse(MessageId.CreateFailed, bad);
        State = ClientState.Joining;
        Send(new CreateRoomMsg(name, options));
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        string? bad = NetText.CheckName(roomName, NetLimits.MaxRoomNameBytes, "the room name", out string name);
        bad = RequestBlocked() ?? bad;
        if (bad != null) return Refuse(MessageId.JoinFailed, bad);
        State = ClientState.Joining;
        Send(new JoinRoomMsg(name));
        return true;
    }

    /// <summary>An expected maximum of 0 accepts any maximum.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, string>? expectedProperties, byte expectedMaxPlayers)
    {
        var expected = expectedProperties == null
            ? new Dictionary<string, string>(StringComparer.Ordinal)
            : new Dictionary<string, string>(expectedProperties, StringComparer.Ordinal);
        string? bad = RequestBlocked() ?? NetText.CheckProperties(expected, "the expected properties")
            ?? (expectedMaxPlayers > NetLimits.MaxPlayersPerRoom ? $"an expected maximum of {expectedMaxPlayers} players is above the limit of {NetLimits.MaxPlayersPerRoom}" : null);
        if (bad != null) return Refuse(MessageId.JoinRandomFailed, bad);
        State = ClientState.Joining;
        Send(new JoinRandomMsg(expected, expectedMaxPlayers));
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) { Log.Warning("LeaveRoom ignored: not in a room."); return false; }
        State = ClientState.Leaving;
        Send(new BareMsg(MessageId.LeaveRoom));
        return true;
    }

    /// <summary>
    /// The master loads <paramref name="scene"/> at once and the service takes everyone else in the
    /// room along (those with <see cref="AutomaticallySyncScene"/>). Outside a room it is a local load.
    /// </summary>
    public bool LoadLevel(string scene)
    {
        string? bad = NetText.Check(scene, NetLimits.MaxSceneBytes, "the scene name", allowEmpty: false);
        if (bad != null) { Log.Warning($"LoadLevel ignored: {bad}."); return false; }
        if (InRoom)
        {
            if (!IsMasterClient) { Log.Warning($"LoadLevel(\"{scene}\") ignored: only the master client changes the room's scene."); return false; }
            if (!SceneName.IsValid(scene)) { Log.Warning($"LoadLevel(\"{scene}\") ignored: a room's scene is a scene name (letters, digits, '-' and '_'), not a path."); return false; }
            Send(new LoadLevelMsg(scene));
            CurrentRoom!.Scene = scene;
        }
        Raise(LevelLoadRequested, scene, static (l, v) => l.OnLevelLoadRequested(v));
        return true;
    }

    /// <summary>Asks the service for a networked object; it arrives through <see cref="Instantiated"/> on every client.</summary>
    public bool Instantiate(string prefab, Vector3 position, Quaternion rotation, NetObjectFlags flags = NetObjectFlags.None)
    {
        if (!InRoom) { Log.Warning($"Instantiate(\"{prefab}\") ignored: not in a room."); return false; }
        string? bad = NetText.Check(prefab, NetLimits.MaxPrefabBytes, "the prefab name", allowEmpty: false);
        if (bad != null) { Log.Warning($"Instantiate ignored: {bad}."); return false; }
        if ((flags & NetObjectFlags.RoomObject) != 0 && !IsMasterClient)
        {
            Log.Warning($"Instantiate(\"{prefab}\") ignored: only the master client creates objects of the room.");
            return false;
        }
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Log.Warning($"Instantiate(\"{prefab}\") ignored: the pose is not finite.");
            return false;
        }
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        Send(new InstantiateMsg(prefab, position, rotation, flags));
        return true;
    }

    public bool Destroy(NetObject obj)
    {
        if (!InRoom || !obj.IsAlive) return false;
        Send(new DestroyObjectMsg(obj.ViewId));
        return true;
    }

    /// <summary>Hands the object to another player. Its controller or the master may do so; anyone may take a takeover object for itself.</summary>
    public bool TransferOwnership(NetObject obj, int actorNumber) => Transfer(obj, actorNumber, hold: false);

    public bool RequestOwnership(NetObject obj) => TransferOwnership(obj, LocalActorNumber);

    /// <summary>
    /// Takes a takeover object for this client's hand. The service grants it only while nobody
    /// else holds it; otherwise the answer names who does (<see cref="OwnershipChanged"/>).
    /// </summary>
    public bool TakeHold(NetObject obj) => Transfer(obj, LocalActorNumber, hold: true);

    /// <summary>Lets go of a held object: control goes to the master, and anyone may take it again.</summary>
    public bool ReleaseHold(NetObject obj)
    {
        var master = MasterClient;
        return master != null && Transfer(obj, master.ActorNumber, hold: false);
    }

    bool Transfer(NetObject obj, int actorNumber, bool hold)
    {
        if (!InRoom || !obj.IsAlive) return false;
        Send(new TransferOwnershipMsg(obj.ViewId, actorNumber, hold));
        return true;
    }

    /// <summary>
    /// Sends a body to the object's controller alone, reliably and in order (a change asked of a
    /// control the master keeps). Nothing is sent when this client controls it itself.
    /// </summary>
    public bool SendToController(NetObject obj, ReadOnlySpan<byte> payload)
    {
        if (!InRoom || !obj.IsAlive || obj.IsMine || payload.Length > NetLimits.MaxStatePayload) return false;
        Send(new ToControllerMsg(obj.ViewId, payload));
        return true;
    }

    /// <summary>Sends the object's pose to the room's other players. Only its controller may.</summary>
    public bool SendState(NetObject obj, in NetTransformState state)
    {
        Span<byte> body = stackalloc byte[NetTransformState.FullSize];
        int n = state.Write(body);
        return SendState(obj, body.Slice(0, n));
    }

    public bool SendState(NetObject obj, ReadOnlySpan<byte> payload)
    {
        if (!InRoom || !obj.IsAlive || !obj.IsMine || payload.Length > NetLimits.MaxStatePayload || _peer == null) return false;
        Span<byte> msg = stackalloc byte[StateMsg.HeaderSize + NetLimits.MaxStatePayload];
        uint seq = ++obj.SendSequence;
        msg[0] = (byte)MessageId.State;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(msg.Slice(1, 4), obj.ViewId);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(msg.Slice(5, 4), seq);
        payload.CopyTo(msg.Slice(StateMsg.HeaderSize));
        _peer.Send(msg.Slice(0, StateMsg.HeaderSize + payload.Length), DeliveryMethod.Unreliable);
        _sentSinceFlush = true;
        return true;
    }

    string? RequestBlocked() =>
        _disposed ? "the room client is closed"
        : State == ClientState.Disconnected || State == ClientState.Connecting ? "not connected to the room service"
        : State == ClientState.Joining ? "a create or join is already under way"
        : State == ClientState.InRoom || State == ClientState.Leaving ? "already in a room; leave it first"
        : null;

    bool Refuse(MessageId kind, string reason)
    {
        var code = State == ClientState.Disconnected || State == ClientState.Connecting ? RoomFailure.NotConnected
            : State == ClientState.InRoom || State == ClientState.Joining ? RoomFailure.AlreadyInRoom
            : RoomFailure.InvalidRequest;
        Log.Warning($"Room request not sent: {reason}.");
        Defer(() => RaiseFailure(kind, code, reason));
        return false;
    }
}
