using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Plays every player-related sound as a one-shot on the player's audio source, also on behalf of
/// bricks, gold boxes, falling tiles, ice and water.</summary>
public class PlayerSoundController : Component
{
    public AudioSource? source;

    public AudioClip? jumpClip, coinCollect, starCollect, brickBreak, shoot, waterSplash, springboard, iceBreak,
        damagedClip, groundHit, gameOverClip, fallingTileClip, sawClip;

    protected override void OnBegin() => source = Get<AudioSource>();

    private void Play(AudioClip? clip)
    {
        if (clip != null) source?.PlayOneShot(clip);
    }

    public void Jump() => Play(jumpClip);
    public void Coin() => Play(coinCollect);
    public void Star() => Play(starCollect);
    public void Brick() => Play(brickBreak);
    public void Shoot() => Play(shoot);
    public void Water() => Play(waterSplash);
    public void Springboard() => Play(springboard);
    public void IceBreak() => Play(iceBreak);
    public void Damaged() => Play(damagedClip);
    public void GroundHit() => Play(groundHit);
    public void GameOverClip() => Play(gameOverClip);
    public void FallingTile() => Play(fallingTileClip);
    public void SawSound() => Play(sawClip);
}
