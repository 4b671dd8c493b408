namespace Handful.Platform.Net;

/// <summary>
/// The identity of a networked object: its view id, the player who owns it and the player who
/// controls it (sends its state). The owner controls it while present; when the owner has left
/// a room that keeps a leaver's objects, or for objects of the room itself, the master does.
/// </summary>
public sealed class NetObject
{
    readonly RoomClient _client;
    internal uint SendSequence;

    internal NetObject(RoomClient client, in InstantiatedMsg m)
    {
        _client = client;
        ViewId = m.ViewId;
        Prefab = m.Prefab;
        Flags = m.Flags;
        OwnerActorNumber = m.Owner;
        ControllerActorNumber = m.Controller;
        InstantiatePosition = m.Position;
        InstantiateRotation = m.Rotation;
    }

    public int ViewId { get; }
    public string Prefab { get; }
    public NetObjectFlags Flags { get; }
    public Vector3 InstantiatePosition { get; }
    public Quaternion InstantiateRotation { get; }

    /// <summary>0 for an object of the room.</summary>
    public int OwnerActorNumber { get; internal set; }
    public int ControllerActorNumber { get; internal set; }

    public bool IsRoomObject => (Flags & NetObjectFlags.RoomObject) != 0;

    /// <summary>A player's hand holds it (see <see cref="RoomClient.TakeHold"/>): nobody else can take it now.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>The owner, or null when the object belongs to the room or its owner has left.</summary>
    public Player? Owner => _client.CurrentRoom?.GetPlayer(OwnerActorNumber);
    public Player? Controller => _client.CurrentRoom?.GetPlayer(ControllerActorNumber);

    /// <summary>True on exactly one client: the one that controls this object.</summary>
    public bool IsMine => _client.LocalActorNumber != 0 && ControllerActorNumber == _client.LocalActorNumber;

    /// <summary>Set while the object is in the current room.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The sequence of the newest state received for this object; stale updates never replace it.</summary>
    public uint LastSequence { get; internal set; }

    byte[]? _lastPayload;
    int _lastPayloadLength;

    /// <summary>The body of the newest state received, whatever its layout (<see cref="StateLayouts.Of"/>); empty before the first.</summary>
    public ReadOnlySpan<byte> LastPayload => _lastPayload == null ? default : _lastPayload.AsSpan(0, _lastPayloadLength);

    byte[]? _lastShot;

    /// <summary>
    /// The newest shot body received for this object (a gun's), kept apart from <see cref="LastPayload"/>:
    /// a joiner hears the gun's last shot and then its pose before its scene has the gun, and counts
    /// the gun's shots from the shot once it has.
    /// </summary>
    public ReadOnlySpan<byte> LastShotPayload => _lastShot;

    internal void KeepPayload(ReadOnlySpan<byte> payload)
    {
        _lastPayload ??= new byte[NetLimits.MaxStatePayload];
        payload.CopyTo(_lastPayload);
        _lastPayloadLength = payload.Length;
        if (ShotNumbers.TryRead(payload, out _)) KeepShot(payload);
    }

    internal void KeepShot(ReadOnlySpan<byte> shot)
    {
        _lastShot ??= new byte[ShotNumbers.BodySize];
        shot.CopyTo(_lastShot);
    }

    /// <summary>Anything the game wants to hang on the identity (its scene object, say).</summary>
    public object? Tag { get; set; }

    public override string ToString() => $"view {ViewId} ({Prefab}) owner #{OwnerActorNumber} controller #{ControllerActorNumber}";
}
