using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

/// <summary>
/// Shows the nickname of the player who owns this object above its hand, on every client but the
/// owner's own. The name comes from <see cref="set_name"/> on the same object.
/// </summary>
public sealed class PlayerNameTag : Behaviour
{
    /// <summary>What the tag floats above (the hand's palm).</summary>
    public Transform? Anchor;

    /// <summary>World units above the anchor.</summary>
    public float Height = 0.2f;

    /// <summary>Seconds between looks at the owner's nickname (it can change while playing).</summary>
    public float RefreshSeconds = 0.5f;

    set_name? _name;
    NetworkIdentity? _identity;
    float _nextRefresh;

    /// <summary>The text drawn on the last interface pass; null when nothing was drawn.</summary>
    public string? Shown { get; private set; }

    public override void Update()
    {
        if (Time.unscaledTime < _nextRefresh) return;
        _nextRefresh = Time.unscaledTime + RefreshSeconds;
        if (_name == null) _name = GetComponent<set_name>();
        if (_name != null) _name.Get();
    }

    public override void OnGUI()
    {
        Shown = null;
        if (_identity == null) _identity = GetComponent<NetworkIdentity>();
        var id = _identity;
        if (id == null || id.netObject == null || id.IsMine || _name == null || string.IsNullOrEmpty(_name.namer) || Anchor == null) return;
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(Anchor.position + new Vector3(0f, Height, 0f));
        if (p.Z <= 0f) return; // behind the camera
        const float w = 200f, h = 24f;
        GUI.Label(new Rect(p.X - w * 0.5f, Screen.height - p.Y - h * 0.5f, w, h), _name.namer);
        Shown = _name.namer;
    }
}
