using Gloomvale.Engine;

/// <summary>The advertisement wrapper. The ads themselves come with the online sessions; this records the request.</summary>
public partial class AdsManager
{
    /// <summary>Shows the loaded interstitial advertisement, or requests one.</summary>
    public static void ShowInterstitial() => Log.Info("ShowInterstitial");
}
