using Handful.Game.HandInput;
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

    /// <summary>A player of two hands: the tag floats over the palm of the one being steered instead.</summary>
    public HandSwitcher? Switcher;

    /// <summary>How far the hand reaches above its anchor, in world units: the tag sits over that.</summary>
    public float Height = 0.1f;

    /// <summary>Pixels between the top of the hand and the bottom of the tag, at any distance.</summary>
    public float Gap = 6f;

    /// <summary>Seconds between looks at the owner's nickname (it can change while playing).</summary>
    public float RefreshSeconds = 0.5f;

    set_name? _name;
    NetworkIdentity? _identity;
    float _nextRefresh;

    /// <summary>The text drawn on the last interface pass; null when nothing was drawn.</summary>
    public string? Shown { get; private set; }

    /// <summary>Where the tag was drawn on the last pass (pixels from the top left).</summary>
    public Rect ShownRect { get; private set; }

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
        var anchor = SteeredAnchor();
        if (id == null || id.netObject == null || id.IsMine || _name == null || string.IsNullOrEmpty(_name.namer) || anchor == null) return;
        var cam = Camera.main;
        if (cam == null) return;
        // The hand's top is a point of the world, so its height shrinks with distance as the hand
        // does; the gap and the tag are pixels, so the tag sits just over the hand near or far.
        var top = cam.WorldToScreenPoint(anchor.position + cam.transform.up * Height);
        if (top.Z <= 0f) return; // behind the camera
        string text = _name.namer;
        float h = GuiSkin.fontSize + 8f;
        float w = MathF.Min(320f, GuiSkin.fontSize * 0.62f * text.Length + 16f);
        var rect = new Rect(top.X - w * 0.5f, Screen.height - top.Y - Gap - h, w, h);
        GUI.Box(rect, text);
        Shown = text;
        ShownRect = rect;
    }

    Transform? SteeredAnchor()
    {
        var switcher = Switcher;
        var c = switcher == null ? null : switcher.SteeredController;
        if (c == null) return Anchor;
        var wrist = c.Parts.Wrist;
        return wrist != null ? wrist.transform : c.transform;
    }
}
