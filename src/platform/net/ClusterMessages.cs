namespace Handful.Platform.Net;

// The messages that carry a client from the node it reached to the node that hosts its
// room, and give the seat back when it cannot get there. They are new ids, not new layouts of old ones: a service that is not part of a cluster
// never sends a redirect, so the protocol version stays as it was.

/// <summary>
/// The room a create or join resolved to lives on another node: connect to <see cref="Host"/>
/// and claim the seat held under <see cref="Ticket"/>. <see cref="Kind"/> is the failure id of
/// the request it answers, so the claim's outcome is reported as that request's.
/// </summary>
public sealed record RedirectMsg(MessageId Kind, string Host, ushort Port, string Room, byte[] Ticket) : IWireMessage
{
    public void Write(WireWriter w) =>
        w.Reset().Id(MessageId.Redirect).Id(Kind).Text(Host, NetLimits.MaxHostBytes).UShort(Port)
         .Text(Room, NetLimits.MaxRoomNameBytes).Bytes(Ticket);

    public static bool TryRead(ReadOnlySpan<byte> data, out RedirectMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.Redirect) return false;
        if (!r.TryByte(out byte kind) || !FailureMsg.IsFailure(kind)) return false;
        if (!r.TryText(NetLimits.MaxHostBytes, out string host) || host.Length == 0) return false;
        if (!r.TryUShort(out ushort port) || port == 0) return false;
        if (!r.TryText(NetLimits.MaxRoomNameBytes, out string room) || room.Length == 0) return false;
        if (!r.TryBytes(NetLimits.TicketBytes, out var ticket) || !r.End) return false;
        msg = new RedirectMsg((MessageId)kind, host, port, room, ticket.ToArray());
        return true;
    }
}

/// <summary>Sent to the node a redirect named, once it has greeted the client.</summary>
public sealed record ClaimSeatMsg(MessageId Kind, string Room, byte[] Ticket) : IWireMessage
{
    public void Write(WireWriter w) =>
        w.Reset().Id(MessageId.ClaimSeat).Id(Kind).Text(Room, NetLimits.MaxRoomNameBytes).Bytes(Ticket);

    public static bool TryRead(ReadOnlySpan<byte> data, out ClaimSeatMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.ClaimSeat) return false;
        if (!r.TryByte(out byte kind) || !FailureMsg.IsFailure(kind)) return false;
        if (!r.TryText(NetLimits.MaxRoomNameBytes, out string room) || room.Length == 0) return false;
        if (!r.TryBytes(NetLimits.TicketBytes, out var ticket) || !r.End) return false;
        msg = new ClaimSeatMsg((MessageId)kind, room, ticket.ToArray());
        return true;
    }
}

/// <summary>
/// Sent to the node that gave the redirect when the room's node could not be reached: the seat
/// held under <see cref="Ticket"/> goes back at once, so the next join is not told the room is full.
/// </summary>
public sealed record ReleaseSeatMsg(string Room, byte[] Ticket) : IWireMessage
{
    public void Write(WireWriter w) =>
        w.Reset().Id(MessageId.ReleaseSeat).Text(Room, NetLimits.MaxRoomNameBytes).Bytes(Ticket);

    public static bool TryRead(ReadOnlySpan<byte> data, out ReleaseSeatMsg? msg)
    {
        msg = null;
        var r = new WireReader(data);
        if (!r.TryByte(out byte id) || id != (byte)MessageId.ReleaseSeat) return false;
        if (!r.TryText(NetLimits.MaxRoomNameBytes, out string room) || room.Length == 0) return false;
        if (!r.TryBytes(NetLimits.TicketBytes, out var ticket) || !r.End) return false;
        msg = new ReleaseSeatMsg(room, ticket.ToArray());
        return true;
    }
}

/// <summary>What a service says when it closes a connection itself: the reason, for the player.</summary>
public readonly record struct GoodbyeMsg(string Reason) : IWireMessage
{
    /// <summary>The reason a player sees when the node hosting their room is gone.</summary>
    public const string RoomServerLost = "the room's server went away";

    public void Write(WireWriter w) => w.Reset().Text(Reason, NetLimits.MaxReasonBytes);

    public static bool TryRead(ReadOnlySpan<byte> data, out GoodbyeMsg msg)
    {
        msg = default;
        var r = new WireReader(data);
        if (!r.TryText(NetLimits.MaxReasonBytes, out string reason) || reason.Length == 0 || !r.End) return false;
        msg = new GoodbyeMsg(reason);
        return true;
    }
}
