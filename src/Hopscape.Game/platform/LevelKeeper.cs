using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// What live reload keeps of a level while the designer saves it: the player where it stands (position,
/// velocity, facing), the gold, lives and stars of this attempt, the camera and the pause. Everything else
/// comes back as the file says, as after a restart: coins, bricks and enemies removed during play return.
/// The start text is not run again; the level music starts over at the reload. An attempt already decided
/// (game over, level cleared) is not kept: the level starts afresh, as its restart would.
/// </summary>
public sealed class LevelKeeper : ILevelKeeper
{
    /// <summary>The black screen's animation state once it has opened.</summary>
    private const string BlackScreenClear = "BlackScreenClear";

    private sealed record Kept(
        Vector2 Position, Vector3 Velocity, float VelocityXSmoothing, Vector2 Facing,
        CollisionInfo Contacts, bool CanPlayEffects, bool PlayEffects,
        int Gold, int Lives, int Stars,
        Vector2? CameraPosition, float ScreenX, float ScreenY,
        bool Paused, bool StartTextDone, bool MusicPlaying);

    public object? Capture(Scene running)
    {
        var player = running.FindComponent<Player>();
        if (player == null || Player.gameOver || Player.levelCleared) return null;
        var camera = Camera.MainOf(running);
        var rig = camera?.Get<CameraRig>();
        var hud = running.FindComponent<GameButtonController>();
        var music = running.FindByName(ObjectNames.MusicManager)?.Get<AudioSource>();
        return new Kept(
            player.Entity.Position, player.velocity, player.velocityXSmoothing, player.Entity.LocalScale,
            player.controller?.collisions ?? default, player.controller?.canPlayEffects ?? false, player.playEffects,
            Player.altınSayaç, Player.can, Player.sayaçYıldız,
            camera?.Entity.Position, rig?.ScreenX ?? 0.5f, rig?.ScreenY ?? 0.5f,
            hud?.pausePanel is { IsLiveSelf: true } && running.Runtime.Clock.Scale == 0f,
            running.FindByName(ObjectNames.Go) == null,
            music?.IsPlaying ?? false);
    }

    public void Placed(Scene fresh, object kept)
    {
        var k = (Kept)kept;
        // the first physics step already finds the player where it stood (camera zones, water, pickups)
        if (fresh.FindComponent<Player>() is { } player)
        {
            player.Entity.Position = k.Position;
            player.Entity.LocalScale = k.Facing;
        }
        if (k.CameraPosition is { } at && Camera.MainOf(fresh) is { } camera) camera.Entity.Position = at;
        if (k.StartTextDone)
        {
            // neither the black screen nor the start text (and its sound) again at every save
            if (fresh.FindComponent<TextEfektKontrol>() is { } start) start.Enabled = false;
            fresh.FindByName(ObjectNames.Go)?.SetLive(false);
        }
    }

    public void Started(Scene fresh, object kept)
    {
        var k = (Kept)kept;
        if (fresh.FindComponent<Player>() is { } player)
        {
            // start-up may have put the player on the last checkpoint; the designer's player stays where it was
            player.Entity.Position = k.Position;
            player.Entity.LocalScale = k.Facing;
            player.velocity = k.Velocity;
            player.velocityXSmoothing = k.VelocityXSmoothing;
            // standing on the ground as before: the first frame is no landing, with its thump and dust
            player.playEffects = k.PlayEffects;
            if (player.controller is { } c)
            {
                var contacts = k.Contacts;
                contacts.fallingThroughPlatform = false; // the delayed call that ends a drop went with the old level
                c.collisions = contacts;
                c.canPlayEffects = k.CanPlayEffects;
            }
        }
        Player.altınSayaç = k.Gold;
        Player.can = k.Lives;
        Player.sayaçYıldız = k.Stars;

        if (Camera.MainOf(fresh) is { } camera)
        {
            if (k.CameraPosition is { } at) camera.Entity.Position = at;
            if (camera.Get<CameraRig>() is { } rig)
            {
                rig.ScreenX = k.ScreenX;
                rig.ScreenY = k.ScreenY;
            }
        }

        var hud = fresh.FindComponent<GameButtonController>();
        if (hud != null)
        {
            // the display lights icons as the counters change, so light the kept counts at once
            var stars = new[] { hud.yıldız1, hud.yıldız2, hud.yıldız3 };
            for (int i = 0; i < stars.Length && i < k.Stars; i++)
                if (stars[i] != null) stars[i]!.Color = GameButtonController.Full;
            var lives = new[] { hud.can1, hud.can2, hud.can3 };
            for (int i = Math.Max(0, k.Lives); i < lives.Length; i++)
                if (lives[i] != null) lives[i]!.Color = GameButtonController.LifeLost;
        }

        if (k.StartTextDone)
        {
            if (fresh.FindComponent<TextEfektKontrol>()?.blackScreen?.Get<SpriteAnimator>() is { } black)
                black.Play(BlackScreenClear);
            // the music starts with the start text, which does not run again
            if (k.MusicPlaying && fresh.FindByName(ObjectNames.MusicManager)?.Get<AudioSource>() is { } music) music.Play();
        }
        if (k.Paused) hud?.Pause();
    }
}
