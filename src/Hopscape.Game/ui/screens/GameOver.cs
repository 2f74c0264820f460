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

    protected override void OnBegin()
    {
        blackScreenAnim = blackScreen?.Get<SpriteAnimator>();
        gameOverPanel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!Player.gameOver || isPlayed) return;
        StartRoutine(Delay());
        isPlayed = true;
    }

    private IEnumerator<Wait> Delay()
    {
        yield return Wait.For(PanelDelay);
        if (SettingsStore.For(Runtime).GetInt(StoredKeys.CheckpointNo) != 0)
        {
            gameOverPanel?.SetActive(true);
            siyahEkran?.SetActive(true);
            yield break;
        }
        blackScreen?.SetActive(true);
        blackScreenAnim?.Play(GameButtonController.BlackScreenClose);
        yield return Wait.For(ReloadDelay);
        SceneRequests.Load(this, Scene.Name);
    }
}
