using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// A component that receives the room client's callbacks while it is enabled, as the events of
/// <see cref="OnlineEvents"/>. Subclasses override <see cref="OnNetEvent"/> for the ones they want.
/// </summary>
public abstract class NetCallbacksBehaviour : Behaviour
{
    public override void OnEnable()
    {
        var e = gameObject.engine;
        if (e != null) OnlineSession.GetOrOpen(e).AddCallbackTarget(this);
    }

    public override void OnDisable()
    {
        var s = OnlineSession.Of(gameObject.engine);
        if (s != null) s.RemoveCallbackTarget(this);
    }

    /// <summary>Called with the event's name (<see cref="OnlineEvents"/>) on the frame loop's thread.</summary>
    public virtual void OnNetEvent(string eventName) { }
}
