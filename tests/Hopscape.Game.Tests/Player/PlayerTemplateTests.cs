/*
 * Checks what the real player template yields once a level has started: collider, ray settings,
 * children, resting pose, counters and sounds. The tests build a PlayerWorld on the yard level and
 * step it before reading, so start-up code has run by then. One test seeds the static Player
 * counters and the save file through the world's beforeLoad hook, to see what a level start keeps
 * or clears. The sound test calls PlayerSoundController's methods by name and reads the result
 * from the silent audio device's record.
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>
/// xUnit runs the classes of one collection one after another. The static state used here needs
/// that: Player's counters and SaveData are shared by the whole process, and PlayerWorld resets
/// SaveData when it is made and when it is disposed.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class PlayerTemplateTests
{
    [Fact]
    public void The_template_carries_what_the_player_relies_on()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(1);
        var e = w.Entity;

        Assert.Equal(Tags.Player, e.Tag);
        Assert.Equal(LayerNames.Player, w.Runtime.Layers.NameOf(e.Layer));
        Assert.Equal(0.24f, w.Player.collider!.Size.X);
        Assert.Equal(0.38f, w.Player.collider.Size.Y);
        // The collider is centred on the entity, so the feet are 0.38 / 2 = 0.19 below the
        // position. YardStart adds the same 0.19 to the ground's height; a collider offset would
        // break both.
        Assert.Equal(e.Position, w.Player.collider.Bounds.Center);

        var c = w.Controller;
        Assert.True(c.collisionMask.Contains(w.Runtime.Layers.NumberOf(LayerNames.Ground)));
        Assert.False(c.collisionMask.Contains(e.Layer), "the rays must not see the player itself");
        Assert.False(c.collisionMask.Contains(w.Runtime.Layers.NumberOf(LayerNames.Trigger)), "nor the trigger areas");
        Assert.Equal((4, 4, 80f), (c.horizontalRayCount, c.verticalRayCount, c.maxSlopeAngle));
        Assert.Same(w.Player, c.player);
        Assert.False(w.Input.mobile);
        Assert.Equal(AudioBus.Effects, e.Get<AudioSource>()!.Bus);

        // child 15 holds the blink mask, switched off by start-up; the others are plain anchors
        Assert.Equal(16, e.ChildCount);
        Assert.Same(e.GetChild(Player.MaskChildIndex).Get<SpriteMask>(), w.Player.mask);
        Assert.False(w.Player.mask!.Enabled);
        for (int i = 0; i < Player.MaskChildIndex; i++) Assert.Empty(e.GetChild(i).Components);
        Assert.Equal(MaskInteraction.VisibleOutsideMask, e.Get<SpriteRenderer>()!.MaskInteraction);

        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Standing_still_the_feet_rest_on_the_ground_and_the_sprite_meets_them()
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(30);

        Assert.True(w.Collisions.below);
        // No tolerance here: thirty frames of gravity against the ground must leave the start, y =
        // 0.64 + 0.19 = 0.83, exactly as it was.
        Assert.Equal(PlayerWorld.YardStart, w.Position);
        Assert.Equal(PlayerWorld.YardGround, w.Player.collider!.Bounds.Min.Y, 4);
        var sprite = w.Entity.Get<SpriteRenderer>()!;
        Assert.Equal(w.Player.collider.Bounds.Min.Y, sprite.Bounds.Min.Y, 2);
        Assert.True(w.Player.mask!.Bounds.Min.Y <= sprite.Bounds.Min.Y && w.Player.mask.Bounds.Max.Y >= sprite.Bounds.Max.Y,
            "the blink mask covers the whole sprite");
        Assert.Equal("PlayerIdle", w.Entity.Get<SpriteAnimator>()!.CurrentStateName);
    }

    /// <summary>What an earlier attempt left in the shared counters (a game over, a cleared level, gold picked up on
    /// the way) is gone when the level starts again; the gold goes back to what the save file holds.</summary>
    [Theory]
    [InlineData(true, 12)]
    [InlineData(false, 40)] // no save file yet: the gold stays as it was
    public void A_level_start_begins_a_fresh_attempt_with_the_saved_gold(bool saved, int gold)
    {
        // The callback runs after the world's own resets and before the level is built, so the
        // level start meets these values. Set any earlier, they could be wiped; set later, they
        // would miss the start-up being tested.
        using var w = new PlayerWorld(PlayerWorld.YardPath, world =>
        {
            // The file's 12 differs from the counter's 40, so the final gold tells which of the
            // two the level start used.
            if (saved) Assert.True(SaveData.SaveGame(new GameData { jungleStageValue = 1, goldCount = 12 }));
            Player.altınSayaç = 40;
            Player.sayaçYıldız = 2;
            Player.can = 0;
            Player.gameOver = true;
            Player.levelCleared = true;
        });
        w.Step(1);

        Assert.Equal(gold, Player.altınSayaç);
        Assert.Equal(0, Player.sayaçYıldız);
        Assert.Equal(3, Player.can);
        Assert.False(Player.gameOver);
        Assert.False(Player.levelCleared);
        // A mask without bits selects no layer, so the controller's rays would find no ground.
        Assert.True(w.Controller.collisionMask.Bits != 0, "the new attempt stands on the ground");
    }

    /// <summary>
    /// Using nameof ties each row to an existing method, so a rename that misses the table fails to
    /// compile instead of failing in the reflection lookup.
    /// </summary>
    public static TheoryData<string, string> Sounds => new()
    {
        { nameof(PlayerSoundController.Jump), "jump" },
        { nameof(PlayerSoundController.Coin), "coin" },
        { nameof(PlayerSoundController.Star), "star" },
        { nameof(PlayerSoundController.Brick), "brick_break" },
        { nameof(PlayerSoundController.Shoot), "shoot" },
        { nameof(PlayerSoundController.Water), "water_splash" },
        { nameof(PlayerSoundController.Springboard), "springboard" },
        { nameof(PlayerSoundController.IceBreak), "ice_break" },
        { nameof(PlayerSoundController.Damaged), "damaged" },
        { nameof(PlayerSoundController.GroundHit), "ground_hit" },
        { nameof(PlayerSoundController.GameOverClip), "game_over" },
        { nameof(PlayerSoundController.FallingTile), "falling_tile" },
        { nameof(PlayerSoundController.SawSound), "saw" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_operation_plays_its_clip_once_as_a_one_shot(string operation, string clip)
    {
        using var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(2);
        var sound = w.Entity.Get<PlayerSoundController>()!;
        // start a long main clip on the same source: the one-shot plays over it, it does not replace it
        var source = w.Entity.Get<AudioSource>()!;
        source.Clip = AudioClipLibrary.For(w.Runtime).Get("level_jungle");
        source.Play();
        // Drops what start-up and the main clip may have recorded, because Assert.Single accepts
        // exactly one entry.
        w.Audio.ClearRecord();

        typeof(PlayerSoundController).GetMethod(operation)!.Invoke(sound, null);
        w.Step(1);

        var played = Assert.Single(w.Audio.Played);
        Assert.Equal(clip, played.Clip);
        Assert.True(played.OneShot);
        Assert.Equal(w.Entity.Name, played.SourceName);
        Assert.Equal(AudioBus.Effects, played.Bus);
        Assert.True(source.IsPlaying, "the main clip goes on under the one-shot");
    }
}
