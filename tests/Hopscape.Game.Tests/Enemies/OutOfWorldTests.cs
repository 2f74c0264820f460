using System.Numerics;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

[Collection(SaveStateCollection.Name)]
public sealed class OutOfWorldTests
{
    // the field's lowest tiles end at y 0; its camera shows 7.2 units of height
    [Theory]
    [InlineData(-7.15f, false)]
    [InlineData(-7.25f, true)]
    [InlineData(-2400f, true)]
    public void An_enemy_a_screen_below_the_lowest_tile_is_removed_silently(float y, bool removed)
    {
        using var world = new EnemyWorld();
        Assert.Equal(0f, EnemyManager.LowestTileY(world.Scene), 4);
        var enemy = world.Bare(new Vector2(3f, y), new Vector2(0.2f, 0.2f), e => e.useGravity = true);

        world.Step(3);
        Assert.Equal(removed, enemy.Entity.IsDestroyed);
        // nothing is made or heard for it: the only thing down there was the enemy
        Assert.Equal(removed ? 0 : 1, world.Scene.Walk().Count(e => !e.IsDestroyed && e.Position.Y < -1f));
        Assert.Empty(world.MusicShots());
        Assert.DoesNotContain(world.Audio.Played, p => p.SourceName == enemy.Entity.Name);
        Assert.Empty(world.Errors);
    }
}
