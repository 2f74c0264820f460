using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The level's full-screen advert, at most one per level scene: two seconds after a game over that reached no
/// checkpoint, or at once when the player moves on to the next level, whichever comes first.
/// </summary>
public class IntAd : Component
{
    public const float GameOverDelay = 2f;

    public IInterstitialAd? adObj;

    /// <summary>This scene has not shown its interstitial yet.</summary>
    public bool canShowAd;

    protected override void OnBegin()
    {
        canShowAd = true;
        var sdk = Advertising.For(Runtime);
        sdk.Initialize(() => { });
        RequestInterstitial(sdk);
    }

    protected override void OnFrame()
    {
        if (Player.gameOver && SettingsStore.For(Runtime).GetInt(StoredKeys.CheckpointNo) == 0 && canShowAd)
        {
            StartRoutine(ShowAd());
            canShowAd = false;
        }
    }

    /// <summary>Next level: the interstitial now, unless this scene has shown it already.</summary>
    public void ShowAdManually()
    {
        if (!canShowAd) return;
        adObj?.Show();
        canShowAd = false;
    }

    private IEnumerator<Wait> ShowAd()
    {
        yield return Wait.For(GameOverDelay);
        adObj?.Show();
    }

    private void RequestInterstitial(IAdvertisingSdk sdk)
    {
        adObj?.Destroy();
        adObj = sdk.CreateInterstitial(GameConfig.InterstitialAdUnit);
        adObj.Load(Advertising.NewRequest(Runtime));
    }

    protected override void OnRemoved()
    {
        adObj?.Destroy();
        adObj = null;
    }
}
