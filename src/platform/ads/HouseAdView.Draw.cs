namespace Handful.Platform;

public sealed partial class HouseAdView
{
    // the picture is drawn as a mosaic of solid cells: coarse, but made entirely in code
    const int PictureColumns = 36, PictureRows = 24;
    static readonly string[] s_countdown = BuildCountdown();
    byte[] _picture = Array.Empty<byte>();

    static string[] BuildCountdown()
    {
        var a = new string[61];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>Drawn in <see cref="OnGUI"/> instead, so it covers the interface's own OnGUI controls too.</summary>
    public override void Paint(UiDrawList draw, Rect rect, float scale) { }

    public override void OnGUI()
    {
        if (_finished) return;
        var l = new HouseAdLayout(Screen.width, Screen.height);
        var ad = _creative;

        GUI.DrawRect(l.screen, new Color(0.02f, 0.02f, 0.03f, 0.94f));
        GUI.DrawRect(l.card, ad.background);
        DrawPicture(l.picture);

        GUI.Label(l.title, ad.appName);
        GUI.Label(l.tagline, ad.tagline);

        GUI.DrawRect(l.install, ad.accent);
        GUI.DrawRect(l.install.Inset(3f, 3f), Color.Lerp(ad.accent, Color.black, 0.35f));
        GUI.Label(l.install, "Get it on the store");

        GUI.DrawRect(l.close, new Color(0f, 0f, 0f, 0.7f));
        if (CanClose)
        {
            // an X from two strokes of small squares
            float step = l.close.width / 8f;
            for (int i = 1; i < 7; i++)
            {
                GUI.DrawRect(new Rect(l.close.x + i * step, l.close.y + i * step, step, step), Color.white);
                GUI.DrawRect(new Rect(l.close.x + (7 - i) * step, l.close.y + i * step, step, step), Color.white);
            }
        }
        else
        {
            int seconds = Math.Clamp((int)MathF.Ceiling(SecondsUntilClose), 0, s_countdown.Length - 1);
            GUI.Label(l.close, s_countdown[seconds]);
        }
        GUI.Label(new Rect(l.card.x, l.card.y, 40f, 24f), "Ad");
    }

    void DrawPicture(Rect area)
    {
        var px = _picture;
        if (px.Length != PictureColumns * PictureRows * 4) return;
        float cw = area.width / PictureColumns, ch = area.height / PictureRows;
        for (int row = 0; row < PictureRows; row++)
        for (int col = 0; col < PictureColumns; col++)
        {
            int i = (row * PictureColumns + col) * 4;
            var c = new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1f);
            // cells overlap by a pixel so no seams show between them
            GUI.DrawRect(new Rect(area.x + col * cw, area.y + row * ch, cw + 1f, ch + 1f), c);
        }
    }
}
