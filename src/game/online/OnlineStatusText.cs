using System.Text;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

public enum OnlineTextKind
{
    /// <summary>Connecting, connected, in a room, offline with the reason.</summary>
    Connection,
    /// <summary>The room's name (a private room's code); out of it, which room was left and why.</summary>
    RoomName,
    /// <summary>The players' nicknames, the master marked.</summary>
    Players,
    /// <summary>The last failure the room client reported.</summary>
    Problem,
}

/// <summary>Shows a piece of the online state in the <see cref="Text"/> widget on its object; rewritten only when it changes.</summary>
public sealed class OnlineStatusText : Behaviour
{
    public OnlineTextKind Kind = OnlineTextKind.Connection;

    /// <summary>Written before the value.</summary>
    public string Prefix = "";

    Text? _text;
    OnlineSession? _session;
    /// <summary>
    /// No session stamps as 0, so starting from another value makes the first pass write the text
    /// even without a session.
    /// </summary>
    int _lastStamp = int.MinValue;
    readonly StringBuilder _sb = new();

    public override void Update()
    {
        if (_text == null) _text = GetComponent<Text>();
        if (_text == null) return;
        if (_session == null && gameObject.engine != null) _session = OnlineSession.GetOrOpen(gameObject.engine);
        var s = _session;
        int stamp = Stamp(s);
        if (stamp == _lastStamp) return;
        _lastStamp = stamp;
        _text.text = Compose(s);
    }

    static int Stamp(OnlineSession? s)
    {
        if (s == null) return 0;
        var c = s.Client;
        var room = c.CurrentRoom;
        int h = (int)c.State * 7919 + s.LastProblem.Length * 31 + s.LastProblem.GetHashCode() + s.LastRoomName.GetHashCode() * 17;
        if (room != null)
        {
            h = h * 31 + room.Name.GetHashCode();
            h = h * 31 + room.MasterClientActorNumber;
            var players = room.Players;
            for (int i = 0; i < players.Count; i++) h = h * 31 + players[i].ActorNumber * 131 + players[i].NickName.GetHashCode();
        }
        return h == 0 ? 1 : h;
    }

    string Compose(OnlineSession? s)
    {
        _sb.Clear().Append(Prefix);
        var c = s == null ? null : s.Client;
        var room = c == null ? null : c.CurrentRoom;
        switch (Kind)
        {
            case OnlineTextKind.Connection:
                if (c == null) { _sb.Append("Offline"); break; }
                _sb.Append(c.State switch
                {
                    ClientState.Connecting => "Connecting...",
                    ClientState.Connected => "Online",
                    ClientState.Joining => "Finding a room...",
                    ClientState.InRoom => "In a room",
                    ClientState.Leaving => "Leaving the room...",
                    _ => s!.LastProblem.Length > 0 ? "Offline: " + s.LastProblem : "Offline",
                });
                break;
            case OnlineTextKind.RoomName:
                if (room != null) { _sb.Append(room.Name); break; }
                // out of the room it was in: what happened, in place of a name that is no longer
                _sb.Clear();
                if (s == null || s.LastRoomName.Length == 0) break;
                _sb.Append("Out of room ").Append(s.LastRoomName);
                if (s.LastProblem.Length > 0) _sb.Append(": ").Append(s.LastProblem);
                break;
            case OnlineTextKind.Players:
                if (room == null) break;
                for (int i = 0; i < room.Players.Count; i++)
                {
                    var p = room.Players[i];
                    if (i > 0) _sb.Append(", ");
                    _sb.Append(p.NickName.Length > 0 ? p.NickName : "#" + p.ActorNumber);
                    if (p.IsMasterClient) _sb.Append(" (host)");
                }
                break;
            case OnlineTextKind.Problem:
                if (s != null) _sb.Append(s.LastProblem);
                break;
        }
        return _sb.ToString();
    }
}
