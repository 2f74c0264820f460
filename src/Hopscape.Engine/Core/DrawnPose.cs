using System.Numerics;

namespace Hopscape.Engine;

/// <summary>Where a frame draws an object: world position, rotation in degrees and the product of the scales.</summary>
public readonly record struct DrawnPose(Vector2 Position, float Rotation, Vector2 Scale);

// What an object keeps of the step before, so a window faster than the steps can draw it on its way between
// the last two. None of it is read by the simulation: a run with or without it plays the same.
public sealed partial class Entity
{
    /// <summary>The farthest anything in the game travels in one step (60 units a second, far beyond a falling
    /// player). An object whose local position moved further than this in the last step jumped (a restart, a
    /// respawn, a teleport, a background piece wrapping round) and is drawn where it is, not smeared.</summary>
    public const float MaxStepTravel = 1f;

    /// <summary>A turn beyond this in one step is a jump too: half way between two poses that far apart is no
    /// pose the object ever had.</summary>
    public const float MaxStepTurn = 90f;

    private Vector2 _startPosition;
    private float _startRotation;
    private Vector2 _startScale;
    private long _startFrame = long.MinValue; // the step whose start the kept pose is

    // the pose of the picture being drawn, worked out once however many children ask for it
    private int _drawnPass;
    private DrawnPose _drawn;
    private Matrix3x2 _drawnMatrix;
    private bool _drawnBlended;

    /// <summary>Tells the drawing that the object jumped in this step: the next pictures show it where it is
    /// rather than on its way from where it was. Its children follow it.</summary>
    public void CutMotion() => _startFrame = long.MinValue;

    /// <summary>Keeps the local pose of this object and of everything active below it (and the sprites' flips)
    /// as the start of step <paramref name="frame"/>. What is hidden keeps nothing: shown again, it is drawn where
    /// it is.</summary>
    internal void KeepStepStart(long frame)
    {
        if (!_activeSelf || IsDestroyed) return;
        _startPosition = _localPosition;
        _startRotation = _localRotation;
        _startScale = _localScale;
        _startFrame = frame;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is SpriteRenderer r) r.KeepStepStart(frame);
        for (int i = 0; i < _children.Count; i++) _children[i].KeepStepStart(frame);
    }

    /// <summary>The object drawn <paramref name="blend"/> of the way from the start of step <paramref name="frame"/>
    /// to its end, composed down the hierarchy from the blended parents. Objects that did not exist (or were not
    /// shown) when the step began, and objects that jumped, are drawn where they are.</summary>
    internal DrawnPose Drawn(int pass, long frame, float blend)
    {
        if (_drawnPass == pass) return _drawn;
        Matrix3x2 parentMatrix = default;
        DrawnPose parent = default;
        if (_parent != null)
        {
            parent = _parent.Drawn(pass, frame, blend);
            parentMatrix = _parent._drawnMatrix;
        }

        Vector2 pos = _localPosition;
        float rot = _localRotation;
        Vector2 scale = _localScale;
        _drawnBlended = false;
        if (_startFrame == frame)
        {
            float reach = _parent == null ? 1f : MathF.Max(MathF.Abs(parent.Scale.X), MathF.Abs(parent.Scale.Y));
            float turn = Turn(_startRotation, rot);
            if ((pos - _startPosition).Length() * reach <= MaxStepTravel && MathF.Abs(turn) <= MaxStepTurn)
            {
                pos = _startPosition + (pos - _startPosition) * blend; // exact when it did not move
                rot = _startRotation + turn * blend;
                scale = new Vector2(BlendScale(_startScale.X, scale.X, blend), BlendScale(_startScale.Y, scale.Y, blend));
                _drawnBlended = true;
            }
        }

        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rot * Scalar.DegreesToRadians) * Matrix3x2.CreateTranslation(pos);
        if (_parent == null) _drawn = new DrawnPose(pos, rot, scale);
        else
        {
            _drawn = new DrawnPose(Vector2.Transform(pos, parentMatrix), rot + parent.Rotation, scale * parent.Scale);
            m *= parentMatrix;
        }
        _drawnMatrix = m;
        _drawnPass = pass;
        return _drawn;
    }

    /// <summary>Local to world as drawn by the last <see cref="Drawn"/> of this pass.</summary>
    internal Matrix3x2 DrawnLocalToWorld => _drawnMatrix;

    /// <summary>Whether the last <see cref="Drawn"/> blended this object (false: drawn where it is).</summary>
    internal bool DrawnBlended => _drawnBlended;

    /// <summary>The shorter way round from one angle to another, in degrees.</summary>
    private static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    // A scale that changed sign is a flip: it shows the nearer step's side, never a squeeze through zero.
    private static float BlendScale(float from, float to, float blend)
    {
        if (from == to) return to;
        if ((from < 0f) != (to < 0f)) return blend < 0.5f ? from : to;
        return from + (to - from) * blend;
    }
}

/// <summary>Keeps, at the start of each step, the pose of everything a picture is drawn from.</summary>
internal static class StepStartPoses
{
    public static void Keep(Scene scene, long frame)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].KeepStepStart(frame);
    }
}
