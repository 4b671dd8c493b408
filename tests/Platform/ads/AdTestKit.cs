using System.Collections.Concurrent;
using Handful.Platform;

namespace Handful.Platform.Tests.Ads;

/// <summary>Keeps every address it is asked to open.</summary>
sealed class RecordingOpener : IUrlOpener
{
    public readonly List<Uri> Opened = new();
    public void Open(Uri address, OpenFailures failures) { lock (Opened) Opened.Add(address); }
}

/// <summary>Counts what the network asks to put on screen, without any window.</summary>
sealed class RecordingPresenter : IAdPresenter
{
    public readonly List<(InterstitialAd Ad, HouseAd Creative)> Presented = new();
    public readonly List<InterstitialAd> Dismissed = new();
    public bool Accept = true;
    public bool Present(InterstitialAd ad, HouseAd creative) { Presented.Add((ad, creative)); return Accept; }
    public void Dismiss(InterstitialAd ad) => Dismissed.Add(ad);
}

/// <summary>The events of one ad with the thread each came on; waits are bounded.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The ad's worker thread may still add after a test ends; disposing would make that add throw")]
sealed class AdEventLog
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    readonly BlockingCollection<(string Name, int Thread)> _events = new();

    public AdEventLog(InterstitialAd ad)
    {
        ad.OnAdLoaded += (_, _) => _events.Add(("loaded", Environment.CurrentManagedThreadId));
        ad.OnAdFailedToLoad += (_, e) => _events.Add(("failed:" + e.Error, Environment.CurrentManagedThreadId));
        ad.OnAdOpening += (_, _) => _events.Add(("opening", Environment.CurrentManagedThreadId));
        ad.OnAdClosed += (_, _) => _events.Add(("closed", Environment.CurrentManagedThreadId));
        ad.OnAdLeavingApplication += (_, _) => _events.Add(("left", Environment.CurrentManagedThreadId));
    }

    public (string Name, int Thread) Next()
    {
        Assert.True(_events.TryTake(out var e, Patience), "no ad event arrived in time");
        return e;
    }

    public bool Any => _events.Count > 0;

    public static AdNetwork Network(float fillRate = 1f, float delay = 0.02f, int seed = 7) => new(new AdNetworkSettings
    {
        loadDelaySeconds = delay,
        fillRate = fillRate,
        seed = seed,
        closeCountdownSeconds = 1f,
    });
}
