using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game.Tests.Physics;

/// <summary>
/// The slope steps on slopes.tmx (floor top at y = 0.32 throughout): a 45° ramp up to a plateau and down again,
/// the same at 26.57°, a 45° valley that ends at a tall wall, a 26.57° ramp under a low ceiling, and two blocks
/// turned 5° whose side faces stand at 85°, steeper than the 80° the character can walk.
/// </summary>
public class SlopeTests
{
    private const float Eps = 1e-4f;
    private const float Skin = ControllerRig.Skin, W = ControllerRig.Width, H = ControllerRig.Height;

    /// <summary>A straight slope face from (X0, Y0) to (X1, Y1), x0 &lt; x1.</summary>
    public sealed record Face(float X0, float Y0, float X1, float Y1)
    {
        public float Rise => (Y1 - Y0) / (X1 - X0);
        public float Angle => MathF.Atan(MathF.Abs(Rise)) * Scalar.RadiansToDegrees;
        public float YAt(float x) => Y0 + (x - X0) * Rise;
        /// <summary>The face's line, flattened to the plateau and floor at either end.</summary>
        public float SurfaceAt(float x) => Math.Clamp(YAt(x), MathF.Min(Y0, Y1), MathF.Max(Y0, Y1));
    }

    private static readonly Dictionary<string, Face> Faces = new()
    {
        ["45 up"] = new(0.96f, 0.32f, 2.24f, 1.60f),
        ["45 down"] = new(3.20f, 1.60f, 4.48f, 0.32f),
        ["26 up"] = new(5.76f, 0.32f, 7.04f, 0.96f),
        ["26 down"] = new(8.00f, 0.96f, 9.28f, 0.32f),
        ["valley fall"] = new(10.24f, 0.96f, 10.88f, 0.32f),
        ["valley rise"] = new(10.88f, 0.32f, 11.52f, 0.96f),
        ["under ceiling"] = new(12.80f, 0.32f, 14.08f, 0.96f),
        ["steepening low"] = new(18.56f, 0.32f, 19.20f, 0.64f),
        ["steepening high"] = new(19.20f, 0.64f, 19.84f, 1.28f),
    };

    private const float ValleyWall = 11.52f, LowCeiling = 0.96f;

    private static bool Uphill(Face f, int dir) => MathF.Sign(f.Rise) == dir;

    /// <summary>
    /// Puts the box where a character walking over the face settles after a frame: walking uphill, the leading
    /// bottom ray meets the face one skin ahead; walking downhill, the rear bottom ray starts one skin above it.
    /// <paramref name="cornerX"/> is the leading corner uphill and the rear corner downhill.
    /// </summary>
    private static ControllerRig Settle(ControllerRig rig, Face f, int dir, float cornerX)
    {
        if (Uphill(f, dir))
            return rig.PlaceBottomLeft(dir > 0 ? cornerX - W : cornerX, f.YAt(cornerX) - Skin);
        return rig.PlaceBottomLeft(dir > 0 ? cornerX : cornerX - W, f.YAt(cornerX + dir * Skin));
    }

    private static float Rad(float deg) => deg * Scalar.DegreesToRadians;

    public static TheoryData<string, int, float, float> Walks()
    {
        var data = new TheoryData<string, int, float, float>();
        foreach (float d in new[] { 0.025f, 0.1f })
        {
            data.Add("45 up", +1, 1.5f, d);
            data.Add("45 up", -1, 1.8f, d);
            data.Add("45 down", +1, 3.5f, d);
            data.Add("45 down", -1, 4.0f, d);
            data.Add("26 up", +1, 6.3f, d);
            data.Add("26 up", -1, 6.8f, d);
            data.Add("26 down", +1, 8.2f, d);
            data.Add("26 down", -1, 8.6f, d);
        }
        return data;
    }

