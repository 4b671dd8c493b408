namespace Handful.Platform.Ads;

/// <summary>
/// One full-screen ad for one ad unit. Load it with a request; its outcome, and later its
/// opening and closing, arrive as events raised on the network's thread, never on the frame
/// loop. Load, show and destroy are called from the frame loop.
/// </summary>
public sealed class InterstitialAd
{
    readonly AdNetwork _network;
    readonly object _lock = new();
    InterstitialState _state = InterstitialState.New;
    int _generation;
    HouseAd? _creative;

    public InterstitialAd(string adUnitId) : this(adUnitId, AdNetwork.Default) { }

    public InterstitialAd(string adUnitId, AdNetwork network)
    {
        AdUnitId = adUnitId ?? "";
        _network = network ?? throw new ArgumentNullException(nameof(network));
    }

    public string AdUnitId { get; }
    public AdNetwork Network => _network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public InterstitialState State { get { lock (_lock) return _state; } }

    /// <summary>The app advertised while the ad is (or was last) on screen.</summary>
    public HouseAd? Creative { get { lock (_lock) return _creative; } }

    /// <summary>Starts loading; a load already under way is replaced by this one.</summary>
    public void LoadAd(AdRequest request)
    {
        if (request is null)
        {
            Log.ArgumentNull(nameof(request), "An ad load needs a request.");
            return;
        }
        int generation;
        lock (_lock)
        {
            if (_state is InterstitialState.Destroyed or InterstitialState.Showing)
            {
                Log.Warning($"ad {AdUnitId}: load ignored while the ad is {_state.ToString().ToLowerInvariant()}");
                return;
            }
            _state = InterstitialState.Loading;
            generation = ++_generation;
        }
        _network.Record(AdUnitId, request);
        _network.Schedule(_network.Settings.loadDelaySeconds, () => FinishLoad(generation));
    }

    void FinishLoad(int generation)
    {
        AdError? error = null;
        if (!AdNetwork.IsValidUnitId(AdUnitId)) error = AdError.InvalidUnitId;
        else if (!_network.InitializeCalled) error = AdError.NotInitialized;
        else if (!_network.NextFill()) error = AdError.NoFill;
        lock (_lock)
        {
            if (generation != _generation || _state != InterstitialState.Loading) return;
            _state = error is null ? InterstitialState.Loaded : InterstitialState.Failed;
        }
        if (error is null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
        else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error.Value, Describe(error.Value)));
    }

    string Describe(AdError e) => e switch
    {
        AdError.InvalidUnitId => $"'{AdUnitId}' is not an ad-unit id ({AdNetwork.UnitIdPrefix}<16 digits>/<10 digits>)",
        AdError.NotInitialized => "the ad network was not initialised",
        _ => "no ad to show",
    };

    /// <summary>True once the ad has loaded and until it is shown or destroyed.</summary>
    public bool IsLoaded()
    {
        lock (_lock) return _state == InterstitialState.Loaded;
    }

    /// <summary>Puts a loaded ad on screen; anything else does nothing.</summary>
    public void Show()
    {
        HouseAd creative;
        lock (_lock)
        {
            if (_state != InterstitialState.Loaded) return;
            _state = InterstitialState.Showing;
            creative = _network.NextHouseAd();
            _creative = creative;
        }
        bool shown;
        try { shown = _network.Presenter.Present(this, creative); }
        catch (Exception ex) { Log.Exception(ex); shown = false; }
        int generation;
        lock (_lock)
        {
            if (_state != InterstitialState.Showing) return; // destroyed from inside the presenter
            if (!shown)
            {
                _state = InterstitialState.Loaded;
                Log.Warning($"ad {AdUnitId}: could not be shown now; it stays loaded");
                return;
            }
            generation = _generation;
        }
        RaiseLater(generation, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Releases the ad: it no longer loads, shows or raises events; on screen it is taken off.</summary>
    public void Destroy()
    {
        bool wasShowing;
        lock (_lock)
        {
            if (_state == InterstitialState.Destroyed) return;
            wasShowing = _state == InterstitialState.Showing;
            _state = InterstitialState.Destroyed;
            _generation++;
        }
        if (wasShowing)
        {
            try { _network.Presenter.Dismiss(this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>The player closed the ad on screen.</summary>
    internal void NotifyClosed()
    {
        int generation;
        lock (_lock)
        {
            if (_state != InterstitialState.Showing) return;
            _state = InterstitialState.Closed;
            generation = _generation;
        }
        RaiseLater(generation, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The player followed the ad to the store.</summary>
    internal void NotifyLeftApplication()
    {
        int generation;
        lock (_lock) generation = _generation;
        RaiseLater(generation, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }

    void RaiseLater(int generation, Action raise)
    {
        _network.Schedule(_network.Settings.eventDelaySeconds, () =>
        {
            lock (_lock)
                if (generation != _generation || _state == InterstitialState.Destroyed) return;
            raise();
        });
    }
}
