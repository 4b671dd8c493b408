using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>Connects the game to the room service once, before the first frame of its scene, with scene sync on.</summary>
public sealed class PhotonConnectStart : Behaviour
{
    public override void Start()
    {
        var engine = gameObject.engine;
        if (engine == null) return;
        // the session turns the client's callbacks into the scene's events and spawns the players
        var client = Handful.Game.Online.OnlineSession.GetOrOpen(engine).Client;
        client.AutomaticallySyncScene = true;
        // back at the menu the game is still connected: that connection is kept
        if (client.State == ClientState.Disconnected) client.ConnectUsingSettings(); // the outcome arrives as callbacks
    }
}
