namespace Handful.Platform.Ads;

/// <summary>Puts a shown interstitial on the screen and takes it off again.</summary>
public interface IAdPresenter
{
    /// <summary>Called on the frame loop's thread; false when the ad cannot be shown now.</summary>
    bool Present(InterstitialAd ad, HouseAd creative);

    /// <summary>The ad was destroyed while on screen.</summary>
    void Dismiss(InterstitialAd ad);
}
