namespace Handful.Platform.Ads;

/// <summary>Where the parts of a full-screen house ad go on a screen of a given size.</summary>
public readonly struct HouseAdLayout
{
    public readonly Rect screen, card, picture, title, tagline, install, close;

    public HouseAdLayout(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        screen = new Rect(0, 0, w, h);
        // a portrait card that fits both a phone held upright and a landscape window
        float cardH = h * 0.86f;
        float cardW = Math.Min(w * 0.9f, cardH * 0.7f);
        float cx = (w - cardW) * 0.5f, cy = (h - cardH) * 0.5f;
        card = new Rect(cx, cy, cardW, cardH);
        float pad = cardW * 0.06f;
        picture = new Rect(cx + pad, cy + pad, cardW - 2 * pad, cardH * 0.55f);
        float textTop = picture.y + picture.height + pad * 0.5f;
        title = new Rect(cx + pad, textTop, cardW - 2 * pad, cardH * 0.09f);
        tagline = new Rect(cx + pad, title.y + title.height, cardW - 2 * pad, cardH * 0.08f);
        float installH = cardH * 0.1f;
        install = new Rect(cx + pad, cy + cardH - pad - installH, cardW - 2 * pad, installH);
        float closeSize = Math.Clamp(Math.Min(w, h) * 0.07f, 28f, 72f);
        close = new Rect(w - closeSize * 1.25f, closeSize * 0.25f, closeSize, closeSize);
    }
}
