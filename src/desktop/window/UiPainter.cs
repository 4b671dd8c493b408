/*
 * Replays the draw list from first to last, one raylib call per command, so later commands cover
 * earlier ones.
 */
using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>Replays the interface draw list with raylib's 2D calls.</summary>
internal sealed class UiPainter
{
    readonly FontCache _fonts;

    public UiPainter(FontCache fonts) => _fonts = fonts;

    public void Paint(UiDrawList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var color = RaylibRenderer.ToRl(c.color);
            switch (c.kind)
            {
                case UiDrawKind.Fill:
                    Raylib.DrawRectangleRec(new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), color);
                    break;
                case UiDrawKind.Outline:
                    // Thickness below one pixel is raised: 0.4 draws as 1, while 2.5 stays 2.5.
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), MathF.Max(1f, c.thickness), color);
                    break;
                case UiDrawKind.Text:
                    {
                        // One rounded size serves the font, measurement and spacing, so the
                        // placement fits the text as drawn. Halves round to the even number: 14.5
                        // gives 14, 15.5 gives 16.
                        float size = MathF.Round(c.fontSize);
                        var font = _fonts.Get(size);
                        var measured = _fonts.Measure(c.text, size);
                        var at = UiDrawList.Place(c.rect, measured, c.alignment);
                        Raylib.DrawTextEx(font, c.text, at, size, _fonts.Spacing(size), color);
                        break;
                    }
            }
        }
    }
}