    /// <summary>A frame's run of length d along a slope becomes d·cos a across and d·sin a up or down.</summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void WalkingAlongASlopeKeepsTheRunLength(string face, int dir, float cornerX, float d)
    {
        var f = Faces[face];
        var rig = Settle(ControllerRig.Load("slopes.tmx"), f, dir, cornerX);
        bool up = Uphill(f, dir);

        var moved = rig.Move(new Vector2(dir * d, -0.005f), new Vector2(dir, 0f));

        float a = Rad(f.Angle);
        Assert.Equal(dir * MathF.Cos(a) * d, moved.X, Eps);
        Assert.Equal((up ? 1 : -1) * MathF.Sin(a) * d, moved.Y, Eps);
        Assert.Equal(d, moved.Length(), Eps);
        var c = rig.Collisions;
        Assert.True(c.below);
        Assert.Equal(up, c.climbingSlope);
        Assert.Equal(!up, c.descendingSlope); // a slope rising ahead is never a descent
        Assert.Equal(f.Angle, c.slopeAngle, 1e-3f);
        Assert.False(c.left || c.right || c.above);
    }

    /// <summary>Walking onto the foot of a ramp: the part of the step before the foot stays flat.</summary>
    [Theory]
    [InlineData("45 up", 0.01f, 0.1f)]
    [InlineData("45 up", 0.05f, 0.1f)]
    [InlineData("26 up", 0.02f, 0.1f)]
    public void StepOntoTheFootOfARamp(string face, float gapToFoot, float d)
    {
        var f = Faces[face];
        var rig = ControllerRig.Load("slopes.tmx").PlaceBottomLeft(f.X0 - gapToFoot - W, f.Y0);

        var moved = rig.Move(new Vector2(d, -0.005f), new Vector2(1f, 0f));

        // the bottom ray, one skin up, meets the face skin / tan a past its foot
        float a = Rad(f.Angle);
        float flat = gapToFoot + Skin / MathF.Tan(a);
        Assert.Equal(flat + MathF.Cos(a) * (d - flat), moved.X, Eps);
        Assert.Equal(MathF.Sin(a) * (d - flat), moved.Y, Eps);
        Assert.True(rig.Collisions.climbingSlope);
        Assert.True(rig.Collisions.below);
    }

    [Fact]
    public void JumpingUpASlopeMeetsItAsAWall()
    {
        var f = Faces["45 up"];
        var rig = Settle(ControllerRig.Load("slopes.tmx"), f, +1, 1.5f);

        var moved = rig.Move(new Vector2(0.1f, 0.2f), new Vector2(1f, 0f));

        // rising faster than the slope: not climbed, so the step ends at the face (one skin away: no step)
        Assert.Equal(0f, moved.X, Eps);
        Assert.Equal(0.2f, moved.Y, Eps);
        Assert.False(rig.Collisions.climbingSlope);
        Assert.True(rig.Collisions.right);
        Assert.False(rig.Collisions.below);
    }

    /// <summary>Over the crest of a ramp onto its plateau: the rear corner is over the ramp and close enough,
    /// but the ramp rises towards the motion, so the step stays flat.</summary>
    [Theory]
    [InlineData("45 up", +1)]
    [InlineData("26 down", -1)]
    public void CrossingTheCrestOfARampIsNotADescent(string face, int dir)
    {
        var f = Faces[face];
        float crest = dir > 0 ? f.X1 : f.X0, plateau = MathF.Max(f.Y0, f.Y1);
        // the rear bottom ray starts 0.01 short of the crest, within reach of the ramp below it
        float rear = crest - dir * (0.01f + Skin);
        var rig = ControllerRig.Load("slopes.tmx").PlaceBottomLeft(dir > 0 ? rear : rear - W, plateau);

        var moved = rig.Move(new Vector2(dir * 0.025f, -0.005f), new Vector2(dir, 0f));

        Assert.Equal(dir * 0.025f, moved.X, Eps);
        Assert.Equal(0f, moved.Y, Eps);
        Assert.False(rig.Collisions.descendingSlope);
        Assert.True(rig.Collisions.below);
    }

