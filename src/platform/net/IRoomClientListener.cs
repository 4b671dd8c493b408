namespace Handful.Platform.Net;

/// <summary>
/// What a room client reports to its owner (the game's online session), on the thread that calls
/// <see cref="RoomClient.Service"/>. A client has one listener; the events of the client remain for
/// tools and tests that only watch. Every method has an empty body, so an owner writes only the
/// ones it acts on.
/// </summary>
public interface IRoomClientListener
{
    void OnConnected() { }
    void OnDisconnected(DisconnectCause cause, string reason) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(RoomFailure code, string reason) { }
    void OnJoinRoomFailed(RoomFailure code, string reason) { }
    void OnJoinRandomFailed(RoomFailure code, string reason) { }
    void OnLeftRoom() { }
    void OnPlayerEntered(Player player) { }
    void OnPlayerLeft(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnPlayerNicknameChanged(Player player) { }
    /// <summary>The game should load this scene now (the master loaded it, or it is the room's scene on entering).</summary>
    void OnLevelLoadRequested(string scene) { }
    void OnInstantiated(NetObject obj) { }
    void OnObjectDestroyed(NetObject obj) { }
    void OnOwnershipChanged(NetObject obj) { }
    /// <summary>A newer state of a networked object arrived, before <see cref="RoomClient.StateReceived"/>.</summary>
    void OnStatePayload(NetObject obj, ReadOnlySpan<byte> payload) { }
    /// <summary>Another player sent something for an object this client controls (<see cref="RoomClient.SendToController"/>).</summary>
    void OnControllerMessage(NetObject obj, int senderActor, ReadOnlySpan<byte> payload) { }
}
