/*
 * Tests the interstitial ad handler, and the flow that requests an ad and shows it once loaded,
 * against a simulated ad network with a short load delay and a chosen fill rate. The network
 * reports results on its own thread, so the tests wait in real time: the handler's tests watch for
 * log lines, the flow's tests tick the engine until the flow stops waiting. A counting presenter
 * takes the place of the ad view and tells how many ads were shown. xunit creates the class anew
 * for each test, so engine, network, log and counts start fresh.
 */
using Handful.Game.Ads;
using System.Collections.Concurrent;
using Handful.Platform;
using Handful.Platform.Host;
using Handful.Tests;

namespace Handful.Game.Tests.Ads;

/// <summary>Stands in for the house ad view: counts the ads it was asked to show.</summary>
sealed class CountingPresenter : IAdPresenter
{
    public int Shown;
    public bool Present(InterstitialAd ad, HouseAd creative) { Shown++; return true; }
    public void Dismiss(InterstitialAd ad) { }
}

public sealed class AdsHandlerTests : IDisposable
{
    /// <summary>
    /// Upper bound for waits in real time. A passing wait returns as soon as its condition holds,
    /// so a generous value costs time only on failure.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Every log line with the thread that wrote it.</summary>
    sealed class ThreadedLog : ILogSink
    {
        /// <summary>
        /// A concurrent queue, because the network's thread adds lines while the test thread counts
        /// them.
        /// </summary>
        public readonly ConcurrentQueue<(string Message, int Thread)> Lines = new();
        /// <summary>
        /// The thread id has to be taken here, inside the call, as this still runs on the thread
        /// that logged.
        /// </summary>
        public void Write(in LogEntry entry) => Lines.Enqueue((entry.Message, Environment.CurrentManagedThreadId));
        public int Count(string message) => Lines.Count(l => l.Message == message);
    }

    readonly Engine _engine = GameHost.Bare();
    readonly AdNetwork _net = new(new AdNetworkSettings { loadDelaySeconds = 0.01f, fillRate = 1f });
    readonly CountingPresenter _presenter = new();
    readonly ThreadedLog _log = new();
    readonly AdsHandler _ads;

    /// <summary>
    /// The network is assigned inside the batch, before the first tick, so the handler starts up
    /// with this test's network. Nothing here initialises the network explicitly; the last line
    /// waits until that has happened.
    /// </summary>
    public AdsHandlerTests()
    {
        _net.Presenter = _presenter;
        _engine.LogHub.Add(_log);
        _engine.BeginBatch();
        _ads = new GameObject("Ads").AddComponent<AdsHandler>();
        _ads.Network = _net;
        _engine.EndBatch();
        _engine.Tick(0.02f);
        Assert.True(SpinWait.SpinUntil(() => _net.IsInitialized, Patience), "the network was not initialised at creation");
    }

    /// <summary>
    /// The network goes first, because it reports from a thread of its own to a handler that lives
    /// in the engine.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Counts from the start of the test, so waiting for a second result needs count 2; with 1 it
    /// would return at once on the old line. Tests read the handler's flags straight after this,
    /// which requires the handler to set them before it logs. No frames are ticked meanwhile.
    /// </summary>
    void WaitFor(string line, int count = 1)
        => Assert.True(SpinWait.SpinUntil(() => _log.Count(line) >= count, Patience), $"\"{line}\" x{count} was not logged in time");

    /// <summary>
    /// Replaces the settings as a whole, so the short load delay has to be repeated. A fill of 0
    /// makes loads fail and 1 makes them succeed.
    /// </summary>
    void SetFill(float fill) => _net.Settings = new AdNetworkSettings { loadDelaySeconds = 0.01f, fillRate = fill };