    [Theory]
    [InlineData("45 down", 3.5f, 0.1f)]   // hovering: the slope is not reached within this step
    [InlineData("45 down", 3.5f, 0.03f)]
    [InlineData("26 down", 8.2f, 0.05f)]
    public void HoveringOverASlopeIsNotADescent(string face, float rearX, float height)
    {
        var f = Faces[face];
        var rig = ControllerRig.Load("slopes.tmx").PlaceBottomLeft(rearX, f.YAt(rearX + Skin) + height);

        var moved = rig.Move(new Vector2(0.025f, -0.005f), new Vector2(1f, 0f));

        Assert.False(rig.Collisions.descendingSlope);
        Assert.False(rig.Collisions.below);
        Assert.Equal(0.025f, moved.X, Eps);
        Assert.Equal(-0.005f, moved.Y, Eps);
    }

    /// <summary>A player-like loop (run speed 1.5, gravity −9.12, vertical speed zeroed on contact) walking
    /// from the flat before the crest of a slope to its foot touches ground every frame, the crest included,
    /// and never leaves the surface.</summary>
    [Theory]
    [InlineData("45 down", +1)]
    [InlineData("45 up", -1)]
    [InlineData("26 down", +1)]
    [InlineData("26 up", -1)]
    public void WalkingDownASlopeStaysOnIt(string face, int dir)
    {
        var f = Faces[face];
        float top = dir > 0 ? f.X0 : f.X1, foot = dir > 0 ? f.X1 : f.X0;
        float rearStart = top - dir * 0.3f, plateau = MathF.Max(f.Y0, f.Y1);
        var rig = ControllerRig.Load("slopes.tmx").PlaceBottomLeft(dir > 0 ? rearStart : rearStart - W, plateau);
        const float speed = 1.5f, gravity = -9.12f;
        float vy = 0f;
        int frames = 0, descending = 0;

        float Rear() => dir > 0 ? rig.Left : rig.Right;
        while ((Rear() - foot) * dir < 0.1f)
        {
            Assert.True(++frames < 400, "never reached the foot of the slope");
            vy += gravity * ControllerRig.Dt;
            bool overSlope = (Rear() - top) * dir > 0.05f && (Rear() + dir * Skin - foot) * dir < -0.05f;
            rig.Move(new Vector2(dir * speed, vy) * ControllerRig.Dt, new Vector2(dir, 0f));
            var c = rig.Collisions;
            if (c.below || c.above) vy = 0f;

            Assert.True(c.below, $"frame {frames}: left the ground at x = {rig.Box.Position.X}");
            Assert.True(MathF.Abs(rig.Bottom - f.SurfaceAt(Rear())) <= 0.02f,
                $"frame {frames}: bottom {rig.Bottom} vs surface {f.SurfaceAt(Rear())}");
            if (overSlope && c.descendingSlope) descending++;
            else if (overSlope) Assert.Fail($"frame {frames}: over the slope but not descending it");
        }
        Assert.True(descending > 40, $"only {descending} frames descended");
    }

    /// <summary>Only the bottom ray starts a climb: a ramp tile hanging at head height (x 15.04 to 15.36,
    /// y 0.64 to 0.96) is met by the top ray alone, and stops the character like a wall.</summary>
    [Fact]
    public void AWalkableFaceMetByAnUpperRayIsAWall()
    {
        const float tileLeft = 15.04f, tileBottom = 0.64f, gap = 0.04f;
        var rig = ControllerRig.Load("slopes.tmx").PlaceBottomLeft(tileLeft - gap - W, 0.32f);
        float topRay = rig.Bottom + Skin + 3 * rig.Controller.horizontalRaySpacing;
        Assert.InRange(topRay, tileBottom, tileBottom + 0.32f);

        var moved = rig.Move(new Vector2(0.1f, 0f), new Vector2(1f, 0f));

        // the 45° face is (topRay - tileBottom) further on at the top ray's height
        Assert.Equal(gap + (topRay - tileBottom), moved.X, Eps);
        Assert.Equal(0f, moved.Y);
        Assert.True(rig.Collisions.right);
        Assert.False(rig.Collisions.climbingSlope);
    }

