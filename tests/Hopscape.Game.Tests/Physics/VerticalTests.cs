using System.Numerics;

namespace Hopscape.Game.Tests.Physics;

/// <summary>
/// The vertical pass on oneway.tmx: a floor (top y = 0.32) and, at row 4 (y 1.28 to 1.60), three floating slabs:
/// "Platform" (x 0.32 to 1.28), "Bridges" (x 1.60 to 2.56) and ground (x 2.88 to 3.84). A second bridge sits over
/// the first at row 7 (y 2.24 to 2.56). The column at x 1.28 to 1.60 is clear from floor to sky.
/// </summary>
public class VerticalTests
{
    private const float Eps = 1e-4f;
    private const float SlabBottom = 1.28f, SlabTop = 1.60f, UpperBridgeTop = 2.56f, Floor = 0.32f;
    private const float OpenColumn = 1.44f;

    private static float CentreOf(string kind) => kind switch
    {
        Tags.Platform => 0.80f,
        Tags.Bridges => 2.08f,
        _ => 3.36f,
    };

    private static ControllerRig Over(string kind, float bottom) =>
        ControllerRig.Load("oneway.tmx").PlaceBottomLeft(CentreOf(kind) - ControllerRig.Width / 2f, bottom);

    [Theory]
    [InlineData("ground")]
    [InlineData(Tags.Platform)]
    [InlineData(Tags.Bridges)]
    public void EverySlabHoldsFromAbove(string kind)
    {
        var rig = Over(kind, SlabTop + 0.1f);

        var moved = rig.Move(0f, -0.2f);

        Assert.Equal(-0.1f, moved.Y, Eps);
        Assert.True(rig.Collisions.below);
        Assert.Equal(SlabTop, rig.Bottom, Eps);
    }

    [Theory]
    [InlineData("ground", 0.05f, 0.2f, 0.05f, true)]    // a ceiling caps the rise at the gap
    [InlineData("ground", 0f, 0.2f, 0f, true)]          // already touching: no rise at all
    [InlineData(Tags.Platform, 0.05f, 0.2f, 0.2f, false)] // one-way surfaces are passed from below
    [InlineData(Tags.Bridges, 0.05f, 0.2f, 0.2f, false)]
    public void RisingIntoASlab(string kind, float gap, float rise, float expectedDy, bool above)
    {
        var rig = Over(kind, SlabBottom - gap - ControllerRig.Height);

        var moved = rig.Move(0f, rise);

        Assert.Equal(expectedDy, moved.Y, Eps);
        Assert.Equal(above, rig.Collisions.above);
        Assert.False(rig.Collisions.below);
    }

    // a ray that starts inside a slab: blocks and pushes back by the skin, except for one-way surfaces
    [Theory]
    [InlineData("ground", -1, 0.015f, true)]
    [InlineData(Tags.Platform, -1, -0.01f, false)]
    [InlineData(Tags.Bridges, -1, -0.01f, false)]
    [InlineData("ground", +1, -0.015f, true)]
    [InlineData(Tags.Platform, +1, 0.01f, false)]
    [InlineData(Tags.Bridges, +1, 0.01f, false)]
    public void RaysStartingInsideASlab(string kind, int dy, float expectedDy, bool blocked)
    {
        // sunk 0.05 into the slab: the bottom (or top) ray origins are 0.035 inside it
        float bottom = dy < 0 ? SlabTop - 0.05f : SlabBottom + 0.05f - ControllerRig.Height;
        var rig = Over(kind, bottom);

        var moved = rig.Move(0f, 0.01f * dy);

        Assert.Equal(expectedDy, moved.Y, Eps);
        Assert.Equal(blocked && dy < 0, rig.Collisions.below);
        Assert.Equal(blocked && dy > 0, rig.Collisions.above);
    }

