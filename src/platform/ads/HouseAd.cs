namespace Handful.Platform.Ads;

/// <summary>One of the publisher's own apps, as the network advertises it.</summary>
public sealed class HouseAd
{
    public string appName = "";
    public string tagline = "";
    /// <summary>The app's store page, opened when the ad is clicked.</summary>
    public string storeUrl = "";
    /// <summary>Background and accent colours of the picture drawn for the app.</summary>
    public Color background = new(0.1f, 0.2f, 0.4f);
    public Color accent = new(1f, 0.75f, 0.2f);
    /// <summary>Which figure the picture shows (0 rings, 1 stacked blocks, 2 sun and hills).</summary>
    public int motif;

    public static List<HouseAd> DefaultCatalogue() => new()
    {
        new HouseAd
        {
            appName = "Vandrel",
            tagline = "Wander a hand-drawn valley at your own pace.",
            storeUrl = "https://play.google.com/store/apps/details?id=com.handfulworks.vandrel",
            background = new Color(0.12f, 0.32f, 0.28f), accent = new Color(0.98f, 0.86f, 0.42f), motif = 2,
        },
        new HouseAd
        {
            appName = "Pobrik",
            tagline = "Stack, balance, topple. Then stack again.",
            storeUrl = "https://play.google.com/store/apps/details?id=com.handfulworks.pobrik",
            background = new Color(0.36f, 0.14f, 0.38f), accent = new Color(0.45f, 0.88f, 0.95f), motif = 1,
        },
    };
}