    /// <summary>Walking from the falling side of the valley onto the rising side within one step: the descent
    /// of that step is dropped and the requested step is climbed instead.</summary>
    [Fact]
    public void FromADownwardSlopeStraightOntoAnUpwardOne()
    {
        var rig = ControllerRig.Load("slopes.tmx");
        var fall = Faces["valley fall"];
        var step = new Vector2(0.1f, -0.005f);

        // a frame of descent higher up the falling side, as the walk down would have had
        Settle(rig, fall, +1, 10.30f).Move(step, new Vector2(1f, 0f));
        Assert.True(rig.Collisions.descendingSlope);

        // near the bottom: the leading bottom ray meets the rising side within this step
        Settle(rig, fall, +1, 10.75f);
        var moved = rig.Move(step, new Vector2(1f, 0f));

        float c45 = MathF.Cos(Rad(45f)) * step.X;
        Assert.Equal(c45, moved.X, Eps);
        Assert.Equal(c45, moved.Y, Eps);
        var c = rig.Collisions;
        Assert.False(c.descendingSlope);
        Assert.True(c.climbingSlope);
        Assert.True(c.below);
        Assert.Equal(45f, c.slopeAngle, 1e-3f);
    }

    [Fact]
    public void ClimbingIntoAWallStopsOnTheSlopeAtTheWall()
    {
        var rise = Faces["valley rise"];
        const float gap = 0.03f;
        var rig = Settle(ControllerRig.Load("slopes.tmx"), rise, +1, ValleyWall - gap);

        var moved = rig.Move(new Vector2(0.1f, -0.005f), new Vector2(1f, 0f));

        // the upper rays meet the wall: cut to the gap, and raised along the 45° slope up to it
        Assert.Equal(gap, moved.X, Eps);
        Assert.Equal(gap, moved.Y, Eps);
        Assert.True(rig.Collisions.right);
        Assert.True(rig.Collisions.climbingSlope);
    }

    [Theory]
    [InlineData(0.2f, true)]   // the climb would rise 0.089 into a 0.075 gap: cut short along the slope
    [InlineData(0.1f, false)]  // rises 0.045: clear of the ceiling
    public void ACeilingOverASlopeShortensTheStepAlongIt(float d, bool hitsCeiling)
    {
        var f = Faces["under ceiling"];
        var rig = Settle(ControllerRig.Load("slopes.tmx"), f, +1, 13.2f);
        float headroom = LowCeiling - rig.Top;

        var moved = rig.Move(new Vector2(d, -0.005f), new Vector2(1f, 0f));

        float a = Rad(f.Angle);
        var expected = hitsCeiling
            ? new Vector2(headroom / MathF.Tan(a), headroom)
            : new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
        Assert.Equal(expected.X, moved.X, Eps);
        Assert.Equal(expected.Y, moved.Y, Eps);
        Assert.Equal(hitsCeiling, rig.Collisions.above);
        Assert.True(rig.Collisions.climbingSlope);
        // wedged under the ceiling it still stands on the slope
        Assert.True(rig.Collisions.below);
    }

    /// <summary>Climbing the 26.57° ramp where it turns to 45°: the leading corner, at the height the step
    /// reaches, meets the steeper part, so the step is cut there and the new angle is taken.</summary>
    [Theory]
    [InlineData(0.02f, 0.1f)]
    [InlineData(0.01f, 0.05f)]
    public void ASlopeThatSteepensWithinTheStepIsMetWhereItChanges(float beforeChange, float d)
    {
        var low = Faces["steepening low"];
        var high = Faces["steepening high"];
        float cornerX = low.X1 - beforeChange;
        var rig = Settle(ControllerRig.Load("slopes.tmx"), low, +1, cornerX);

        var moved = rig.Move(new Vector2(d, -0.005f), new Vector2(1f, 0f));

        float rise = MathF.Sin(Rad(low.Angle)) * d;
        var origin = new Vector2(cornerX - Skin, low.YAt(cornerX) + rise);
        float steepX = high.X0 + (origin.Y - high.Y0) / high.Rise;
        Assert.Equal(steepX - origin.X - Skin, moved.X, Eps);
        Assert.Equal(rise, moved.Y, Eps);
        Assert.Equal(45f, rig.Collisions.slopeAngle, 1e-3f);
        Assert.True(rig.Collisions.climbingSlope);
    }

