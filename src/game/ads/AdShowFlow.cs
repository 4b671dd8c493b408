using Handful.Platform;

namespace Handful.Game.Ads;

/// <summary>
/// A menu button's "Show ad": requests an interstitial and shows it as soon as that request has
/// loaded. A failed load ends the attempt; so does a load that takes longer than <see cref="GiveUpAfter"/>.
/// </summary>
public sealed class AdShowFlow : Behaviour
{
    [Tooltip("The ads handler that requests and shows the ad.")]
    public AdsHandler? Ads;

    [Range(1f, 120f)]
    [Tooltip("Real seconds to wait for the ad to load before giving up.")]
    public float GiveUpAfter = 15f;

    [Tooltip("Requests and shows an ad as soon as the scene starts.")]
    public bool ShowOnStart;

    InterstitialAd? _waitingFor;
    float _deadline;

    /// <summary>True from the request until the ad shows or the attempt ends.</summary>
    public bool Waiting => _waitingFor is not null;

    public override void Start()
    {
        if (ShowOnStart) RequestAndShow();
    }

    public void RequestAndShow()
    {
        if (Ads == null)
        {
            Log.MissingReference("AdShowFlow has no ads handler to request an ad from", this);
            return;
        }
        Ads!.RequestInterstitial();
        _waitingFor = Ads.Interstitial;
        _deadline = Time.unscaledTime + GiveUpAfter;
    }

    public override void Update()
    {
        var ad = _waitingFor;
        if (ad is null) return;
        if (Ads == null || !ReferenceEquals(Ads!.Interstitial, ad)) { _waitingFor = null; return; } // replaced or dropped elsewhere
        switch (ad.State)
        {
            case InterstitialState.Loaded:
                _waitingFor = null;
                Ads.ShowInterstitial();
                break;
            case InterstitialState.Loading:
                if (Time.unscaledTime < _deadline) break;
                _waitingFor = null;
                Log.Info("No ad arrived in time.", this);
                break;
            default:
                _waitingFor = null;
                Log.Info("No ad to show this time.", this);
                break;
        }
    }
}
