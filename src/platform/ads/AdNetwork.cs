using System.Text.RegularExpressions;

namespace Handful.Platform.Ads;

/// <summary>
/// An in-process ad network with the shape of a mobile advertising SDK: initialise, then
/// interstitials per ad unit that load with a request, report through events raised on the
/// network's own thread, and show full-screen house ads for the publisher's other apps.
/// </summary>
public sealed partial class AdNetwork : IDisposable
{
    /// <summary>Ad-unit identifiers read "ca-app-pub-" + 16-digit publisher number + "/" + 10-digit unit number.</summary>
    public const string UnitIdPrefix = "ca-app-pub-";

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdForm();

    static readonly Lazy<AdNetwork> s_default = new(() => new AdNetwork(new AdNetworkSettings()));

    /// <summary>The network the game uses; tests make their own.</summary>
    public static AdNetwork Default => s_default.Value;

    readonly AdWorker _worker = new("ad network");
    readonly object _lock = new();
    readonly List<(string UnitId, AdRequest Request)> _requests = new();
    AdNetworkSettings _settings;
    System.Random _fill;
    int _nextHouseAd;
    volatile bool _initCalled;
    volatile bool _initialized;

    public AdNetwork(AdNetworkSettings settings)
    {
        _settings = settings.Checked();
        _fill = new System.Random(_settings.seed);
    }

    /// <summary>Shows interstitials; by default a full-screen overlay in the engine running on the showing thread.</summary>
    public IAdPresenter Presenter { get; set; } = new HouseAdPresenter();

    public AdNetworkSettings Settings
    {
        get { lock (_lock) return _settings; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var checkedValue = value.Checked();
            lock (_lock)
            {
                bool reseed = checkedValue.seed != _settings.seed;
                _settings = checkedValue;
                if (reseed) _fill = new System.Random(checkedValue.seed);
            }
        }
    }

    public bool IsInitialized => _initialized;

    /// <summary>Thread the network's events are raised on.</summary>
    public int EventThreadId => _worker.ManagedThreadId;

    public static bool IsValidUnitId(string? unitId) => unitId is not null && UnitIdForm().IsMatch(unitId);

    /// <summary>Readies the network; <paramref name="onComplete"/> runs on the network's thread once it is.</summary>
    public void Initialize(Action<AdNetworkStatus>? onComplete)
    {
        _initCalled = true;
        _worker.Schedule(Settings.loadDelaySeconds, () =>
        {
            _initialized = true;
            onComplete?.Invoke(new AdNetworkStatus(true));
        });
    }

    /// <summary>Every request made so far with its unit id, oldest first.</summary>
    public List<(string UnitId, AdRequest Request)> RequestLog()
    {
        lock (_lock) return new List<(string, AdRequest)>(_requests);
    }

    internal bool InitializeCalled => _initCalled;

    internal void Record(string unitId, AdRequest request)
    {
        lock (_lock) _requests.Add((unitId, request));
    }

    internal bool NextFill()
    {
        lock (_lock) return _fill.NextDouble() < _settings.fillRate;
    }

    internal HouseAd NextHouseAd()
    {
        lock (_lock)
        {
            var list = _settings.houseAds;
            var ad = list[_nextHouseAd % list.Count];
            _nextHouseAd++;
            return ad;
        }
    }

    internal void Schedule(float seconds, Action work) => _worker.Schedule(seconds, work);

    public void Dispose() => _worker.Dispose();
}
