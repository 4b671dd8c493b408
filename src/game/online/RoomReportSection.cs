using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Online;

/// <summary>The report's "room": name, scene, players' nicknames, the master's nickname, the node this player is on and the room's properties; null outside a room.</summary>
public sealed class RoomReportSection : IReportSection
{
    public string Name => "room";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1725", Justification = "The writer is the subject of every line of the body; w keeps those lines short")]
    public void Write(Engine engine, Utf8JsonWriter w)
    {
        var session = OnlineSession.Of(engine);
        var room = session == null ? null : session.Client.CurrentRoom;
        if (session == null || room == null || !session.Client.InRoom) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("name", room.Name);
        w.WriteString("scene", room.Scene);
        w.WriteStartArray("players");
        foreach (var p in room.Players) w.WriteStringValue(p.NickName);
        w.WriteEndArray();
        var master = room.MasterClient;
        if (master != null) w.WriteString("master", master.NickName); else w.WriteNull("master");
        w.WriteString("local", session.Client.LocalPlayer?.NickName ?? "");
        // the service, or the cluster node that hosts the room, this player is connected to
        w.WriteString("node", session.Client.ServiceAddress);
        w.WriteBoolean("visible", room.IsVisible);
        w.WriteNumber("maxPlayers", room.MaxPlayers);
        w.WriteStartObject("properties");
        foreach (var kv in room.CustomProperties) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

/// <summary>The report's "online": the connection's state and the last problem the room client reported; null when the run never went online.</summary>
public sealed class OnlineReportSection : IReportSection
{
    public string Name => "online";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1725", Justification = "The writer is the subject of every line of the body; w keeps those lines short")]
    public void Write(Engine engine, Utf8JsonWriter w)
    {
        var session = OnlineSession.Of(engine);
        if (session == null) { w.WriteNullValue(); return; }
        var c = session.Client;
        w.WriteStartObject();
        w.WriteString("state", c.State.ToString());
        w.WriteString("nick", c.NickName);
        w.WriteString("problem", session.LastProblem);
        w.WriteString("node", c.ServiceAddress);
        w.WriteNumber("malformed", c.MalformedMessages);
        w.WriteNumber("objects", c.Objects.Count);
        w.WriteNumber("bound", session.BoundCount);
        w.WriteEndObject();
    }
}
