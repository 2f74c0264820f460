using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.PlayerCharacter;

/// <summary>The player against the real enemy templates: hurts from the side and from below, stomps, pushes.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class EnemyContactTests
{
    private const float Ground = PlayerWorld.YardGround;
    private const float StandY = Ground + 0.19f;

    private sealed class Arena : IDisposable
    {
        public readonly PlayerWorld W;
        private readonly TemplateLibrary _templates;

        public Arena()
        {
            W = new PlayerWorld(PlayerWorld.YardPath);
            _templates = new TemplateLibrary(PlayerWorld.Assets, W.Runtime.Layers);
            W.Step(2);
            W.Entity.Position = new Vector2(3f, StandY);
            W.Step(5);
        }

        public EnemyManager Spawn(string template, Vector2 at)
        {
            var e = W.Runtime.Scene.CreateFrom(_templates.Get(template), at);
            return e.Get<EnemyManager>()!;
        }

        /// <summary>An enemy (its box 0.26 × 0.2 centred 0.06 below its point) resting on the ground, its box
        /// `gap` beyond the player's right (positive) or left (negative) face.</summary>
        public EnemyManager Beside(string template, float gap)
        {
            float face = W.Position.X + MathF.Sign(gap) * 0.12f;
            float centre = face + gap + MathF.Sign(gap) * 0.13f;
            return Spawn(template, new Vector2(centre, Ground + 0.16f));
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(0.01f, -2f)]  // enemy to the right: thrown left
    [InlineData(-0.01f, 2f)]  // enemy to the left: thrown right
    public void Touching_an_awake_enemy_from_the_side_hurts_away_from_it(float gap, float knockBack)
    {
        using var a = new Arena();
        var enemy = a.Beside("enemies/JungleWalker", gap);
        a.W.Step(1);
        Assert.Equal(2, Player.can);
        Assert.Equal(knockBack, a.W.Player.velocity.X);
        Assert.Equal("PlayerDamaged", a.W.Player.anim!.CurrentStateName);
        Assert.False(enemy.Entity.IsDestroyed);
        Assert.Empty(a.W.Errors);
    }

    [Theory]
    [InlineData(0.01f, -1f)]  // touched on its left side: it slides right (its walking direction is -sign(scale x))
    [InlineData(-0.01f, 1f)]  // touched on its right side: it slides left
    public void Walking_into_a_dormant_enemy_pushes_it_away_without_a_hurt(float gap, float scaleX)
    {
        using var a = new Arena();
        var turtle = a.Beside("enemies/JungleTurtle", gap * 20f);
        a.W.Step(2);
        turtle.ResurrectSettings();
        Assert.True(turtle.onDormantState);
        turtle.Entity.Position = new Vector2(turtle.Entity.Position.X - gap * 19f, turtle.Entity.Position.Y);
        a.W.Step(1);

        Assert.Equal(3, Player.can);
        Assert.False(a.W.Player.isDamaged);
        Assert.Equal(3f, turtle.moveSpeed);
        Assert.Equal(scaleX, MathF.Sign(turtle.Entity.LocalScale.X));
    }

    [Fact]
    public void Landing_on_a_walker_stomps_it_and_bounces()
    {
        using var a = new Arena();
        var walker = a.Spawn("enemies/JungleWalker", new Vector2(3f, Ground + 0.16f));
        a.W.Entity.Position = new Vector2(3f, Ground + 0.6f);
        bool bounced = false;
        for (int i = 0; i < 40 && !bounced; i++)
        {
            a.W.Step();
            bounced = walker.Entity.IsDestroyed;
        }
        Assert.True(bounced, "the walker was stomped");
        Assert.Equal(3, Player.can);
        // the rebound, less one frame of gravity at most
        Assert.InRange(a.W.Player.velocity.Y, 4.56f / 1.5f + -9.12f * PlayerWorld.Dt - 1e-3f, 4.56f / 1.5f + 1e-3f);
        Assert.Empty(a.W.Errors);
    }

    [Fact]
    public void Landing_on_a_turtle_sends_it_into_its_shell_and_a_second_landing_pushes_it()
    {
        using var a = new Arena();
        var turtle = a.Spawn("enemies/JungleTurtle", new Vector2(3.05f, Ground + 0.16f));
        a.W.Entity.Position = new Vector2(3f, Ground + 0.6f);
        Assert.True(a.W.StepUntil(_ => turtle.onDormantState, 40));
        Assert.Equal(3f, a.W.Player.velocity.Y, 0);
        Assert.Equal(3, Player.can);

        // back down on the dormant shell, left of its middle: it slides right
        a.W.Entity.Position = new Vector2(3f, Ground + 0.6f);
        a.W.Player.velocity = Vector3.Zero;
        Assert.True(a.W.StepUntil(_ => turtle.moveSpeed == 3f, 40));
        Assert.True(turtle.Entity.LocalScale.X < 0f);
        Assert.Equal(3, Player.can);
    }

    [Fact]
    public void Falling_past_the_side_of_an_enemy_hurts_rather_than_stomps()
    {
        using var a = new Arena();
        // the enemy's box top is at Ground + 0.20; the player falls beside it, overlapping its edge by nothing
        var walker = a.Spawn("enemies/JungleWalker", new Vector2(3f + 0.12f + 0.13f + 0.005f, Ground + 0.16f));
        a.W.Entity.Position = new Vector2(3f, Ground + 0.8f);
        Assert.True(a.W.StepUntil(x => x.Player.isDamaged, 60));
        Assert.Equal(2, Player.can);
        Assert.False(walker.Entity.IsDestroyed);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void An_enemy_touched_from_below_hurts_unless_it_is_dormant(bool dormant, int lives)
    {
        using var a = new Arena();
        // hanging just over the head (its box 0.2 tall, centred 0.06 below its point)
        var enemy = a.Spawn("enemies/JungleTurtle", new Vector2(3f, StandY + 0.19f + 0.01f + 0.1f + 0.06f));
        enemy.useGravity = false;
        enemy.onDormantState = dormant;
        a.W.Step(1);
        Assert.Equal(lives, Player.can);
    }

    [Fact]
    public void An_enemy_shot_hurts_from_the_side()
    {
        using var a = new Arena();
        var seed = a.Spawn("enemies/JungleSeed", new Vector2(3f + 0.12f + 0.01f + 0.04f, StandY));
        Assert.Equal(LayerNames.HarmfulProjectileLayer, seed.Entity.Layer);
        a.W.Step(1);
        Assert.Equal(2, Player.can);
        Assert.Equal(-2f, a.W.Player.velocity.X);
    }
}
