namespace QuorTemplateNamespace;

/// <summary>
/// The ads module's authored settings (resource "AdsConfiguration"). With no ad network behind the
/// module nothing reads them; they are where a network back-end takes its identifier and timings from.
/// </summary>
public sealed partial class AdsConfiguration
{
    /// <summary>The application's identifier at the ad network.</summary>
    public string AdNetworkAppID = "";

    /// <summary>Seconds to wait before loading an ad again after a load failed.</summary>
    public float FailedAdRetryInterval = 10f;

    /// <summary>Least number of seconds between two interstitials.</summary>
    public float InterstitialAdCooldown = 30f;

    // Kept with the asset but not offered to its authors; a back-end would scale banner sizes by it.
    internal int DpiScaling;
}
