using Hopscape.Engine;

namespace Hopscape.Game;

// The HUD's side of the adverts: the scene's rewarded advert behind Continue, and the interstitial on the way
// to the next level.
public partial class GameButtonController
{
    private RewardedAd? rewardedAd;

    partial void FindRewardedAd() => rewardedAd = FindInScene<RewardedAd>();

    partial void NextLevelAdvert() => FindInScene<IntAd>()?.ShowAdManually();

    partial void ShowRewardedAd()
    {
        if (rewardedAd == null)
        {
            Log.Warning($"{this}: continue needs the level's RewardedAd, and this scene has none");
            return;
        }
        rewardedAd.ShowAd();
    }
}
