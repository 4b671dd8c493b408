using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>The window's clipboard (set from the frame's thread, as the window library requires).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