    [Fact]
    public void ShowBeforeAnyRequestDoesNothing()
    {
        _ads.ShowInterstitial();
        _ads.DestroyInter();
        Assert.Equal(0, _presenter.Shown);
        Assert.Empty(_net.RequestLog());
        Assert.False(_ads.InterisReady);
        Assert.False(_ads.InterisFailed);
        // Calling show or destroy with no ad must not even log a warning.
        Assert.DoesNotContain(_engine.LogCapture.Snapshot(), e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(true, "Non-Personalized.")]
    [InlineData(false, "Personalized.")]
    public void NpaChoosesTheExtraAndTheLogLine(bool npa, string line)
    {
        _ads.NPA = npa;
        _ads.RequestInterstitial();
        // Single also asserts that one call made exactly one request.
        var request = Assert.Single(_net.RequestLog()).Request;
        if (npa) Assert.Equal(new KeyValuePair<string, string>("npa", "1"), Assert.Single(request.Extras));
        else Assert.Empty(request.Extras);
        Assert.Equal(1, _log.Count(line));
        Assert.Equal(0, _log.Count(npa ? "Personalized." : "Non-Personalized."));
        Assert.Equal("ca-app-pub-0000000000000000/0000000000", _net.RequestLog()[0].UnitId);

        WaitFor("WE ARE LOADED!");
        // the result came straight from the network's thread
        var loaded = _log.Lines.First(l => l.Message == "WE ARE LOADED!");
        // The handler logs on the network's event thread and does not pass the result to the main
        // thread first, so code reached from these callbacks must not assume the main thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, loaded.Thread);
        Assert.Equal(_net.EventThreadId, loaded.Thread);
        Assert.True(_ads.InterisReady);
        Assert.False(_ads.InterisFailed);
    }

    [Fact]
    public void RequestWhileLoadedReplacesTheAdAndKeepsTheOldResultUntilTheNewOne()
    {
        _ads.RequestInterstitial();
        WaitFor("WE ARE LOADED!");
        var first = _ads.Interstitial!;
        Assert.True(first.IsLoaded());

        // this load will not report during the test
        _net.Settings = new AdNetworkSettings { loadDelaySeconds = 30f, fillRate = 1f };
        // The 30 second delay outlasts the test, which keeps the new ad in the Loading state for
        // the checks below.
        _ads.RequestInterstitial();
        Assert.Equal(InterstitialState.Destroyed, first.State);
        Assert.NotSame(first, _ads.Interstitial);
        Assert.Equal(InterstitialState.Loading, _ads.Interstitial!.State);

        _ads.ShowInterstitial();
        Assert.Equal(0, _presenter.Shown);
        // The flags hold the last reported result, not the state of the current ad: they still say
        // ready although the replacement is loading and cannot be shown.
        Assert.True(_ads.InterisReady);
        Assert.False(_ads.InterisFailed);
    }

    [Fact]
    public void SecondShowDoesNothingUntilANewRequestHasLoaded()
    {
        _ads.RequestInterstitial();
        WaitFor("WE ARE LOADED!");
        _ads.ShowInterstitial();
        Assert.Equal(1, _presenter.Shown);
        _ads.ShowInterstitial();
        Assert.Equal(1, _presenter.Shown);
        Assert.True(_ads.InterisReady); // showing leaves the flags alone

        _ads.RequestInterstitial();
        // The first load already logged this line once, so the second load is the second
        // occurrence.
        WaitFor("WE ARE LOADED!", 2);
        _ads.ShowInterstitial();
        Assert.Equal(2, _presenter.Shown);
    }

    [Fact]
    public void DestroyThenShowShowsNothing()
    {
        _ads.RequestInterstitial();
        WaitFor("WE ARE LOADED!");
        // Kept because DestroyInter clears the handler's reference, and the state of the old ad is
        // checked afterwards.
        var ad = _ads.Interstitial!;
        _ads.DestroyInter();
        _ads.ShowInterstitial();
        Assert.Equal(0, _presenter.Shown);
        Assert.Null(_ads.Interstitial);
        Assert.Equal(InterstitialState.Destroyed, ad.State);
    }

    [Fact]
    public void TwoFailuresThenASuccessFlipBothFlags()
    {
        SetFill(0f);
        _ads.RequestInterstitial();
        WaitFor("WE ARE FAILED!");
        Assert.False(_ads.InterisReady);
        Assert.True(_ads.InterisFailed);
        _ads.RequestInterstitial();
        WaitFor("WE ARE FAILED!", 2);
        Assert.False(_ads.InterisReady);
        Assert.True(_ads.InterisFailed);
        Assert.Equal(0, _log.Count("WE ARE LOADED!"));

        SetFill(1f);
        _ads.RequestInterstitial();
        WaitFor("WE ARE LOADED!");
        Assert.True(_ads.InterisReady);
        Assert.False(_ads.InterisFailed);
        var failed = _log.Lines.First(l => l.Message == "WE ARE FAILED!");
        Assert.Equal(_net.EventThreadId, failed.Thread);
    }

    [Fact]
    public void TheHandlerReleasesItsAdWhenDestroyed()
    {
        _ads.RequestInterstitial();
        // Taken without waiting for the load, so the ad must be released even if it is still
        // loading.
        var ad = _ads.Interstitial!;
        Object.Destroy(_ads.gameObject);
        // The destruction is carried out by the frame, so the ad's state is checked after a tick.
        _engine.Tick(0.02f);
        Assert.Equal(InterstitialState.Destroyed, ad.State);
    }
}

public sealed class AdShowFlowTests : IDisposable
{
    readonly Engine _engine = GameHost.Bare();
    readonly AdNetwork _net = new(new AdNetworkSettings { loadDelaySeconds = 0.01f, fillRate = 1f });
    readonly CountingPresenter _presenter = new();
    readonly AdsHandler _ads;
    readonly AdShowFlow _flow;

    /// <summary>
    /// Both components are linked within one batch, so the flow has its handler, and the handler
    /// its network, before the first frame.
    /// </summary>
    public AdShowFlowTests()
    {
        _net.Presenter = _presenter;
        _engine.BeginBatch();
        var go = new GameObject("Ads");
        _ads = go.AddComponent<AdsHandler>();
        _ads.Network = _net;
        _flow = go.AddComponent<AdShowFlow>();
        _flow.Ads = _ads;
        _engine.EndBatch();
        _engine.Tick(0.02f);
    }

    public void Dispose()
    {
        _net.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Unlike a wait on the log, this runs frames, which the flow needs in order to notice that the
    /// load has ended.
    /// </summary>
    void TickUntil(Func<bool> done)
    {
        // the ad loads on a thread of its own: frames until it is done, bounded in real time
        RealTime.Until(done, TimeSpan.FromSeconds(10), () => _engine.Tick(0.02f));
        Assert.True(done(), "the flow did not settle in time");
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void ShowsTheRequestedAdOnceItHasLoaded(float fill, int shows)
    {
        _net.Settings = new AdNetworkSettings { loadDelaySeconds = 0.01f, fillRate = fill };
        _flow.RequestAndShow();
        Assert.True(_flow.Waiting);
        // No frame has run since the request, so nothing may have been shown yet.
        Assert.Equal(0, _presenter.Shown);
        // Waiting must end after a failed load too: with fill 0 the flow settles with no ad shown,
        // with fill 1 after one.
        TickUntil(() => !_flow.Waiting);
        Assert.Equal(shows, _presenter.Shown);
    }
}
