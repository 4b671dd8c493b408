using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game;

/// <summary>Connects the game to the room service once, before the first frame of its scene, with scene sync on.</summary>
public sealed class PhotonConnectStart : Behaviour
{
    public override void Start()
    {
        var client = Network.Client;
        if (client == null) return;
        client.AutomaticallySyncScene = true;
        client.ConnectUsingSettings(); // the outcome arrives as callbacks
    }
}