    // ---- too steep --------------------------------------------------------------------------------------

    /// <summary>The 85° face of a turned block: its lower and upper end and its outward normal.</summary>
    private readonly record struct SteepFace(Vector2 Low, Vector2 High, Vector2 Normal)
    {
        public float XAt(float y) => Low.X + (y - Low.Y) * (High.X - Low.X) / (High.Y - Low.Y);
        public float YAt(float x) => Low.Y + (x - Low.X) * (High.Y - Low.Y) / (High.X - Low.X);
        public float Angle => Scalar.Angle(Normal, Vector2.UnitY);
    }

    private static SteepFace SteepFaceOf(ControllerRig rig, string name)
    {
        var block = rig.Scene.FindByName(name) ?? throw new InvalidOperationException($"no {name} in the fixture");
        var half = block.Get<BoxCollider>()!.Size / 2f;
        var ax = Scalar.Rotate(Vector2.UnitX, block.Rotation);
        var ay = Scalar.Rotate(Vector2.UnitY, block.Rotation);
        var side = ax.Y < 0 ? -ax : ax; // the side face whose normal points upward
        var c = block.Position;
        return new SteepFace(c + side * half.X - ay * half.Y, c + side * half.X + ay * half.Y, side);
    }

    [Theory]
    [InlineData("SteepRight", +1)]
    [InlineData("SteepLeft", -1)]
    public void ASlopeSteeperThanTheLimitIsAWall(string block, int dir)
    {
        var rig = ControllerRig.Load("slopes.tmx");
        var face = SteepFaceOf(rig, block);
        Assert.Equal(85f, face.Angle, 0.01f);
        const float gap = 0.04f, floor = 0.32f;
        float faceX = face.XAt(floor + Skin); // where the bottom ray meets it
        rig.PlaceBottomLeft(dir > 0 ? faceX - gap - W : faceX + gap, floor);

        var moved = rig.Move(new Vector2(dir * 0.1f, 0f), new Vector2(dir, 0f));

        Assert.Equal(dir * gap, moved.X, Eps);
        Assert.Equal(0f, moved.Y);
        Assert.False(rig.Collisions.climbingSlope);
        Assert.Equal(dir > 0, rig.Collisions.right);
        Assert.Equal(dir < 0, rig.Collisions.left);
    }

    /// <summary>Falling fast onto the top corner of a steep block: one bottom corner over the steep face, the
    /// other over the walkable top. Both corner rays hit, so there is no slide; the top holds the fall.</summary>
    [Theory]
    [InlineData("SteepRight")]
    [InlineData("SteepLeft")]
    public void ACornerOverASteepFaceWithTheOtherOverWalkableGroundDoesNotSlide(string block)
    {
        var rig = ControllerRig.Load("slopes.tmx");
        var face = SteepFaceOf(rig, block);
        int away = MathF.Sign(face.Normal.X);
        // the outer corner's ray starts 0.015 beyond the block's top corner, over the steep face
        float outer = face.High.X + away * 2 * Skin;
        rig.PlaceBottomLeft(away < 0 ? outer : outer - W, face.High.Y + 0.01f);

        var moved = rig.Move(new Vector2(0f, -0.2f), Vector2.Zero);

        Assert.False(rig.Collisions.slidingDownMaxSlope);
        Assert.Equal(0f, moved.X, Eps);
        Assert.True(rig.Collisions.below);
        Assert.InRange(moved.Y, -0.03f, 0f);
    }

