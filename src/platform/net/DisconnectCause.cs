namespace Handful.Platform.Net;

/// <summary>Why a connection ended or never came about.</summary>
public enum DisconnectCause
{
    None,
    /// <summary><see cref="RoomClient.Disconnect"/> was called.</summary>
    DisconnectByClient,
    /// <summary>Nothing answered at the service's address.</summary>
    ConnectionFailed,
    /// <summary>The service stopped answering.</summary>
    Timeout,
    /// <summary>The service closed the connection.</summary>
    DisconnectByServer,
    /// <summary>The service refused the connection; the refusal code and reason say why.</summary>
    Refused,
    /// <summary>The settings could not be used (the reason says which).</summary>
    InvalidSettings,
    NetworkError,
}

/// <summary>Where the client stands with the service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    Connected,
    Joining,
    InRoom,
    Leaving,
}
