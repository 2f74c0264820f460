using System.Numerics;

namespace Hopscape.Game.Tests.Physics;

/// <summary>
/// The horizontal pass on sides.tmx: five lanes of floor, each with a ground wall at its left end (right face at
/// x = 0.32) and a two-tile pillar at column 8 (x 2.56 to 2.88) whose tiles are ground, "Platform", "Bridges",
/// "Enemy" or "SpringBoard".
/// </summary>
public class SidewaysTests
{
    private const float Eps = 1e-4f;
    private const float WallFace = 0.32f;
    private const float PillarLeft = 2.56f, PillarRight = 2.88f;

    private static ControllerRig Lane(int lane, out float floor)
    {
        floor = (4 * lane + 1) * ControllerRig.Cell;
        return ControllerRig.Load("sides.tmx");
    }

    // wall: "right" = the pillar ahead on the right, "left" = the ground wall on the left
    [Theory]
    [InlineData(+1, "right", 0f, 0f, 0f, true)]          // touching: stays, but the contact is seen
    [InlineData(+1, "right", 0.005f, 0f, 0.005f, true)]  // a gap under the skin is closed
    [InlineData(+1, "right", 0.0149f, 0f, 0.0149f, true)]
    [InlineData(+1, "right", 0.02f, 0f, 0f, false)]      // beyond the 0.03 probe
    [InlineData(+1, "right", 0.05f, 0.1f, 0.05f, true)]  // walking into it stops at the face
    [InlineData(+1, "right", 0.2f, 0.1f, 0.1f, false)]
    [InlineData(-1, "left", 0f, 0f, 0f, true)]
    [InlineData(-1, "left", 0.01f, 0f, -0.01f, true)]
    [InlineData(-1, "left", 0.05f, -0.1f, -0.05f, true)]
    [InlineData(+1, "left", 0f, 0f, 0f, false)]          // a wall behind is not probed
    [InlineData(-1, "right", 0f, 0f, 0f, false)]
    public void StandingOrWalkingBesideAWall(int faceDir, string wall, float gap, float moveX, float expectedDx, bool touches)
    {
        var rig = Lane(0, out float floor);
        float left = wall == "right" ? PillarLeft - gap - ControllerRig.Width : WallFace + gap;
        rig.PlaceBottomLeft(left, floor);
        rig.Collisions.faceDir = faceDir;

        var moved = rig.Move(moveX, 0f);

        Assert.Equal(expectedDx, moved.X, Eps);
        Assert.Equal(0f, moved.Y);
        var c = rig.Collisions;
        Assert.Equal(touches && wall == "right", c.right);
        Assert.Equal(touches && wall == "left", c.left);
        Assert.Equal(faceDir, c.faceDir);
    }

    public static TheoryData<int, string, bool> Pillars => new()
    {
        { 0, "ground", true },
        { 1, Tags.Platform, true },    // one-way surfaces are walls to the side
        { 2, Tags.Bridges, true },
        { 3, Tags.Enemy, false },      // enemies and springboards never block sideways
        { 4, Tags.SpringBoard, false },
    };

    [Theory]
    [MemberData(nameof(Pillars))]
    public void PillarsOfEachKindFromEitherSide(int lane, string kind, bool blocks)
    {
        foreach (int dir in new[] { +1, -1 })
        {
            var rig = Lane(lane, out float floor);
            const float gap = 0.05f, step = 0.1f;
            rig.PlaceBottomLeft(dir > 0 ? PillarLeft - gap - ControllerRig.Width : PillarRight + gap, floor);

            var moved = rig.Move(dir * step, 0f);

            Assert.True(MathF.Abs((blocks ? gap : step) * dir - moved.X) < Eps, $"{kind} from dir {dir}: moved {moved.X}");
            Assert.Equal(blocks && dir > 0, rig.Collisions.right);
            Assert.Equal(blocks && dir < 0, rig.Collisions.left);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void RaysStartingInsideAPillarAreIgnored(int lane)
    {
        var rig = Lane(lane, out float floor);
        // the box's right side is 0.05 into the pillar, so every sideways ray starts inside it
        rig.PlaceBottomLeft(PillarLeft + 0.05f - ControllerRig.Width, floor);

        var moved = rig.Move(0.05f, 0f);

        Assert.Equal(0.05f, moved.X, Eps);
        Assert.False(rig.Collisions.right);
    }

    [Fact]
    public void FacingKeepsItsSideUntilAMoveHasSidewaysMotion()
    {
        var rig = Lane(0, out float floor);
        Assert.Equal(1, rig.Collisions.faceDir); // set at start-up
        rig.PlaceBottomLeft(1.2f, floor);

        rig.Move(-0.01f, 0f);
        Assert.Equal(-1, rig.Collisions.faceDir);
        rig.Move(0f, -0.01f);
        Assert.Equal(-1, rig.Collisions.faceDir);
        rig.Move(0.01f, 0f);
        Assert.Equal(1, rig.Collisions.faceDir);
    }
}
