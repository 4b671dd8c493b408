/*
 * Puts an ad overlay into the current engine and takes it off again, refusing a second while one
 * is unfinished. A false result makes InterstitialAd.Show return the ad to its loaded state.
 */
namespace Handful.Platform.Ads;

/// <summary>Shows an interstitial as a <see cref="HouseAdView"/> overlay in the engine running on the calling thread.</summary>
public sealed class HouseAdPresenter : IAdPresenter
{
    public bool Present(InterstitialAd ad, HouseAd creative)
    {
        var engine = Engine.Current;
        if (engine is null)
        {
            Log.Warning("an ad can only be shown while the game runs");
            return false;
        }
        if (HouseAdView.Showing(engine) != null)
        {
            Log.Warning("an ad is already on screen");
            return false;
        }
        var go = new GameObject("House Ad");
        // A scene load would otherwise destroy the overlay, and its OnDestroy would report the ad
        // closed.
        Object.DontDestroyOnLoad(go);
        var view = go.AddComponent<HouseAdView>();
        view.Begin(ad, creative, ad.Network.Settings.closeCountdownSeconds);
        return true;
    }

    public void Dismiss(InterstitialAd ad)
    {
        var engine = Engine.Current;
        if (engine is null) return;
        var view = HouseAdView.Showing(engine);
        // The overlay on screen may belong to another ad, which must stay up.
        if (view != null && ReferenceEquals(view.Ad, ad)) view.Dismiss();
    }
}
