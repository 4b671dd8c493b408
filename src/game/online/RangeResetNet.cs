using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// The range's reset in a room: the master puts the range back and the room follows through the
/// shared bodies. A press anywhere else reaches the master through the shared controls, which
/// runs the button's action there; put back locally, it would only be undone by the master's updates.
/// </summary>
public sealed class RangeResetNet : Behaviour
{
    readonly Func<bool> _may;

    public RangeResetNet() => _may = MayPutBack;

    public override void OnEnable()
    {
        var reset = GetComponent<RangeReset>();
        if (reset != null) reset.MayPutBack = _may;
    }

    public override void OnDisable()
    {
        var reset = GetComponent<RangeReset>();
        if (reset != null) reset.MayPutBack = null;
    }

    static bool MayPutBack()
    {
        var session = OnlineSession.Of(Engine.Current);
        if (session == null) return true;
        var client = session.Client;
        return !client.InRoom || client.IsMasterClient;
    }
}
