namespace Handful.Platform.Net;

/// <summary>The first byte of every message. Client requests below 64, service messages from 64.</summary>
public enum MessageId : byte
{
    // client -> service
    SetNickname = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinRandom = 4,
    LeaveRoom = 5,
    LoadLevel = 6,
    Instantiate = 7,
    TransferOwnership = 8,
    DestroyObject = 9,
    /// <summary>Takes the seat a redirect held in a room on this node.</summary>
    ClaimSeat = 10,
    /// <summary>A body for an object's controller; the service passes it on to that client alone.</summary>
    ToController = 11,
    /// <summary>Gives back the seat a redirect held when the room's node could not be reached.</summary>
    ReleaseSeat = 12,

    /// <summary>Object state; the service relays the same bytes to the room's other players.</summary>
    State = 32,

    // service -> client
    JoinedRoom = 64,
    CreateFailed = 65,
    JoinFailed = 66,
    JoinRandomFailed = 67,
    LeftRoom = 68,
    PlayerEntered = 69,
    PlayerLeft = 70,
    MasterSwitched = 71,
    LevelLoad = 72,
    Instantiated = 73,
    OwnershipChanged = 74,
    ObjectDestroyed = 75,
    NicknameChanged = 76,
    /// <summary>The service has filed the connection; the client may speak.</summary>
    Welcome = 77,
    /// <summary>The room is on another node of the cluster: reconnect there and claim the held seat.</summary>
    Redirect = 78,
    /// <summary>A player's message for an object this client controls, with the sender's actor number.</summary>
    FromPlayer = 79,
}

/// <summary>Why a create or join was refused; sent with a readable reason.</summary>
public enum RoomFailure : byte
{
    None = 0,
    NotConnected = 1,
    AlreadyInRoom = 2,
    NameInUse = 3,
    NoSuchRoom = 4,
    RoomFull = 5,
    RoomClosed = 6,
    NoMatch = 7,
    InvalidRequest = 8,
    ServiceFull = 9,
}

/// <summary>Why the service refused a connection; the first byte of the refusal data.</summary>
public enum RefusalCode : byte
{
    None = 0,
    Malformed = 1,
    ProtocolMismatch = 2,
    AppIdMismatch = 3,
    AppKeyMismatch = 4,
    VersionMismatch = 5,
    TokenInUse = 6,
    ServiceFull = 7,
    /// <summary>Not a refusal: the service wants the request again with the cookie it sends (<see cref="ChallengeMsg"/>).</summary>
    Challenge = 8,
    TooManyFromAddress = 9,
}
