using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// Keeps the online buttons under its object shown but inactive until the room service has
/// answered, so the menu is whole from its first frame and says what it waits for.
/// </summary>
public sealed class OnlineButtons : Behaviour
{
    Button[] _buttons = Array.Empty<Button>();
    bool _applied, _ready;

    public override void Start() => _buttons = GetComponentsInChildren<Button>(true);

    public override void Update()
    {
        var engine = gameObject.engine;
        bool ready = engine != null && OnlineSession.GetOrOpen(engine).Client.IsConnected;
        if (_applied && ready == _ready) return;
        _applied = true;
        _ready = ready;
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i] != null) _buttons[i].interactable = ready;
    }
}
