/*
 * Plays the advert flow of a level through the shipped HUD: the interstitial after a game over or
 * before the next level, the rewarded video behind Continue, and the consent value each request
 * carries. A test builds its world with Level, steps it frame by frame, triggers an advert through
 * a static Player flag, a button or a component, and reads the result from House, where Showing is
 * the open advert and Requests lists what was asked for. Sixty steps make one second. The Player
 * flags are static and outlive a world, so the class belongs to the collection that xUnit runs one
 * test at a time.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

[Collection(SaveStateCollection.Name)]
public sealed class AdvertTests
{
    /// <summary>Level "5" with the shipped HUD (which carries the two advert components) and "6" after it.</summary>
    private static MenuWorld Level(Action<MenuWorld>? beforeLoad = null) => new("5", beforeLoad: w =>
    {
        // Scene "5" holds nothing but the HUD, and "6" gets no builder, so a test recognises it by
        // its name alone. The caller's beforeLoad runs after both are registered and is the place
        // to store settings that the HUD must find when it starts.
        w.Register("5", scene => scene.CreateFrom(w.Templates.Get("ui/Hud"), default));
        w.Register("6");
        beforeLoad?.Invoke(w);
    });

    /// <summary>
    /// The cast ties the tests to the house implementation: if For returned any other kind, each
    /// test that calls this would stop with an InvalidCastException.
    /// </summary>
    private static HouseAdvertising House(MenuWorld w) => (HouseAdvertising)Advertising.For(w.Runtime);

    [Fact]
    public void A_game_over_before_any_checkpoint_shows_one_interstitial_two_seconds_later()
    {
        using var w = Level();
        w.Step();
        Player.gameOver = true;
        // 115 steps are about 1.9 seconds and 125 about 2.1, so the two checks stand five frames
        // either side of the two-second mark without fixing the exact frame.
        w.Step(115);
        Assert.Null(House(w).Showing);
        w.Step(10);
        var ad = House(w).Showing!;
        Assert.Equal(HouseAdKind.Interstitial, ad.Kind);

        ad.Close();
        // The reloaded level is again named "5", so only the identity of the scene object can show
        // that a reload took place.
        var scene = w.Scene;
        // used up: the next-level button shows nothing more in this scene
        w.Get<IntAd>("HUD").ShowAdManually();
        w.Step();
        Assert.Null(House(w).Showing);

        // the game-over sequence reloads the level, and the new scene may show one again
        w.Step(200);
        Assert.NotSame(scene, w.Scene);
        Assert.NotNull(House(w).Showing);
        Assert.NotSame(ad, House(w).Showing);
    }

    [Fact]
    public void A_game_over_after_a_checkpoint_shows_no_interstitial()
    {
        using var w = Level(w => w.Settings.SetInt(StoredKeys.CheckpointNo, 2));
        w.Step();
        Player.gameOver = true;
        // Five seconds, far beyond the two after which an interstitial would have opened.
        w.Step(300);
        Assert.Null(House(w).Showing);
        // Still true, so the scene's one interstitial was not used up: it was withheld, not shown
        // and closed.
        Assert.True(w.Get<IntAd>("HUD").canShowAd);
    }

    [Fact]
    public void Next_level_shows_the_interstitial_at_once_and_the_level_follows_when_it_closes()
    {
        using var w = Level();
        w.Step();
        w.Get<GameButtonController>("HUD").NextLevel();
        var ad = House(w).Showing!;
        Assert.Equal(HouseAdKind.Interstitial, ad.Kind);
        // An open interstitial stops the game clock and pauses the sound; both must be restored by
        // the close, which is checked again below.
        Assert.Equal(0f, w.Runtime.Clock.Scale);
        Assert.True(AudioMixer.For(w.Runtime).Paused);

        // Two seconds with the advert still open leave the scene at "5", which shows that the
        // level change waits for the close and not for a delay.
        w.Step(120);
        Assert.Equal("5", w.Scene.Name);
        w.Tap(Key.Escape);
        Assert.False(ad.IsOpen);
        Assert.Equal(1f, w.Runtime.Clock.Scale);
        Assert.False(AudioMixer.For(w.Runtime).Paused);
        w.Step(60);
        Assert.Equal("6", w.Scene.Name);
    }

    [Fact]
    public void Escape_that_closes_the_interstitial_after_the_next_level_button_still_leads_to_the_next_level()
    {
        using var w = Level();
        w.Step();
        Player.levelCleared = true;
        // Gives the level-cleared sequence time to bring up its panel, because the next line
        // clicks the real button by its path instead of calling NextLevel.
        w.Step(200);
        w.Click("HUD/LevelClearedPanel/Next");
        var ad = House(w).Showing!;
        // This Escape belongs to the advert only. If the panel below also acted on it, the scene
        // reached at the end would not be "6".
        w.Tap(Key.Escape);
        Assert.False(ad.IsOpen);
        w.Tap(Key.Escape);                                  // nor a second thought while the black screen closes
        w.Step(60);
        Assert.Equal("6", w.Scene.Name);
    }

    [Fact]
    public void Keys_meant_for_the_rewarded_video_leave_the_game_over_panel_alone()
    {
        // With a checkpoint stored no interstitial opens two seconds after the game over, so the
        // advert found after the click on Continue is the video.
        using var w = Level(w => w.Settings.SetInt(StoredKeys.CheckpointNo, 1));
        w.Step();
        var scene = w.Scene;
        Player.gameOver = true;
        w.Step(125);
        w.Click("HUD/GameOverPanel/Continue");
        var ad = House(w).Showing!;
        w.Tap(Key.Enter);                                   // the panel's restart key, pressed over the video
        Assert.True(ad.IsOpen);
        w.Tap(Key.Escape);                                  // closes the video early: no reward
        Assert.False(ad.IsOpen);
        // Two seconds are enough for a restart or a reward let through by mistake to replace the
        // scene, which the identity check would then reveal.
        w.Step(120);
        Assert.Same(scene, w.Scene);
        Assert.True(w.Find("HUD/GameOverPanel").IsLiveSelf);

        w.Tap(Key.Escape);                                  // with the video gone the panel's keys work again
        w.Step(60);
        Assert.Equal(SceneNames.Entry, w.Scene.Name);
    }

    [Fact]
    public void The_close_button_takes_the_interstitial_down()
    {
        using var w = Level();
        w.Step();
        w.Get<IntAd>("HUD").ShowAdManually();
        Assert.NotNull(House(w).Showing);
        w.Click("HouseAdvert/Card/Close");
        Assert.Null(House(w).Showing);
        // Accepts a root that is still listed but already marked destroyed, so the check does not
        // depend on when the scene drops it.
        Assert.DoesNotContain(w.Scene.Roots, r => r.Name == "HouseAdvert" && !r.IsDestroyed);
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    public void Every_request_carries_the_consent_answer(int? adNo, string npa)
    {
        // A null case leaves the setting unwritten, which tests the default: no stored answer must
        // send the same "0" as a stored 0.
        using var w = Level(w => { if (adNo is { } a) w.Settings.SetInt(StoredKeys.AdNo, a); });
        w.Step();
        var requests = House(w).Requests;
        Assert.Equal(2, requests.Count); // the interstitial and the rewarded video
        Assert.All(requests, r => Assert.Equal(npa, r.Extras["npa"]));
    }

    [Fact]
    public void The_rewarded_video_pays_after_its_countdown_and_reloads_the_level_through_the_loading_scene()
    {
        using var w = Level(w =>
        {
            // Values unlike the defaults, so the comparison after the reward would notice progress
            // that was reset on the way.
            w.Settings.SetInt(StoredKeys.CheckpointNo, 2);
            w.Settings.SetFloat(StoredKeys.PlayerPosX, 7.5f);
            w.Settings.SetFloat(StoredKeys.PlayerPosY, 1.25f);
        });
        w.Step();
        Player.gameOver = true;
        w.Get<GameButtonController>("HUD").Continue();
        var ad = House(w).Showing!;
        Assert.Equal(HouseAdKind.Rewarded, ad.Kind);
        Assert.Equal(5, ad.SecondsLeft);

        // 298 of the 300 countdown frames: 0.03 seconds remain and SecondsLeft still reads 1, as
        // it rounds up. Three more steps make 301, past the end, and the reward has already led to
        // the loading scene.
        w.Step(60 * 5 - 2);
        Assert.Equal("5", w.Scene.Name);
        Assert.Equal(1, ad.SecondsLeft);
        w.Step(3);
        Assert.Equal(SceneNames.PreScene, w.Scene.Name);
        Assert.Equal("5", w.Settings.GetString(StoredKeys.SceneToLoad));
        Assert.Equal((2, 7.5f, 1.25f), (w.Settings.GetInt(StoredKeys.CheckpointNo), w.Settings.GetFloat(StoredKeys.PlayerPosX), w.Settings.GetFloat(StoredKeys.PlayerPosY)));
        Assert.Equal(1f, w.Runtime.Clock.Scale);
        // the close asked for the next video
        Assert.Equal(3, House(w).Requests.Count);
        Assert.True(Advertising.For(w.Runtime).RewardedVideo.IsLoaded);

        // A little over a second takes the loading scene through to the level named in
        // SceneToLoad.
        w.Step(62);
        Assert.Equal("5", w.Scene.Name);
    }

    [Fact]
    public void Closing_the_rewarded_video_early_gives_no_reward_and_asks_for_the_next_one()
    {
        using var w = Level();
        w.Step();
        var rewarded = w.Get<RewardedAd>("HUD");
        rewarded.ShowAd();
        w.Step(60);
        House(w).Showing!.Close();
        // Longer than the whole five-second countdown, so one that kept running after the early
        // close would have paid by now.
        w.Step(400);
        Assert.Equal("5", w.Scene.Name);
        Assert.False(rewarded.isSceneLoaded);
        // Two requests from the start of the scene and one made by the close.
        Assert.Equal(3, House(w).Requests.Count);

        // a video nobody has asked for is not ready and shows nothing
        var house = new HouseAdvertising(w.Runtime);
        // This instance is separate from the runtime's and has had no request, so neither kind of
        // advert has anything to show.
        house.RewardedVideo.Show();
        house.CreateInterstitial("unit").Show();
        Assert.Null(house.Showing);
    }

    [Fact]
    public void A_reward_delivered_twice_reloads_once_and_handlers_of_a_scene_end_with_it()
    {
        using var w = Level();
        w.Step();
        var first = w.Get<RewardedAd>("HUD");
        first.RewardPlayer();
        // A marker: if the second RewardPlayer ran its course again, it would overwrite "other"
        // with the level's name.
        w.Settings.SetString(StoredKeys.SceneToLoad, "other");
        first.RewardPlayer();
        Assert.Equal("other", w.Settings.GetString(StoredKeys.SceneToLoad));

        // the level loaded again: only the new scene's component answers the video's notifications
        w.Runtime.LoadSceneNow("5");
        w.Step();
        // Counted after the new scene has made its own requests, so the difference below comes
        // from the close alone.
        int before = House(w).Requests.Count;
        var video = Advertising.For(w.Runtime).RewardedVideo;
        video.Show();
        House(w).Showing!.Close();
        // One more request means one listener. Had the first scene's component stayed subscribed
        // to the video, which outlives the scene, the close would have added two.
        Assert.Equal(before + 1, House(w).Requests.Count);
    }
}
