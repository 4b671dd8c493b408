using System.Collections.Concurrent;

namespace Handful.Platform.Core;

/// <summary>
/// The links of one engine that did not open: the player is told so on screen and the address
/// goes to the engine's clipboard, so the place can still be reached by pasting it.
/// </summary>
public sealed class OpenFailures
{
    readonly IClipboard? _clipboard;
    readonly ConcurrentQueue<(Uri Address, string Why)> _pending = new();

    internal OpenFailures(IClipboard? clipboard) => _clipboard = clipboard;

    /// <summary>
    /// For an opener that learns only later that an address did not open (its helper program
    /// failed): callable from any thread; the player is told on the next frame.
    /// </summary>
    public void Report(Uri address, string why) => _pending.Enqueue((address, why));

    /// <summary>Tells the player about the links that did not open, on the frame's thread.</summary>
    internal void ShowPending(UiSystem ui)
    {
        while (_pending.TryDequeue(out var failed)) Show(ui, failed.Address, failed.Why);
    }

    internal void Show(UiSystem ui, Uri address, string why)
    {
        Log.Warning($"OpenURL could not open '{address}': {why}");
        bool copied = false;
        if (_clipboard is not null)
        {
            try { _clipboard.SetText(address.AbsoluteUri); copied = true; }
            catch (Exception ex) { Log.Warning($"The address could not be copied to the clipboard: {ex.Message}"); }
        }
        // the player pressed a link and must learn why nothing opened, and how to get there anyway
        ui.ShowNotice(copied
            ? $"Could not open a browser for {address.AbsoluteUri} (the address is copied to the clipboard: paste it into a browser)"
            : $"Could not open a browser for {address.AbsoluteUri} (type the address into a browser)");
    }
}
