namespace Handful.Game.Online;

/// <summary>
/// The events the room client's callbacks become, sent to every state machine of the scene.
/// Their names are the contract with scene content (docs/online.md lists them).
/// </summary>
public static class OnlineEvents
{
    public const string ConnectedToMaster = "OnConnectedToMaster";
    public const string Disconnected = "OnDisconnected";
    public const string CreatedRoom = "OnCreatedRoom";
    public const string JoinedRoom = "OnJoinedRoom";
    public const string CreateRoomFailed = "OnCreateRoomFailed";
    public const string JoinRoomFailed = "OnJoinRoomFailed";
    public const string JoinRandomFailed = "OnJoinRandomFailed";
    public const string LeftRoom = "OnLeftRoom";
    public const string PlayerEnteredRoom = "OnPlayerEnteredRoom";
    public const string PlayerLeftRoom = "OnPlayerLeftRoom";
    public const string MasterClientSwitched = "OnMasterClientSwitched";
}
