using Handful.Platform;

namespace Handful.Game.Ads;

/// <summary>Menu buttons' outbound links: three store pages and the privacy policy, opened outside the game.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Content events bind this public method to the instance by name (Delegate.CreateDelegate with a receiver)")]
public sealed class LoadURL : Behaviour
{
    public void LoadVandrel() => Application.OpenURL(AdsConfig.VandrelStoreUrl);

    public void LoadPobrik() => Application.OpenURL(AdsConfig.PobrikStoreUrl);

    public void LoadTamsolo() => Application.OpenURL(AdsConfig.TamsoloStoreUrl);

    public void LoadPolicy() => Application.OpenURL(AdsConfig.PrivacyPolicyUrl);
}