    [Fact]
    public void APlatformCannotBeDroppedThrough()
    {
        var rig = Over(Tags.Platform, SlabTop);

        var moved = rig.Move(0f, -0.01f, inputY: -1f);

        Assert.Equal(0f, moved.Y, Eps);
        Assert.True(rig.Collisions.below);
        Assert.False(rig.Collisions.fallingThroughPlatform);
    }

    [Fact]
    public void StandingOnABridgeWithoutPressingDownHolds()
    {
        var rig = Over(Tags.Bridges, UpperBridgeTop);

        var moved = rig.Move(0f, -0.01f, inputY: 0f);

        Assert.Equal(0f, moved.Y, Eps);
        Assert.True(rig.Collisions.below);
        Assert.False(rig.Collisions.fallingThroughPlatform);
    }

    /// <summary>Drops through the upper bridge, lets <paramref name="frames"/> frames pass at a time scale, then
    /// falls onto the lower bridge from 0.05 above it.</summary>
    [Theory]
    [InlineData(0, 1f, true)]
    [InlineData(11, 1f, true)]   // 0.183 s: still dropping
    [InlineData(12, 1f, false)]  // 0.2 s of game time: bridges hold again
    [InlineData(30, 1f, false)]
    [InlineData(60, 0f, true)]   // paused: the timer stands still
    [InlineData(23, 0.5f, true)] // 0.192 s of scaled time
    [InlineData(24, 0.5f, false)]
    public void DroppingThroughStackedBridges(int frames, float timeScale, bool passesLowerBridge)
    {
        var rig = Over(Tags.Bridges, UpperBridgeTop);

        var drop = rig.Move(0f, -0.01f, inputY: -1f);
        Assert.Equal(-0.01f, drop.Y, Eps);
        Assert.False(rig.Collisions.below);
        Assert.True(rig.Collisions.fallingThroughPlatform);

        rig.Runtime.Clock.Scale = timeScale;
        rig.Steps(frames);

        rig.PlaceBottomLeft(rig.Left, SlabTop + 0.05f);
        var fall = rig.Move(0f, -0.1f); // no input: the drop state alone decides
        Assert.Equal(passesLowerBridge ? -0.1f : -0.05f, fall.Y, Eps);
        Assert.Equal(!passesLowerBridge, rig.Collisions.below);
        Assert.Equal(passesLowerBridge, rig.Collisions.fallingThroughPlatform);
    }

    [Fact]
    public void DroppingStillLandsOnTheGround()
    {
        var rig = Over(Tags.Bridges, UpperBridgeTop);
        rig.Move(0f, -0.01f, inputY: -1f);

        rig.PlaceBottomLeft(rig.Left, Floor + 0.05f);
        var fall = rig.Move(0f, -0.1f, inputY: -1f);

        Assert.Equal(-0.05f, fall.Y, Eps);
        Assert.True(rig.Collisions.below);
    }

    [Theory]
    [InlineData(0.8f, 0.02f, -0.01f, true, true)]   // in the air, carried by a platform: below all the same
    [InlineData(0.8f, 0f, 0f, true, true)]
    [InlineData(0.8f, 0.02f, -0.01f, false, false)] // in the air on its own
    [InlineData(Floor, 0f, 0f, false, false)]       // on the floor, but no vertical move: the pass is skipped
    [InlineData(Floor, 0.05f, 0f, false, false)]
    [InlineData(Floor, 0.05f, -0.001f, false, true)]
    public void BelowComesFromTheVerticalPassOrThePlatform(float bottom, float x, float y, bool onPlatform, bool below)
    {
        var rig = ControllerRig.Load("oneway.tmx").PlaceBottomLeft(OpenColumn - ControllerRig.Width / 2f, bottom);

        var moved = rig.Move(new Vector2(x, y), Vector2.Zero, onPlatform);

        Assert.Equal(below, rig.Collisions.below);
        Assert.False(rig.Collisions.above);
        Assert.Equal(x, moved.X, Eps);
        Assert.Equal(bottom == Floor ? 0f : y, moved.Y, Eps);
    }
}
