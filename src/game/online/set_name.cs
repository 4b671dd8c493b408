using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>Copies the nickname of the player who owns this networked object into <see cref="namer"/>.</summary>
public sealed class set_name : Behaviour
{
    public string? namer;

    /// <summary>Without an identity, or with no owning player in the room, <see cref="namer"/> keeps its value.</summary>
    public void Get()
    {
        var identity = GetComponent<NetworkIdentity>();
        if (identity == null) return;
        var owner = identity.Owner;
        if (owner != null) namer = owner.NickName;
    }
}
