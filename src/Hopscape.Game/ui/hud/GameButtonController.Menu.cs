using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

// Pause, the sound switch and the buttons that leave the level.
public partial class GameButtonController
{
    /// <summary>Where the sound switch's knob sits with sound on and off (anchored position, canvas units).</summary>
    public static readonly Vector2 SoundOnKnob = new(200.7f, -61.8f);
    public static readonly Vector2 SoundOffKnob = new(137.34f, -61.8f);

    /// <summary>Seconds the black screen takes to close before a scene load.</summary>
    public const float LeaveDelay = 0.75f;

    /// <summary>Animation states of the full-screen black transition.</summary>
    public const string BlackScreenClose = "BlackScreenClose";
    public const string BlackScreenOpen = "BlackScreenOpen";

    public Entity? pausePanel;
    public Entity? siyahEkran;

    public UiRect? sesİkon;
    public Sprite? sesİkonAçık, sesİkonKapalı;
    public Sprite? sesArkaPlanAçık, sesArkaPlanKapalı;
    public UiImage? sesİkonİmage, sesArkaPlanİmage;

    public SpriteAnimator? blackScreenAnim;

    // ---- pause ----------------------------------------------------------------------------------

    public void Pause()
    {
        // The black screen covers the panel while the start text runs and while a scene change closes it (a
        // decided attempt ends in one); a pause then would hold the game still behind a screen with no visible
        // way out.
        if (_leaving || Player.gameOver || Player.levelCleared || Scene.FindByName(ObjectNames.Go) != null) return;
        Clock.Scale = 0f;
        siyahEkran?.SetLive(true);
        pausePanel?.SetLive(true);
    }

    public void PauseExit()
    {
        Clock.Scale = 1f;
        siyahEkran?.SetLive(false);
        pausePanel?.SetLive(false);
    }

    /// <summary>Escape (or the pad's start button) opens and closes the pause panel; once the attempt is decided
    /// the end screens take Escape.</summary>
    private void TogglePause()
    {
        if (Player.gameOver || Player.levelCleared || Advertising.HoldsInput(Runtime)) return;
        if (pausePanel is { IsLiveSelf: true }) PauseExit();
        else Pause();
    }

    // ---- sound ----------------------------------------------------------------------------------

    public void Ses()
    {
        var mixer = AudioMixer.For(Runtime);
        mixer.Paused = !mixer.Paused;
        ShowSoundSwitch(!mixer.Paused);
    }

    private void ShowSoundSwitch(bool soundOn)
    {
        if (sesİkon != null) sesİkon.AnchoredPosition = soundOn ? SoundOnKnob : SoundOffKnob;
        Show(sesİkonİmage, soundOn ? sesİkonAçık : sesİkonKapalı);
        Show(sesArkaPlanİmage, soundOn ? sesArkaPlanAçık : sesArkaPlanKapalı);
    }

    // ---- leaving the level ----------------------------------------------------------------------

    private bool _leaving;

    /// <summary>A button has already chosen where the player goes next, and the black screen is closing.</summary>
    public bool IsLeaving => _leaving;

    public void AnaMenü()
    {
        var settings = SettingsStore.For(Runtime);
        settings.SetFloat(StoredKeys.PlayerPosX, 0f);
        settings.SetFloat(StoredKeys.PlayerPosY, 0f);
        CloseBlackScreen();
        StartRoutine(MainMenuDelay());
    }

    public void Restart()
    {
        var settings = SettingsStore.For(Runtime);
        settings.SetFloat(StoredKeys.PlayerPosX, 0f);
        settings.SetFloat(StoredKeys.PlayerPosY, 0f);
        CloseBlackScreen();
        settings.SetInt(StoredKeys.CheckpointNo, 0);
        StartRoutine(RestartDelay());
    }

    public void NextLevel()
    {
        CloseBlackScreen();
        NextLevelAdvert();
        StartRoutine(NextLevelDelay());
    }

    /// <summary>Asks for the rewarded advert; its reward brings the player back at the last checkpoint.</summary>
    public void Continue() => ShowRewardedAd();

    private void CloseBlackScreen()
    {
        _leaving = true;
        blackScreenAnim?.Play(BlackScreenClose);
    }

    // real time: these also finish from the pause panel, where game time stands still
    private IEnumerator<Wait> MainMenuDelay()
    {
        yield return Wait.ForReal(LeaveDelay);
        Clock.Scale = 1f;
        Leave(SceneNames.Entry);
    }

    private IEnumerator<Wait> RestartDelay()
    {
        yield return Wait.ForReal(LeaveDelay);
        Clock.Scale = 1f;
        Leave(Scene.Name);
    }

    private IEnumerator<Wait> NextLevelDelay()
    {
        string current = Scene.Name;
        if (SceneNames.LevelNumberOf(current) == 0 && !YourLevels.IsYourLevel(current))
            Log.Warning($"{this}: scene '{current}' is not a numbered level, so it has no next level; going to the main menu");
        string next = SceneLoading.NextAfter(current);
        yield return Wait.For(LeaveDelay);
        Leave(next);
    }

    /// <summary>Loads the scene; when there is none of that name the black screen opens again and a pause that
    /// was on stays on, so the player is back where they were.</summary>
    private void Leave(string sceneName)
    {
        if (SceneLoading.Load(this, sceneName)) return;
        _leaving = false;
        blackScreenAnim?.Play(BlackScreenOpen);
        if (pausePanel is { IsLiveSelf: true }) Clock.Scale = 0f;
    }

    // Filled in by the adverts: the scene's rewarded advert found at start-up, the interstitial shown on the way
    // to the next level (when the scene has one) and the rewarded video shown by Continue.
    partial void FindRewardedAd();
    partial void NextLevelAdvert();
    partial void ShowRewardedAd();
}
