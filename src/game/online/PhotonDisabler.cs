using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// Keeps one camera and one on-screen interface per client: on the copy of a player's object that
/// this client controls it switches them on, on every other copy off. Decided once, before the
/// first frame; a later change of control leaves them as they are.
/// </summary>
public sealed class PhotonDisabler : NetCallbacksBehaviour
{
    /// <summary>The player's on-screen interface.</summary>
    public GameObject? Canvas;

    /// <summary>The player's camera.</summary>
    public GameObject? Camera;

    public override void Start()
    {
        var identity = GetComponent<NetworkIdentity>();
        if (identity == null || identity.netObject == null) return;
        bool mine = identity.IsMine;
        if (Canvas != null) Canvas.SetActive(mine);
        if (Camera != null) Camera.SetActive(mine);
    }
}