    /// <summary>One bottom corner over the steep face, the other over nothing within reach: the character
    /// slides off along the face, pushed the way its normal points.</summary>
    [Theory]
    [InlineData("SteepRight", 0.3f, 0.05f)]
    [InlineData("SteepRight", 0.1f, 0.02f)]
    [InlineData("SteepLeft", 0.3f, 0.05f)]
    [InlineData("SteepLeft", 0.1f, 0.02f)]
    public void StandingWithACornerOverASteepFaceSlides(string block, float fall, float height)
    {
        var rig = ControllerRig.Load("slopes.tmx");
        var face = SteepFaceOf(rig, block);
        int push = MathF.Sign(face.Normal.X);
        // the corner on the block's side sits over the face's middle
        float originX = face.Low.X + 0.6f * (face.High.X - face.Low.X);
        float originY = face.YAt(originX) + height;
        float cornerX = push < 0 ? originX + Skin : originX - Skin;
        rig.PlaceBottomLeft(push < 0 ? cornerX - W : cornerX, originY - Skin);

        var moved = rig.Move(new Vector2(0f, -fall), Vector2.Zero);

        float a = Rad(face.Angle);
        float dx = push * (fall - height) / MathF.Tan(a);
        Assert.Equal(dx, moved.X, Eps);
        // the fall then ends on the face where that corner's ray now meets it
        float landing = originY - face.YAt(originX + dx);
        Assert.Equal(-(landing - Skin), moved.Y, Eps);
        var c = rig.Collisions;
        Assert.True(c.slidingDownMaxSlope);
        Assert.Equal(face.Angle, c.slopeAngle, 1e-3f);
        Assert.Equal(face.Normal.X, c.slopeNormal.X, Eps);
        Assert.Equal(face.Normal.Y, c.slopeNormal.Y, Eps);
        Assert.False(c.descendingSlope);
        Assert.Equal(push, c.faceDir);
    }

    /// <summary>Falling beside a steep face whose foot leans in under the box: the fall slides it off the face,
    /// and with a wall close on the other side it is wedged there and stands still, one pose every frame.</summary>
    [Theory]
    [InlineData("SteepRight", 0.001f, true)]
    [InlineData("SteepLeft", 0.001f, true)]
    [InlineData("SteepRight", 0.3f, false)]
    [InlineData("SteepLeft", 0.3f, false)]
    public void BesideASteepFaceAFallSlidesOffItOrIsWedgedAgainstAWall(string block, float wallGap, bool wedged)
    {
        const float floor = 0.32f;
        var rig = ControllerRig.Load("slopes.tmx");
        var face = SteepFaceOf(rig, block);
        int away = MathF.Sign(face.Normal.X);
        // the box's side on the face's middle, the wall beyond its other side
        float midX = (face.Low.X + face.High.X) / 2f, midY = (face.Low.Y + face.High.Y) / 2f;
        float left = away < 0 ? midX + Skin - W : midX - Skin;
        var wall = rig.Scene.CreateEntity("Wall");
        wall.Layer = rig.Runtime.Layers.NumberOf(LayerNames.Ground);
        wall.Add<BoxCollider>().Size = new Vector2(0.32f, 2f);
        wall.Position = new Vector2(away < 0 ? left - wallGap - 0.16f : left + W + wallGap + 0.16f, midY);
        rig.PlaceBottomLeft(left, face.YAt(midX) + 0.02f);
        rig.Steps(1);

        float vy = 0f;
        var poses = new List<(bool Below, float Y)>();
        for (int i = 0; i < 60; i++)
        {
            vy += -9.12f * ControllerRig.Dt;
            rig.Move(new Vector2(0f, vy) * ControllerRig.Dt, Vector2.Zero);
            if (rig.Collisions.below || rig.Collisions.above) vy = 0f;
            poses.Add((rig.Collisions.below, rig.Bottom));
        }
        // never pushed back up, and once on something it stays there
        for (int i = 1; i < poses.Count; i++)
        {
            Assert.True(poses[i].Y <= poses[i - 1].Y + 1e-5f, $"frame {i}: rose from {poses[i - 1].Y} to {poses[i].Y}");
            Assert.True(poses[i].Below || !poses[i - 1].Below, $"frame {i}: left the ground again");
        }
        Assert.True(poses[^1].Below);
        if (wedged) Assert.True(poses.All(p => p.Below) && poses[^1].Y > midY - 0.1f, $"not held at the face: bottom {poses[^1].Y}");
        else Assert.Equal(floor, poses[^1].Y, 3);
    }
}
