/*
 * Overwrites the load delay, fill rate and close countdown of the shared default network when the
 * component wakes, and carries its other settings over unchanged.
 */
namespace Handful.Platform.Ads;

/// <summary>Scene settings of the game's ad network, applied when the scene wakes (test scenes want quick, certain fills).</summary>
public sealed class AdNetworkSetup : Behaviour
{
    [Range(0f, 60f)]
    [Tooltip("Seconds from a load to its loaded or failed event.")]
    public float loadDelaySeconds = 0.75f;

    [Range(0f, 1f)]
    [Tooltip("Share of loads that bring an ad.")]
    public float fillRate = 0.85f;

    [Range(0f, 60f)]
    [Tooltip("Real seconds before a shown ad offers its close button.")]
    public float closeCountdownSeconds = 3f;

    public override void Awake()
    {
        var network = AdNetwork.Default;
        var s = network.Settings;
        // Assigning a new object sends the values through the setter, which clamps a copy before
        // swapping it in; passing the old seed keeps the fill sequence from restarting.
        network.Settings = new AdNetworkSettings
        {
            loadDelaySeconds = loadDelaySeconds,
            eventDelaySeconds = s.eventDelaySeconds,
            fillRate = fillRate,
            seed = s.seed,
            closeCountdownSeconds = closeCountdownSeconds,
            houseAds = s.houseAds,
        };
    }
}
