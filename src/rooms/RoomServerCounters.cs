namespace Handful.Rooms;

/// <summary>What the service has seen since it started; read at any time from any thread.</summary>
public readonly record struct RoomServerCounters(
    long Connections,
    long Refused,
    long Messages,
    long Malformed,
    long Unauthorized,
    long RateLimited,
    long StaleStates,
    long RelayedStates,
    long HandlerErrors,
    long RoomsCreated,
    int Rooms,
    int Peers,
    long NetworkErrors,
    /// <summary>Connections dropped because nothing was heard from the client for the disconnect timeout.</summary>
    long TimedOut,
    /// <summary>Creates and joins answered with the address of the node that hosts the room.</summary>
    long Redirects = 0,
    /// <summary>Connection requests dropped unanswered: over their address's request or refusal rate.</summary>
    long DroppedRequests = 0,
    /// <summary>Connection requests answered with a cookie to send back (first tries, and forged sources).</summary>
    long Challenges = 0,
    /// <summary>Relayed states dropped on the way out: the oldest waiting for a connection the transport could not send to fast enough.</summary>
    long OutgoingDropped = 0)
{
    /// <summary>Every message the service dropped, for whatever reason.</summary>
    public long Dropped => Malformed + Unauthorized + RateLimited + StaleStates;
}
