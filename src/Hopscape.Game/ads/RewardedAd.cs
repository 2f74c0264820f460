using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The rewarded video offered on the game-over panel: when the viewer earns the reward, the level is reloaded
/// through the loading scene and the player goes on from the last checkpoint. Every close of the video asks
/// for the next one.
/// </summary>
public class RewardedAd : Component
{
    /// <summary>The reward has already sent the player to the loading scene.</summary>
    public bool isSceneLoaded;

    public IRewardedVideo? adObj;

    protected override void OnBegin()
    {
        var sdk = Advertising.For(Runtime);
        sdk.Initialize(() => { });
        GetNewAd();
        adObj = sdk.RewardedVideo;
        // registered once each, and only for as long as this scene lives
        adObj.Closed -= GetNewAd;
        adObj.Closed += GetNewAd;
        adObj.Rewarded -= RewardPlayer;
        adObj.Rewarded += RewardPlayer;
        isSceneLoaded = false;
    }

    /// <summary>Continue: shows the video; one that is not ready shows nothing and the panel stays.</summary>
    public void ShowAd() => adObj?.Show();

    public void GetNewAd() =>
        Advertising.For(Runtime).RewardedVideo.Load(Advertising.NewRequest(Runtime), GameConfig.RewardedAdUnit);

    /// <summary>Reloads the level through the loading scene; the restart position and checkpoint stay as stored.</summary>
    public void RewardPlayer()
    {
        if (isSceneLoaded) return;
        SettingsStore.For(Runtime).SetString(StoredKeys.SceneToLoad, Scene.Name);
        SceneLoading.Load(this, SceneNames.PreScene);
        isSceneLoaded = true;
    }

    /// <summary>Bound to a control that declines the offer: nothing happens.</summary>
    public void No() { }

    protected override void OnRemoved()
    {
        if (adObj == null) return;
        adObj.Closed -= GetNewAd;
        adObj.Rewarded -= RewardPlayer;
    }
}
