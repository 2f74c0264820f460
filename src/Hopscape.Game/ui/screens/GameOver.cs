using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A lost attempt: two seconds after <see cref="Player.gameOver"/> either the game-over panel (a checkpoint was
/// reached, so continuing from it is offered) or, with no checkpoint, the black screen closes and the level
/// starts again from its beginning.
/// </summary>
public class GameOver : Component
{
    public const float PanelDelay = 2f;
    public const float ReloadDelay = 1f;

    public Entity? gameOverPanel;
    public Entity? siyahEkran;
    public Entity? blackScreen;
    private SpriteAnimator? blackScreenAnim;
    private bool isPlayed;
    private GameButtonController? _hud;
    private bool _chosen;

    protected override void OnBegin()
    {
        blackScreenAnim = blackScreen?.Get<SpriteAnimator>();
        gameOverPanel?.SetLive(false);
        _hud = Get<GameButtonController>() ?? FindInScene<GameButtonController>();
        // made with the scene, started on the played frame the game ends
        _delay = Delay();
    }

    private IEnumerator<Wait>? _delay;

    protected override void OnFrame()
    {
        if (gameOverPanel is { IsLiveSelf: true }) PanelKeys();
        if (!Player.gameOver || isPlayed) return;
        StartRoutine(_delay ?? Delay());
        _delay = null;
        isPlayed = true;
    }

    // The panel from the keyboard or pad: Enter or Space starts the level again, Escape goes to the main menu;
    // continuing through the advert is left to the pointer. Keys meant for the rewarded video over the panel
    // (Escape closes it) and keys after a button has chosen are not the panel's.
    private void PanelKeys()
    {
        if (_hud == null || _chosen || _hud.IsLeaving || Advertising.HoldsInput(Runtime)) return;
        if (Input.Pressed(Key.Enter) || Input.Pressed(Key.Space)) { _chosen = true; _hud.Restart(); }
        else if (Input.Pressed(Key.Escape)) { _chosen = true; _hud.AnaMenü(); }
    }

    private IEnumerator<Wait> Delay()
    {
        yield return Wait.For(PanelDelay);
        if (SettingsStore.For(Runtime).GetInt(StoredKeys.CheckpointNo) != 0)
        {
            gameOverPanel?.SetLive(true);
            siyahEkran?.SetLive(true);
            yield break;
        }
        blackScreen?.SetLive(true);
        blackScreenAnim?.Play(GameButtonController.BlackScreenClose);
        yield return Wait.For(ReloadDelay);
        SceneLoading.Reload(this);
    }
}
