using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// On a button only the room's host (its master) can use, such as the lobby's Play: for everyone
/// else in the room it is greyed and reads <see cref="WaitingText"/>, so nobody presses a button
/// that does nothing. Outside a room and for the host it is the button as the scene made it.
/// </summary>
public sealed class HostOnlyButton : Behaviour
{
    public string WaitingText = "Waiting for the host";

    Button? _button;
    string? _text;
    bool _waiting;

    public override void Update()
    {
        if (_button == null)
        {
            _button = GetComponent<Button>();
            if (_button == null) return;
            _text = _button.text;
        }
        var engine = gameObject.engine;
        var session = OnlineSession.Of(engine);
        bool waiting = session != null && session.Client.InRoom && !session.Client.IsMasterClient;
        if (waiting == _waiting) return;
        _waiting = waiting;
        _button.interactable = !waiting;
        _button.text = waiting ? WaitingText : _text ?? "";
    }
}
