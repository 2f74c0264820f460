using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>Hurts, lives, recovery, pickups and the end of the game, on the yard with the real player.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class DamageTests
{
    private const float Ground = PlayerWorld.YardGround;

    /// <summary>A box on the obstacle layer, tagged "Obstacles" (hazards are built like this).</summary>
    internal static Entity Obstacle(PlayerWorld w, Vector2 centre, Vector2 size, string name = "Spikes", string tag = Tags.Obstacles)
    {
        var e = w.Runtime.Scene.CreateEntity(name);
        e.Tag = tag;
        e.Layer = w.Runtime.Layers.NumberOf(LayerNames.Obstacle);
        e.Position = centre;
        var box = e.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return e;
    }

    private static PlayerWorld Standing(float x = 3f)
    {
        var w = new PlayerWorld(PlayerWorld.YardPath);
        w.Step(2);
        w.Entity.Position = new Vector2(x, Ground + 0.19f);
        w.Step(5);
        Assert.True(w.Collisions.below);
        return w;
    }

    /// <summary>An obstacle just touching the player's right face, reaching from the ground to above the head.</summary>
    private static Entity BesideRight(PlayerWorld w, string name = "Spikes") =>
        Obstacle(w, new Vector2(w.Position.X + 0.12f + 0.01f + 0.05f, Ground + 0.25f), new Vector2(0.1f, 0.5f), name);

    private static List<string> Sounds(PlayerWorld w) => w.OneShots();

    [Fact]
    public void A_hit_from_the_side_knocks_back_takes_a_life_and_plays_the_hurt()
    {
        using var w = Standing();
        BesideRight(w);
        w.Step(1);

        Assert.Equal(2, Player.can);
        Assert.True(w.Player.isDamaged);
        Assert.False(w.Player.canBeDamaged);
        // facing right, an obstacle throws the player backwards: left, and up at half the take-off speed
        Assert.Equal(-2f, w.Player.velocity.X);
        Assert.Equal(4.56f * 0.5f, w.Player.velocity.Y, 3);
        Assert.True(w.Position.Y > Ground + 0.19f, "lifted off the ground");
        Assert.Equal("PlayerDamaged", w.Player.anim!.CurrentStateName);
        Assert.Equal(1, Sounds(w).Count(c => c == "damaged"));
        Assert.DoesNotContain("saw", Sounds(w));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(1f, -2f)]
    [InlineData(-1f, 2f)]
    public void Standing_on_an_obstacle_hurts_backwards_from_the_facing(float facing, float knockBack)
    {
        using var w = Standing();
        w.Entity.LocalScale = new Vector2(facing, 1f);
        // a low obstacle under the middle of the feet, out of reach of the side rays
        Obstacle(w, new Vector2(w.Position.X, Ground + 0.03f), new Vector2(0.1f, 0.06f));
        w.Step(1);
        Assert.Equal(2, Player.can);
        Assert.True(w.Player.isDamaged);
        Assert.Equal(knockBack, w.Player.velocity.X);
    }

    /// <summary>The controller's downward probe runs on the way up too, from the soles and as far as the upward step:
    /// rising off an obstacle that is still within that reach hurts. An enemy there is not stomped: a stomp needs a fall.</summary>
    [Theory]
    [InlineData("obstacle", 0.03f, true)]  // the step up is 0.022, so the probe reaches 0.037 below the soles
    [InlineData("obstacle", 0.05f, false)]
    [InlineData("enemy", 0.03f, false)]
    public void Rising_over_an_obstacle_within_reach_hurts_and_over_an_enemy_stomps_nothing(string what, float gapUnderFeet, bool hurt)
    {
        using var w = Standing();
        // in the open air, on the way up
        w.Entity.Position = new Vector2(3f, 2f);
        w.Player.velocity = new Vector3(0f, 1.5f, 0f);
        float top = 2f - 0.19f - gapUnderFeet;
        EnemyManager? enemy = null;
        if (what == "obstacle") Obstacle(w, new Vector2(3f, top - 0.03f), new Vector2(0.1f, 0.06f));
        else
        {
            // its box is 0.2 tall, centred 0.06 below its point
            var library = new TemplateLibrary(PlayerWorld.Assets, w.Runtime.Layers);
            enemy = w.Runtime.Scene.CreateFrom(library.Get("enemies/JungleWalker"), new Vector2(3f, top - 0.04f)).Get<EnemyManager>()!;
            enemy.useGravity = false;
        }
        w.Step(1);

        Assert.True(w.Position.Y > 2f, "still rising");
        Assert.Equal(hurt ? 2 : 3, Player.can);
        Assert.Equal(hurt, w.Player.isDamaged);
        if (enemy != null) Assert.False(enemy.Entity.IsDestroyed, "stomped on the way up");
    }

    [Fact]
    public void An_obstacle_over_the_head_does_not_hurt()
    {
        using var w = Standing();
        Obstacle(w, new Vector2(w.Position.X, Ground + 0.38f + 0.06f), new Vector2(0.3f, 0.1f));
        w.Step(10);
        Assert.Equal(3, Player.can);
        Assert.False(w.Player.isDamaged);
    }

    [Fact]
    public void A_rotating_saw_also_plays_the_saw_sound()
    {
        using var w = Standing();
        BesideRight(w, "RotatingSaw (2)");
        w.Step(1);
        Assert.Equal(new[] { "saw", "damaged" }, Sounds(w).Where(c => c is "saw" or "damaged"));
    }

    [Fact]
    public void Control_returns_after_half_a_second_the_mask_blinks_and_the_player_is_hurtable_again_after_1_22_s()
    {
        using var w = Standing();
        var spikes = BesideRight(w);
        w.Step(1);
        // out of the way, so only the timeline is measured
        spikes.Position += new Vector2(5f, 0f);
        double hitAt = w.Runtime.Clock.Time;
        var mask = w.Player.mask!;
        Assert.False(mask.Enabled);

        double? controlBack = null, hurtable = null;
        int switches = 0;
        bool was = mask.Enabled;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            double t = w.Runtime.Clock.Time - hitAt;
            if (controlBack == null && !w.Player.isDamaged) controlBack = t;
            if (mask.Enabled != was) { switches++; was = mask.Enabled; }
            if (mask.Enabled) Assert.InRange(t, 0.52 - 1e-6, 1.22 + 1e-6);
            if (hurtable == null && w.Player.canBeDamaged) hurtable = t;
        }
        Assert.Equal(0.5, controlBack!.Value, 3);
        Assert.InRange(hurtable!.Value, 1.22 - 1e-6, 1.22 + PlayerWorld.Dt);
        Assert.False(mask.Enabled);
        // 18 times on, 17 times off, then off for good: each change in a frame of its own
        Assert.Equal(36, switches);
        Assert.Equal(2, Player.can);
    }

    [Fact]
    public void No_second_hit_while_blinking()
    {
        using var w = Standing();
        var spikes = BesideRight(w);
        w.Step(1);
        // keep the obstacle against the player for a whole second
        for (int i = 0; i < 60; i++)
        {
            spikes.Position = new Vector2(w.Position.X + 0.18f, spikes.Position.Y);
            w.Step();
        }
        Assert.Equal(2, Player.can);
        Assert.True(w.StepUntil(x => x.Player.canBeDamaged, 30));
        spikes.Position = new Vector2(w.Position.X + 0.18f, spikes.Position.Y);
        w.Step(2);
        Assert.Equal(1, Player.can);
    }

    [Fact]
    public void The_last_life_ends_the_game_in_the_frame_of_the_hit_and_the_character_drops_through_the_floor()
    {
        using var w = Standing();
        Player.can = 1;
        BesideRight(w);
        w.Step(1);
        Assert.Equal(0, Player.can);
        Assert.True(Player.gameOver);
        Assert.Equal("PlayerDeath", w.Player.anim!.CurrentStateName);
        Assert.Equal(0, w.Controller.collisionMask.Bits);

        float x = w.Position.X;
        float y = w.Position.Y;
        w.Step(5);
        Assert.Equal(x, w.Position.X);
        Assert.True(w.Position.Y > y, "a short rise from the knock-back first");
        w.Step(60);
        Assert.True(w.Position.Y < Ground - 0.5f, $"fell through the floor to {w.Position.Y}");
        Assert.Equal(x, w.Position.X);

        // the game-over sound, once, a second after the end
        var over = w.Audio.Played.Where(p => p.Clip == "game_over").ToList();
        Assert.Single(over);
        var hitFrame = w.Audio.Played.First(p => p.Clip == "damaged").Frame;
        Assert.Equal(60, over[0].Frame - hitFrame);
        w.Step(120);
        Assert.Single(w.Audio.Played, p => p.Clip == "game_over");
        Assert.False(w.Player.canBeDamaged);
    }

    [Fact]
    public void A_kill_zone_ends_the_game_and_a_hit_after_that_is_ignored()
    {
        using var w = Standing();
        var zone = Obstacle(w, w.Position, new Vector2(0.5f, 0.5f), "Pit", Tags.GameOver);
        zone.Layer = w.Runtime.Layers.NumberOf(LayerNames.Trigger);
        w.Step(1);
        Assert.True(Player.gameOver);
        Assert.Equal(3, Player.can);
        w.Step(2);
        Assert.Equal("PlayerDeath", w.Player.anim!.CurrentStateName);

        // dropping through the floor onto an obstacle: what lies under the feet no longer hurts
        Obstacle(w, new Vector2(w.Position.X, w.Position.Y - 0.19f - 0.1f), new Vector2(0.1f, 0.2f));
        w.Step(20);
        Assert.True(w.Position.Y < Ground - 0.3f, "fell past it");
        Assert.Equal(3, Player.can);
        Assert.False(w.Player.isDamaged);
        Assert.DoesNotContain("damaged", Sounds(w));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("Coin", "coin", "CoinPickup")]
    [InlineData("Star", "star", "StarPickup")]
    public void A_pickup_counts_one_sounds_goes_and_bursts(string template, string clip, string effect)
    {
        using var w = Standing();
        var library = new TemplateLibrary(PlayerWorld.Assets, w.Runtime.Layers);
        int gold = Player.altınSayaç, stars = Player.sayaçYıldız;
        var pickup = w.Runtime.Scene.CreateFrom(library.Get(template), w.Position + new Vector2(0.5f, 0f));
        w.Step(2);
        Assert.False(pickup.IsDestroyed);

        pickup.Position = w.Position;
        w.Step(1);
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(template == "Coin" ? gold + 1 : gold, Player.altınSayaç);
        Assert.Equal(template == "Star" ? stars + 1 : stars, Player.sayaçYıldız);
        Assert.Equal(1, Sounds(w).Count(c => c == clip));
        Assert.NotNull(w.Runtime.Scene.FindByName(effect));
        w.Step(10);
        Assert.Equal(1, Sounds(w).Count(c => c == clip));
        Assert.Empty(w.Errors);
    }
}
