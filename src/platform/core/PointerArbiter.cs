namespace Handful.Platform.Core;

/// <summary>Something drawn over the scene that takes the pointer presses starting on it.</summary>
public interface IPointerOverlay
{
    /// <summary>Whether a press at this position (pixels, origin bottom left) belongs to the overlay.</summary>
    bool ClaimsPointer(Vector2 position);
}

/// <summary>
/// The one owner of the pointer. Overlays drawn over the scene ask for it with a priority (an ad
/// over a modal panel over the on-screen controls) and give it back; the highest holds it (of two
/// alike, the later). A primary press goes to the overlay that holds the pointer when it claims
/// the press, else to the interface's widgets when they do, else to the scene; the owner keeps
/// the press through the frame of its release.
/// </summary>
public sealed class PointerArbiter
{
    /// <summary>On-screen controls: below anything modal.</summary>
    public const int ControlsPriority = 100;

    /// <summary>A modal panel (the pause panel): presses are its own while it is up.</summary>
    public const int PanelPriority = 200;

    /// <summary>A full-screen ad: above everything.</summary>
    public const int AdPriority = 300;

    readonly List<(IPointerOverlay Overlay, int Priority)> _overlays = new();

    /// <summary>The interface's widgets, asked after the overlay that holds the pointer.</summary>
    public IPointerOverlay? Widgets { get; set; }

    /// <summary>Who took the primary press in progress (an overlay or the widgets); null while the scene has it or none is held.</summary>
    public IPointerOverlay? PressOwner { get; private set; }

    /// <summary>True from a primary press that started on an overlay or on a widget through the frame of its release.</summary>
    public bool OverlayOwnsPress => PressOwner is not null;

    /// <summary>True from a press that reached an object's OnMouseDown, or an overlay, until its release: the press is taken.</summary>
    public bool Captured { get; internal set; }

    /// <summary>The overlay that holds the pointer now, or null.</summary>
    public IPointerOverlay? Holder
    {
        get
        {
            Prune();
            return _overlays.Count > 0 ? _overlays[^1].Overlay : null;
        }
    }

    /// <summary>Whether <paramref name="overlay"/> holds the pointer now.</summary>
    public bool Holds(IPointerOverlay overlay) => ReferenceEquals(Holder, overlay);

    /// <summary>Asks for the pointer at <paramref name="priority"/>; asking again moves the overlay to the top of its priority.</summary>
    public void Take(IPointerOverlay overlay, int priority)
    {
        Give(overlay);
        int at = _overlays.Count;
        while (at > 0 && _overlays[at - 1].Priority > priority) at--;
        _overlays.Insert(at, (overlay, priority));
    }

    /// <summary>Gives the pointer back: whoever asked for it below holds it again.</summary>
    public void Give(IPointerOverlay overlay)
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_overlays[i].Overlay, overlay)) _overlays.RemoveAt(i);
    }

    // an overlay destroyed without giving the pointer back no longer holds it
    void Prune()
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
            if (_overlays[i].Overlay is Object o && !o) _overlays.RemoveAt(i);
    }

    /// <summary>Decides who owns the primary press at the frame's start.</summary>
    internal void BeginFrame(Vector2 position, bool pressedNow, bool heldBefore, bool heldNow)
    {
        if (pressedNow)
        {
            var holder = Holder;
            PressOwner = holder is not null && holder.ClaimsPointer(position) ? holder
                : Widgets is { } widgets && widgets.ClaimsPointer(position) ? widgets
                : null;
        }
        else if (!heldNow && !heldBefore) PressOwner = null;
    }
}
