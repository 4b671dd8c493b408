using Handful.Platform.Net;

namespace Handful.Rooms.Cluster;

/// <summary>A room this node hosts, as the directory must hold it.</summary>
readonly record struct HostedRoom(string Name, RoomOptions Options, long Order, int Members);

/// <summary>What the shared directory needs of the node it serves. Called from the directory's own thread.</summary>
interface IClusterNode
{
    IReadOnlyList<HostedRoom> Snapshot();

    /// <summary>Closes the rooms with these names (all when null), telling their players why.</summary>
    void DropRooms(IReadOnlyCollection<string>? names, string reason);
}
