using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// On a menu button: for <see cref="WithinSeconds"/> after this client's connection dropped while
/// it was in a room, the button reads "Rejoin ROOM" and <see cref="Rejoin"/> (bound to it) connects
/// again if need be and joins that room; otherwise the button is not shown. A rejoin the service
/// refuses (the room has ended, say) leaves the button greyed with the reason.
/// </summary>
public sealed class RejoinButton : Behaviour
{
    public float WithinSeconds = 60f;

    public string Label = "Rejoin ";

    Button? _button;
    string _room = "";
    bool _pending, _joinSent;

    OnlineSession? Session => OnlineSession.Of(gameObject.engine);

    /// <summary>The room the button would take this client back to; empty when there is none.</summary>
    public string Room => _room;

    public override void Update()
    {
        var s = Session;
        if (_button == null) _button = GetComponent<Button>();
        string room = s != null && s.LostRoomName.Length > 0 && !s.Client.InRoom
            && Time.unscaledTime - s.LostRoomAt <= WithinSeconds ? s.LostRoomName : "";
        if (room != _room)
        {
            _room = room;
            _joinSent = false;
            if (_button != null)
            {
                _button.enabled = room.Length > 0;
                _button.interactable = true;
                _button.text = Label + room;
            }
        }
        if (s == null) return;
        var c = s.Client;
        if (_joinSent && c.State == ClientState.Connected)
        {
            // refused (the room is gone, or full): the button says why and is done
            _joinSent = false;
            if (_button != null)
            {
                _button.interactable = false;
                _button.text = s.LastProblem.Length > 0 ? $"{_room}: {s.LastProblem}" : $"{_room} could not be rejoined";
            }
        }
        if (!_pending) return;
        if (c.InRoom || _room.Length == 0) { _pending = false; return; }
        if (c.State == ClientState.Connected)
        {
            _pending = false;
            _joinSent = c.JoinRoom(_room);
        }
        else if (c.State == ClientState.Disconnected) s.Connect();
    }

    public override void OnEnable()
    {
        // shown only once there is a room to go back to
        if (_button == null) _button = GetComponent<Button>();
        if (_button != null && _room.Length == 0) _button.enabled = false;
    }

    /// <summary>Back into the room the connection dropped out of (connecting first when offline).</summary>
    public void Rejoin()
    {
        var s = Session;
        if (s == null || _room.Length == 0) return;
        _pending = true;
        if (s.Client.State == ClientState.Disconnected) s.Connect();
    }
}
