namespace Hopscape.Game;

/// <summary>
/// The game's configuration values: the privacy-policy page the settings panel links to, and the advert unit
/// identifiers an advertising provider serves adverts for. A publisher changes these when shipping with a
/// real advertising network; the house provider ignores the identifiers.
/// </summary>
public static class GameConfig
{
    /// <summary>Opened in the system's browser by the settings panel's policy link (http or https only).</summary>
    public const string PrivacyPolicyAddress = "https://hopscape.example/privacy";

    /// <summary>Unit identifier of the full-screen interstitial advert.</summary>
    public const string InterstitialAdUnit = "house-interstitial";

    /// <summary>Unit identifier of the rewarded video advert.</summary>
    public const string RewardedAdUnit = "house-rewarded";
}
