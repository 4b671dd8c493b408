using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>Holds the engine's room session on the persistent object, so the connection is set up at launch and visibly outlives scene loads.</summary>
public sealed class OnlineSessionAnchor : Behaviour
{
    public OnlineSession? Session { get; private set; }

    public override void Awake()
    {
        var engine = gameObject.engine;
        if (engine != null) Session = OnlineSession.GetOrOpen(engine);
    }
}
