using Handful.Platform.Net;

namespace Handful.Rooms.Directories;

/// <summary>
/// Where matchmaking decides which room a create or join ends in. A single service keeps its
/// directory in memory and answers at once; a cluster node asks the shared one and hears back
/// later, so every answer is a <see cref="ValueTask{T}"/> that the service applies on its own
/// thread. Requests come from the service thread; an answer may complete on any thread.
/// </summary>
interface IRoomDirectory : IDisposable
{
    /// <summary>True when the node hosts only the rooms placed on it, and a create may land elsewhere.</summary>
    bool IsShared { get; }

    /// <summary>An empty name asks the directory to choose one.</summary>
    ValueTask<Placement> Create(string name, RoomOptions options);
    ValueTask<Placement> Join(string name);
    ValueTask<Placement> JoinRandom(Dictionary<string, string> expected, byte expectedMaxPlayers);

    /// <summary>Takes the seat a redirect held on this node.</summary>
    ValueTask<Placement> Claim(string name, string ticket);

    /// <summary>A player left <paramref name="room"/> (its members are already updated; none left means it is gone).</summary>
    void Left(ServerRoom room);

    /// <summary>Gives back what <paramref name="placement"/> holds: its client went away before it entered.</summary>
    void Abandon(Placement placement);
}
