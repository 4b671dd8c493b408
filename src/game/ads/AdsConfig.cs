namespace Handful.Game.Ads;

/// <summary>Values of the build that the ads and outbound links use.</summary>
public static class AdsConfig
{
    /// <summary>
    /// The interstitial ad unit: the network's prefix, a 16-digit publisher number and a 10-digit
    /// unit number. All zeros marks it as a test unit; a store build puts the real one here.
    /// </summary>
    public const string InterstitialUnitId = "ca-app-pub-0000000000000000/0000000000";

    /// <summary>Store page of the publisher's valley walking game.</summary>
    public const string VandrelStoreUrl = "https://play.google.com/store/apps/details?id=com.handfulworks.vandrel";

    /// <summary>Store page of the publisher's stacking game.</summary>
    public const string PobrikStoreUrl = "https://play.google.com/store/apps/details?id=com.handfulworks.pobrik";

    /// <summary>Store page of a partner's app.</summary>
    public const string TamsoloStoreUrl = "https://play.google.com/store/apps/details?id=com.lanternfolk.tamsolo";

    /// <summary>The publisher's privacy policy: a page of its site chosen by page_id.</summary>
    public const string PrivacyPolicyUrl = "https://handfulworks.example/?page_id=3";
}
