using Handful.Platform.Net;

namespace Handful.Rooms.Directories;

enum PlacementKind { Local, Redirect, Failed }

/// <summary>
/// The directory's answer: a seat in a room this node hosts (with what it needs to set the room
/// up when it does not hold it yet), a seat held on another node, or a refusal with its cause.
/// </summary>
readonly record struct Placement(PlacementKind Kind, string Name, RoomOptions? Options, long Order, bool Created,
    string Host, ushort Port, string Ticket, RoomFailure Code, string Reason)
{
    public static Placement Local(string name, RoomOptions options, long order, bool created) =>
        new(PlacementKind.Local, name, options, order, created, "", 0, "", RoomFailure.None, "");

    public static Placement Redirect(string name, string host, ushort port, string ticket) =>
        new(PlacementKind.Redirect, name, null, 0, false, host, port, ticket, RoomFailure.None, "");

    public static Placement Failed(RoomFailure code, string reason) =>
        new(PlacementKind.Failed, "", null, 0, false, "", 0, "", code, reason);
}
