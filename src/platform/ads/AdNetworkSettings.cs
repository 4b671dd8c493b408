namespace Handful.Platform.Ads;

/// <summary>How the in-process ad network behaves; read when each request or show starts.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds between a load and its loaded or failed-to-load event (and between initialise and its callback).</summary>
    public float loadDelaySeconds = 0.75f;

    /// <summary>Seconds between a show or close and its opening or closed event.</summary>
    public float eventDelaySeconds;

    /// <summary>Share of loads that bring an ad, 0..1.</summary>
    public float fillRate = 0.85f;

    /// <summary>Seed of the fill decisions, so a session's sequence of fills can be replayed.</summary>
    public int seed = 20261223;

    /// <summary>Seconds before a shown ad offers its close button (real time: game time is paused).</summary>
    public float closeCountdownSeconds = 3f;

    /// <summary>The publisher's own apps that shown ads advertise, in turn.</summary>
    public List<HouseAd> houseAds = HouseAd.DefaultCatalogue();

    internal AdNetworkSettings Checked()
    {
        var c = (AdNetworkSettings)MemberwiseClone();
        c.loadDelaySeconds = Sane(loadDelaySeconds, 0f, 60f, nameof(loadDelaySeconds));
        c.eventDelaySeconds = Sane(eventDelaySeconds, 0f, 60f, nameof(eventDelaySeconds));
        c.fillRate = Sane(fillRate, 0f, 1f, nameof(fillRate));
        c.closeCountdownSeconds = Sane(closeCountdownSeconds, 0f, 60f, nameof(closeCountdownSeconds));
        c.houseAds = houseAds is { Count: > 0 } ? new List<HouseAd>(houseAds) : HouseAd.DefaultCatalogue();
        return c;
    }

    static float Sane(float v, float min, float max, string name)
    {
        if (v >= min && v <= max) return v;
        float fixedValue = float.IsNaN(v) ? min : Math.Clamp(v, min, max);
        Log.Global.Write(LogLevel.Warning, LogKind.None, $"ad network setting {name} = {v} is outside {min}..{max}; using {fixedValue}", null);
        return fixedValue;
    }
}
