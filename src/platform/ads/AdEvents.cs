namespace Handful.Platform.Ads;

/// <summary>Why a load brought no ad.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(AdError error, string message) { Error = error; Message = message; }
    public AdError Error { get; }
    public string Message { get; }
}

public enum AdError
{
    /// <summary>The network had no ad to offer for this request.</summary>
    NoFill,
    /// <summary>The ad-unit identifier is not of the network's form.</summary>
    InvalidUnitId,
    /// <summary>The network was never initialised.</summary>
    NotInitialized,
}

/// <summary>What initialisation reports to its completion callback.</summary>
public sealed class AdNetworkStatus
{
    internal AdNetworkStatus(bool ready) => IsReady = ready;
    public bool IsReady { get; }
}

/// <summary>Where one interstitial is in its life.</summary>
public enum InterstitialState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}
