/*
 * Answers each request from the dictionary and the ordered list it is given, which it only reads.
 * Create, Join and JoinRandom return a placement and change neither collection, so the owner of
 * both must enter a created room and remove an ended one in step. The only state kept here is the
 * serial that numbers new rooms.
 */
using Handful.Platform.Net;

namespace Handful.Rooms.Directories;

/// <summary>
/// The directory of a single service: the rooms it holds itself, decided at once on the service
/// thread. Every room is here, so every placement is local.
/// </summary>
sealed class LocalDirectory(Dictionary<string, ServerRoom> rooms, List<ServerRoom> roomOrder) : IRoomDirectory
{
    /// <summary>
    /// Raised before use, so the first created room gets order 1; a refused create uses up no
    /// number.
    /// </summary>
    long _serial;

    public bool IsShared => false;

    public ValueTask<Placement> Create(string name, RoomOptions options)
    {
        if (name.Length == 0)
        {
            // Draws codes until one is not a key in the dictionary, so a chosen name cannot clash
            // with a held room.
            do name = RoomCodes.Next(); while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
            return new(Placement.Failed(RoomFailure.NameInUse, $"a room named \"{name}\" already exists"));
        return new(Placement.Local(name, options, ++_serial, created: true));
    }

    public ValueTask<Placement> Join(string name)
    {
        // The order of the checks picks the reason: a room both closed and full is reported as
        // closed.
        if (!rooms.TryGetValue(name, out var room)) return new(Placement.Failed(RoomFailure.NoSuchRoom, $"there is no room named \"{name}\""));
        if (!room.Options.IsOpen) return new(Placement.Failed(RoomFailure.RoomClosed, $"room \"{room.Name}\" is closed"));
        if (room.IsFull) return new(Placement.Failed(RoomFailure.RoomFull, $"room \"{room.Name}\" is full"));
        return new(Placement.Local(room.Name, room.Options, room.Order, created: false));
    }

    public ValueTask<Placement> JoinRandom(Dictionary<string, string> expected, byte expectedMaxPlayers)
    {
        foreach (var room in roomOrder) // oldest first
            if (room.MatchesRandom(expected, expectedMaxPlayers))
                return new(Placement.Local(room.Name, room.Options, room.Order, created: false));
        return new(Placement.Failed(RoomFailure.NoMatch, "no open room matches"));
    }

    public ValueTask<Placement> Claim(string name, string ticket) =>
        new(Placement.Failed(RoomFailure.InvalidRequest, "this room service is not part of a cluster; it holds no seats"));

    /// <summary>
    /// Nothing is recorded per player or per placement, so there is nothing to undo here or in
    /// Abandon.
    /// </summary>
    public void Left(ServerRoom room) { }

    public void Abandon(Placement placement) { }

    public void Dispose() { }
}
