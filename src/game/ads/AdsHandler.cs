using Handful.Platform;

namespace Handful.Game.Ads;

/// <summary>
/// The game's one contact with the advertising network: initialises it on creation, requests an
/// interstitial when asked, shows it when asked once it has loaded, and publishes the outcome of
/// the last load in <see cref="InterisReady"/> and <see cref="InterisFailed"/>.
/// </summary>
/// <remarks>
/// The network calls the three ad handlers on its own thread. They touch no scene object: they
/// write one log line and the load result, which is a single word so both flags change at once.
/// </remarks>
public sealed class AdsHandler : Behaviour
{
    const int NoResult = 0, Ready = 1, Failed = 2;

    // replaced on the frame loop, read by the handlers on the network's thread
    volatile InterstitialAd? interstitial;
    int _loadResult = NoResult;
    LogHub? _log;
    AdNetwork? _network;

    /// <summary>When true, every request asks for non-personalised ads.</summary>
    public bool NPA;

    /// <summary>True after the last load succeeded.</summary>
    public bool InterisReady => Volatile.Read(ref _loadResult) == Ready;

    /// <summary>True after the last load failed.</summary>
    public bool InterisFailed => Volatile.Read(ref _loadResult) == Failed;

    /// <summary>The network requests go to; tests give each handler its own.</summary>
    internal AdNetwork Network
    {
        get => _network ?? AdNetwork.Default;
        set => _network = value;
    }

    /// <summary>The ad requested last, for inspection; none before the first request.</summary>
    internal InterstitialAd? Interstitial => interstitial;

    public override void Awake()
    {
        _log = gameObject.engine is { } e ? e.LogHub : Log.Global;
        Network.Initialize(static _ => { });
    }

    public void RequestInterstitial()
    {
        DropCurrent();
        var ad = new InterstitialAd(AdsConfig.InterstitialUnitId, Network);
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        interstitial = ad;

        var builder = new AdRequest.Builder();
        if (NPA) builder.AddExtra("npa", "1");
        ad.LoadAd(builder.Build());
        Log.Info(NPA ? "Non-Personalized." : "Personalized.", this);
    }

    public void ShowInterstitial()
    {
        var ad = interstitial;
        if (ad is not null && ad.IsLoaded()) ad.Show();
    }

    public void DestroyInter() => DropCurrent();

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        if (!IsCurrent(sender)) return;
        Info("WE ARE LOADED!");
        Volatile.Write(ref _loadResult, Ready);
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!IsCurrent(sender)) return;
        Info("WE ARE FAILED!");
        Volatile.Write(ref _loadResult, Failed);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) { }

    public override void OnDestroy() => DropCurrent();

    // A result that was already on its way when its ad was replaced belongs to no current ad.
    bool IsCurrent(object? sender) => sender is null || ReferenceEquals(sender, interstitial);

    void DropCurrent()
    {
        var ad = interstitial;
        if (ad is null) return;
        interstitial = null;
        ad.OnAdLoaded -= HandleInterstitialLoaded;
        ad.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
        ad.OnAdOpening -= HandleInterstitialOpened;
        ad.Destroy();
    }

    // The engine's log is safe to write from any thread; the line names no object, so the
    // handler reads nothing of the scene.
    void Info(string line) => (_log ?? Log.Global).Write(LogLevel.Info, LogKind.None, line, null);
}
