/*
 * Computes a house ad's picture pixel by pixel from its colours and motif number. Paint works out
 * a vertical background gradient, passes each pixel to one motif method, which returns that colour
 * or its own shape's, and packs the result into opaque bytes. Nothing is kept between calls;
 * HouseAdView paints once per shown ad and merges equal neighbours into runs.
 */
namespace Handful.Platform.Ads;

/// <summary>Paints the picture of a house ad in code, so the network needs no image files.</summary>
public static class HouseAdPicture
{
    /// <summary>Row-major RGBA bytes, row 0 at the top.</summary>
    public static byte[] Paint(HouseAd ad, int width, int height)
    {
        // The cap also keeps the buffer size within int range: 4096 x 4096 x 4 is 67,108,864.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height} is outside 1..4096");
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            Color c = Color.Lerp(ad.background, ad.background * 0.45f + new Color(0, 0, 0, 0.55f), v);
            c = ad.motif switch
            {
                1 => Blocks(ad, c, u, v),
                2 => Valley(ad, c, u, v, width / (float)height),
                _ => Rings(ad, c, u, v, width / (float)height),
            };
            int i = (y * width + x) * 4;
            px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = 255;
        }
        return px;
    }

    static Color Rings(HouseAd ad, Color c, float u, float v, float aspect)
    {
        float dx = (u - 0.5f) * aspect, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // Bands are 1/14 wide: d = 0.05 falls in band 0 (accent), d = 0.1 in band 1 (background).
        // The accent fades outward, 90% gone at 0.45.
        return (int)(d * 14f) % 2 == 0 && d < 0.45f ? Color.Lerp(ad.accent, c, d * 2f) : c;
    }

    static Color Blocks(HouseAd ad, Color c, float u, float v)
    {
        // a leaning tower of bricks, each row shifted a little further
        for (int row = 0; row < 6; row++)
        {
            // Row 0 spans 0.76 to 0.87, which leaves a 0.01 gap below each brick.
            float top = 0.88f - (row + 1) * 0.12f, bottom = top + 0.11f;
            float left = 0.3f + row * 0.035f, right = left + 0.4f - row * 0.03f;
            if (v >= top && v < bottom && u >= left && u < right)
                return row % 2 == 0 ? ad.accent : Color.Lerp(ad.accent, Color.white, 0.45f);
        }
        return v > 0.88f ? c * 0.7f : c;
    }

    static Color Valley(HouseAd ad, Color c, float u, float v, float aspect)
    {
        float dx = (u - 0.68f) * aspect, dy = v - 0.3f;
        if (dx * dx + dy * dy < 0.012f) return ad.accent;
        float hill1 = 0.62f + 0.08f * MathF.Sin(u * 7f);
        float hill2 = 0.74f + 0.06f * MathF.Sin(u * 11f + 1.3f);
        // The nearer hill is tested first so that it covers hill1 where both match.
        if (v > hill2) return Color.Lerp(ad.background, Color.black, 0.35f);
        if (v > hill1) return Color.Lerp(ad.background, ad.accent, 0.25f);
        return Color.Lerp(c, ad.accent, 0.15f * (1f - v));
    }

    /// <summary>
    /// Clamping before the cast prevents wraparound: 1.2 gives 306, then 255 rather than 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
