namespace Handful.Platform.Ads;

public sealed partial class HouseAdView
{
    // the picture is drawn as a mosaic of solid cells: coarse, but made entirely in code
    const int PictureColumns = 64, PictureRows = 40;
    static readonly string[] s_countdown = BuildCountdown();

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

        Centred(l.title, ad.appName);
        Centred(l.tagline, ad.tagline);

        GUI.DrawRect(l.install, ad.accent);
        GUI.DrawRect(l.install.Inset(3f, 3f), Color.Lerp(ad.accent, Color.black, 0.35f));
        Centred(l.install, "Get it on the store");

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
            Centred(l.close, s_countdown[seconds]);
        }
        GUI.Label(new Rect(l.card.x, l.card.y, 40f, 24f), "Ad");
    }

    // a label places its text at its top left, inside the skin's padding
    static void Centred(Rect area, string text)
    {
        var size = TextMetrics.Measure(text, GuiSkin.fontSize);
        var pad = GuiSkin.padding;
        GUI.Label(new Rect(area.center.X - size.X * 0.5f - pad.X, area.center.Y - size.Y * 0.5f - pad.Y, size.X + 2 * pad.X + 1f, size.Y + 2 * pad.Y), text);
    }

    /// <summary>One horizontal run of equal cells in the picture.</summary>
    struct Run
    {
        public int Row, Column, Length;
        public Color Colour;
    }

    Run[] _runs = Array.Empty<Run>();

    // neighbouring cells of one colour become one rectangle: the sky and hills are mostly runs
    static Run[] ToRuns(byte[] px)
    {
        var runs = new List<Run>();
        for (int row = 0; row < PictureRows; row++)
        {
            int start = 0;
            for (int col = 1; col <= PictureColumns; col++)
            {
                if (col < PictureColumns && SameCell(px, row, start, col)) continue;
                int i = (row * PictureColumns + start) * 4;
                runs.Add(new Run { Row = row, Column = start, Length = col - start, Colour = new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1f) });
                start = col;
            }
        }
        return runs.ToArray();
    }

    static bool SameCell(byte[] px, int row, int a, int b)
    {
        int i = (row * PictureColumns + a) * 4, j = (row * PictureColumns + b) * 4;
        return px[i] == px[j] && px[i + 1] == px[j + 1] && px[i + 2] == px[j + 2];
    }

    void DrawPicture(Rect area)
    {
        var runs = _runs;
        float cw = area.width / PictureColumns, ch = area.height / PictureRows;
        for (int k = 0; k < runs.Length; k++)
        {
            var r = runs[k];
            // runs overlap by a pixel so no seams show between them
            GUI.DrawRect(new Rect(area.x + r.Column * cw, area.y + r.Row * ch, r.Length * cw + 1f, ch + 1f), r.Colour);
        }
    }
}
