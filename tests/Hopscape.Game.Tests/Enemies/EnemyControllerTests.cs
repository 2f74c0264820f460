/*
 * Checks EnemyController2D's collision handling by calling Move directly and comparing the contact
 * flags and the box's edges with the known walls of the field. Box places a small enemy by its
 * bottom-left corner and steps the world once so that its components have started; Left and Bottom
 * turn its centre back into edges. After that the tests don't step the world, so the moves seen
 * are those they asked for. The last test works on CollisionInfo alone, without a world.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Enemies;

/// <summary>The enemy controller moved by hand on the test field (ground at 0.64, left wall face at 0.32,
/// low wall over x 4.48-4.80 with its top at 1.28, a ramp rising from x 7.68).</summary>
[Collection(SaveStateCollection.Name)]
public class EnemyControllerTests
{
    /// <summary>
    /// W and H are the box's full size, while enemies are placed by their centre; hence the halves
    /// added in Box and taken off in Left and Bottom.
    /// </summary>
    private const float W = 0.26f, H = 0.2f, Skin = RaycastController.skinWidth;

    /// <summary>A bare box with its bottom-left corner at (left, bottom), started up and ready to move by hand.</summary>
    private static (EnemyWorld World, EnemyManager Enemy, EnemyController2D Controller) Box(float left, float bottom, Action<EnemyManager>? setup = null)
    {
        // The setup callback is handed to Bare and so is given before the start-up step. The
        // caller owns the returned world and must dispose it.
        var world = new EnemyWorld();
        var m = world.Bare(new Vector2(left + W / 2f, bottom + H / 2f), new Vector2(W, H), setup);
        world.Step();
        return (world, m, m.Entity.Get<EnemyController2D>()!);
    }

    private static float Left(EnemyManager m) => m.Position.X - W / 2f;
    private static float Bottom(EnemyManager m) => m.Position.Y - H / 2f;

    [Fact]
    public void A_standing_enemy_feels_a_wall_on_its_facing_side_and_keeps_that_side_for_vertical_moves()
    {
        var (world, m, c) = Box(0.33f, 0.70f);
        using var _ = world;
        Assert.Equal(1, c.collisions.faceDir);

        c.Move(new Vector2(-0.001f, 0f));            // turn to the wall: it closes the 0.01 gap
        Assert.Equal(-1, c.collisions.faceDir);
        Assert.Equal(0.32f, Left(m), 4);

        // Even a zero move tests the side the enemy faces, which is how it knows it is touching
        // the wall.
        c.Move(Vector2.Zero);
        Assert.True(c.collisions.left);
        Assert.False(c.collisions.right || c.collisions.above || c.collisions.below);

        // A move without a sideways part leaves faceDir alone, so the wall on the left is still
        // felt. The bottom is about 0.06 above the ground and does not reach it.
        c.Move(new Vector2(0f, -0.01f));
        Assert.Equal(-1, c.collisions.faceDir);
        Assert.True(c.collisions.left);
        Assert.Equal(new Vector2(0f, -0.01f), c.collisions.moveAmountOld);
    }

    [Fact]
    public void A_slope_stops_a_walker_like_a_wall()
    {
        // The right edge starts at 7.60, so the full 0.2 would take it to 7.80, well onto the ramp
        // at 7.68. The bottom must keep its height: the enemy is stopped, not lifted.
        var (world, m, c) = Box(7.60f - W, 0.641f);
        using var _ = world;
        c.Move(new Vector2(0.2f, 0f));
        Assert.True(c.collisions.right);
        Assert.False(c.collisions.climbingSlope);
        Assert.InRange(m.Position.X + W / 2f, 7.67f, 7.70f);
        Assert.Equal(0.641f, Bottom(m), 4);
    }

    [Fact]
    public void A_sideways_ray_born_inside_a_wall_is_ignored_but_a_downward_one_pushes_back_a_skin()
    {
        var (world, m, c) = Box(0.25f, 0.70f);       // left edge 0.07 inside the wall
        using var _ = world;
        c.Move(new Vector2(-0.05f, 0f));
        // The whole 0.05 is carried out, from 0.25 to 0.20, as if there were no wall.
        Assert.Equal(0.20f, Left(m), 4);
        Assert.False(c.collisions.left);

        m.Position = new Vector2(2f + W / 2f, 0.60f + H / 2f); // bottom 0.04 into the ground
        c.Move(new Vector2(0f, -0.1f));
        Assert.True(c.collisions.below);
        // The downward step of 0.1 is replaced by one skin width upwards. This eases the box up
        // from where it was and does not put it on the surface at 0.64.
        Assert.Equal(0.60f + Skin, Bottom(m), 4);
    }

    [Fact]
    public void The_nearest_floor_decides_even_when_a_later_ray_sees_a_farther_one()
    {
        // the first three rays are over the low wall's top, the last one over the ground below
        var (world, m, c) = Box(4.60f, 1.40f);
        // The box spans x 4.60..4.86 and the wall ends at 4.80. The drop must stay at the 0.12
        // found over the wall even though the last ray finds ground at 0.64.
        using var _ = world;
        c.Move(new Vector2(0f, -1f));
        Assert.True(c.collisions.below);
        Assert.Equal(1.28f, Bottom(m), 3);
    }

    /// <summary>
    /// With ignoreWalls on, axis 0 frees sideways moves, 1 vertical ones and 2 both; another value
    /// such as 7 frees neither. With it off the axis has no effect.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, true)]
    [InlineData(true, 0, false, true)]
    [InlineData(true, 1, true, false)]
    [InlineData(true, 2, false, false)]
    [InlineData(true, 7, true, true)]
    public void Ignoring_walls_lets_the_chosen_axis_through(bool ignoreWalls, int axis, bool stoppedSideways, bool stoppedDown)
    {
        var (world, m, c) = Box(0.34f, 0.70f, e => { e.ignoreWalls = ignoreWalls; e.ignoreWallsAxis = axis; });
        using var _ = world;
        c.Move(new Vector2(-0.1f, 0f));
        Assert.Equal(stoppedSideways, c.collisions.left);
        Assert.Equal(stoppedSideways ? 0.32f : 0.24f, Left(m), 3);

        // Moved to open ground, so the vertical check does not depend on where the sideways move
        // ended.
        m.Position = new Vector2(2f, 0.66f + H / 2f);
        c.Move(new Vector2(0f, -0.1f));
        Assert.Equal(stoppedDown, c.collisions.below);
        Assert.Equal(stoppedDown ? 0.64f : 0.56f, Bottom(m), 3);
    }

    [Fact]
    public void An_empty_collision_mask_passes_through_everything()
    {
        var (world, m, c) = Box(0.34f, 0.66f);
        using var _ = world;
        c.collisionMask = LayerMask.Nothing;
        c.Move(new Vector2(-0.1f, -0.1f));
        Assert.False(c.collisions.left || c.collisions.below);
        // Both parts of the move are carried out in full, leaving the box inside the wall and the
        // ground.
        Assert.Equal(new Vector2(0.24f, 0.56f), new Vector2(Left(m), Bottom(m)), new Vector2Comparer(1e-4f));
        c.Move(new Vector2(0.3f, 0f));              // out of the wall it went into, unhindered
        Assert.Equal(0.54f, Left(m), 4);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0.1f, 0f)]      // mirrored: the step is not mirrored
    [InlineData(1f, -1f, 0f, 0.1f, 0f)]      // upside down likewise
    [InlineData(1f, 1f, 90f, 0f, 0.1f)]      // turned: the step follows the object's own axes
    public void The_step_follows_the_rotation_but_not_the_scale(float sx, float sy, float rotation, float dx, float dy)
    {
        var (world, m, c) = Box(2f, 2f);
        using var _ = world;
        // Nothing to hit, so the distance covered is the step itself.
        c.collisionMask = LayerMask.Nothing;
        m.Entity.LocalScale = new Vector2(sx, sy);
        m.Entity.LocalRotation = rotation;
        var before = m.Position;
        c.Move(new Vector2(0.1f, 0f));
        // Measured in the world: turned by 90 degrees, a step of (0.1, 0) becomes (0, 0.1).
        Assert.Equal(new Vector2(dx, dy), m.Position - before, new Vector2Comparer(1e-5f));
    }

    [Fact]
    public void Reset_clears_contacts_and_slope_state_but_keeps_facing_and_the_last_move()
    {
        var info = new EnemyController2D.CollisionInfo
        {
            above = true, below = true, left = true, right = true, climbingSlope = true, descendingSlope = true,
            slidingDownMaxSlope = true, slopeAngle = 30f, slopeNormal = Vector2.One, moveAmountOld = new Vector2(1, 2),
            faceDir = -1, fallingThroughPlatform = true,
        };
        info.Reset();
        Assert.False(info.above || info.below || info.left || info.right || info.climbingSlope || info.descendingSlope || info.slidingDownMaxSlope);
        // The slope angle is not lost: Reset hands it on as the old angle, 30, before setting the
        // current one to 0.
        Assert.Equal((0f, 30f), (info.slopeAngle, info.slopeAngleOld));
        Assert.Equal(Vector2.Zero, info.slopeNormal);
        Assert.Equal((new Vector2(1, 2), -1, true), (info.moveAmountOld, info.faceDir, info.fallingThroughPlatform));
    }
}

/// <summary>
/// Compares each axis by itself, with the tolerance included, to absorb float rounding in the
/// positions.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Values that count as equal must share a hash code, and with a tolerance no hash of the
    /// coordinates could promise that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
