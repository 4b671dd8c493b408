namespace Handful.Platform.Net;

/// <summary>
/// Puts a networked object's identity on a scene object: which player owns it, which one
/// controls it, and whether that is the local client. Set by whatever instantiated the object
/// over the network; null on an object that is not networked (yet).
/// </summary>
public sealed class NetworkIdentity : Component
{
    public NetObject? netObject { get; set; }

    public bool IsMine => netObject != null && netObject.IsMine;
    public Player? Owner => netObject?.Owner;
    public int ViewId => netObject?.ViewId ?? 0;
}
