using Handful.Platform;

namespace Handful.Platform.Tests.Ads;

public sealed class InterstitialAdTests
{
    const string Unit = "ca-app-pub-0000000000000000/0000000000";

    static (AdNetwork Net, RecordingPresenter Presenter) Ready(float fillRate = 1f)
    {
        var net = AdEventLog.Network(fillRate);
        var presenter = new RecordingPresenter();
        net.Presenter = presenter;
        using var done = new ManualResetEventSlim();
        int callbackThread = 0;
        net.Initialize(_ => { callbackThread = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(AdEventLog.Patience));
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(net.IsInitialized);
        return (net, presenter);
    }

    [Fact]
    public void LoadShowAndCloseRaiseTheirEventsOnTheNetworksThread()
    {
        var (net, presenter) = Ready();
        using var _ = net;
        var ad = new InterstitialAd(Unit, net);
        var events = new AdEventLog(ad);
        Assert.False(ad.IsLoaded());

        ad.LoadAd(new AdRequest.Builder().AddExtra("npa", "1").Build());
        var loaded = events.Next();
        Assert.Equal("loaded", loaded.Name);
        Assert.NotEqual(Environment.CurrentManagedThreadId, loaded.Thread);
        Assert.Equal(net.EventThreadId, loaded.Thread);
        Assert.True(ad.IsLoaded());
        Assert.Equal("1", Assert.Single(net.RequestLog()).Request.Extras["npa"]);

        ad.Show();
        Assert.False(ad.IsLoaded()); // a shown ad no longer counts as loaded
        Assert.Single(presenter.Presented);
        Assert.Equal(("opening", net.EventThreadId), events.Next());

        ad.Show(); // already shown
        Assert.Single(presenter.Presented);

        ad.NotifyClosed();
        Assert.Equal(("closed", net.EventThreadId), events.Next());
        Assert.Equal(InterstitialState.Closed, ad.State);
    }

    [Theory]
    [InlineData("ca-app-pub-0000000000000000/0000000000", 0f, "failed:NoFill")]
    [InlineData("ca-app-pub-000000000000000/0000000000", 1f, "failed:InvalidUnitId")] // 15-digit publisher
    [InlineData("ca-app-pub-0000000000000000-0000000000", 1f, "failed:InvalidUnitId")]
    [InlineData("xx-app-pub-0000000000000000/0000000000", 1f, "failed:InvalidUnitId")]
    [InlineData("ca-app-pub-0000000000000000/0000000000", 1f, "loaded")]
    public void LoadOutcomeFollowsUnitIdAndFill(string unit, float fillRate, string expected)
    {
        var (net, _) = Ready(fillRate);
        using var n = net;
        var ad = new InterstitialAd(unit, net);
        var events = new AdEventLog(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal(expected, events.Next().Name);
        Assert.Equal(expected == "loaded", ad.IsLoaded());
    }

    [Fact]
    public void LoadWithoutInitialiseFails()
    {
        using var net = AdEventLog.Network();
        var ad = new InterstitialAd(Unit, net);
        var events = new AdEventLog(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("failed:NotInitialized", events.Next().Name);
    }

    [Fact]
    public void FillRateGivesRoughlyItsShareAndReplaysWithTheSeed()
    {
        string Run(int seed)
        {
            var s = new System.Text.StringBuilder();
            using var net = new AdNetwork(new AdNetworkSettings { fillRate = 0.5f, seed = seed });
            for (int i = 0; i < 200; i++) s.Append(net.NextFill() ? '1' : '0');
            return s.ToString();
        }
        var a = Run(3);
        Assert.Equal(a, Run(3));
        int fills = a.Count(c => c == '1');
        Assert.InRange(fills, 70, 130);
    }

    [Fact]
    public void DestroyedAdRaisesNothingMoreAndCannotShow()
    {
        var (net, presenter) = Ready();
        using var _ = net;
        var doomed = new InterstitialAd(Unit, net);
        var doomedEvents = new AdEventLog(doomed);
        doomed.LoadAd(new AdRequest.Builder().Build());
        doomed.Destroy();

        // the network works in due order: once a later load has reported, the destroyed one would have
        var witness = new InterstitialAd(Unit, net);
        var witnessEvents = new AdEventLog(witness);
        witness.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("loaded", witnessEvents.Next().Name);
        Assert.False(doomedEvents.Any);

        doomed.Show();
        doomed.LoadAd(new AdRequest.Builder().Build());
        Assert.Empty(presenter.Presented);
        Assert.Equal(InterstitialState.Destroyed, doomed.State);
    }

    [Fact]
    public void DestroyWhileOnScreenTakesTheAdOffWithoutAClosedEvent()
    {
        var (net, presenter) = Ready();
        using var _ = net;
        var ad = new InterstitialAd(Unit, net);
        var events = new AdEventLog(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("loaded", events.Next().Name);
        ad.Show();
        ad.Destroy();
        Assert.Same(ad, Assert.Single(presenter.Dismissed));
        ad.NotifyClosed();

        var witness = new InterstitialAd(Unit, net);
        var witnessEvents = new AdEventLog(witness);
        witness.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("loaded", witnessEvents.Next().Name);
        // the opening raised by the show may or may not have been cancelled in time; a close never comes
        while (events.Any) Assert.Equal("opening", events.Next().Name);
    }

    [Fact]
    public void AnAdThePresenterCannotShowStaysLoaded()
    {
        var (net, presenter) = Ready();
        using var _ = net;
        presenter.Accept = false;
        var ad = new InterstitialAd(Unit, net);
        var events = new AdEventLog(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal("loaded", events.Next().Name);
        ad.Show();
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void RequestsAreIndependentOfTheirBuilder()
    {
        var b = new AdRequest.Builder();
        var plain = b.Build();
        var npa = b.AddExtra("npa", "1").Build();
        Assert.Empty(plain.Extras);
        Assert.True(npa.TryGetExtra("npa", out var v));
        Assert.Equal("1", v);
    }
}
