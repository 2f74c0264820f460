using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Paints one seamless background picture as an endless strip behind the level: a few copies side by side,
/// stepped along by whole picture widths so that they always cover the camera's view, however long the level.
/// The copies keep to whole widths from the strip's own object, so a <see cref="ParallaxLayer"/> on that
/// object still moves the picture sideways. The picture is scaled to the view's height. Up and down, either it
/// fills the view (the sky) or its bottom edge starts at the strip's own height and follows a share of the
/// camera's vertical movement from where the camera was when the level began.
/// </summary>
public class BackdropStrip : Component
{
    public Sprite? sprite;
    public int sortingOrder;
    public Color color = Color.White;

    /// <summary>Copies side by side; three cover the view with a picture as wide as the view to spare.</summary>
    public int copies = 3;

    /// <summary>Height of the picture as a share of the view's height. A little over 1 leaves room for the frame
    /// in which the camera has moved and the strip has not caught up yet.</summary>
    public float viewHeightShare = 1.1f;

    /// <summary>Keep the picture over the whole view whatever the camera does (the sky).</summary>
    public bool fillView;

    /// <summary>Without <see cref="fillView"/>: the share of the camera's vertical movement the picture follows
    /// (1 keeps it still on screen, 0 still in the level).</summary>
    public float verticalFactor;

    private float _cameraStartY;
    private bool _started;

    private readonly List<Entity> _pieces = new();

    /// <summary>The copies, left to right (for tests and tools).</summary>
    public IReadOnlyList<Entity> Pieces => _pieces;

    protected override void OnCreate()
    {
        if (sprite == null) return;
        int n = Math.Max(1, copies);
        for (int i = 0; i < n; i++)
        {
            var piece = Scene.CreateEntity($"{Entity.Name} {i}", Entity);
            var r = piece.Add<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = sortingOrder;
            r.Color = color;
            _pieces.Add(piece);
        }
    }

    protected override void OnLateFrame() => Arrange();

    /// <summary>Puts the copies around the main camera's view.</summary>
    public void Arrange()
    {
        var camera = Camera.MainOf(Scene);
        if (sprite == null || camera == null || _pieces.Count == 0) return;
        var view = camera.ViewSize;
        float scale = viewHeightShare * view.Y / sprite.WorldSize.Y;
        var size = sprite.WorldSize * scale;
        var origin = Position;
        var eye = camera.Position;
        // the camera's height in the first frame is where the layers stand as placed
        if (!_started)
        {
            _started = true;
            _cameraStartY = eye.Y;
        }

        // the copy nearest the camera sits a whole number of widths from the strip's origin
        int nearest = (int)MathF.Round((eye.X - origin.X) / size.X);
        float bottom = fillView ? eye.Y - size.Y * 0.5f : origin.Y + verticalFactor * (eye.Y - _cameraStartY);
        var parentScale = Entity.LossyScale;
        var localScale = new Vector2(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y));
        float first = nearest - (_pieces.Count - 1) * 0.5f;
        for (int i = 0; i < _pieces.Count; i++)
        {
            // from the copy's centre-bottom to where its pivot hangs
            float centre = origin.X + (first + i) * size.X;
            var at = new Vector2(centre + (sprite.Pivot.X - 0.5f) * size.X, bottom + sprite.Pivot.Y * size.Y);
            _pieces[i].LocalScale = localScale;
            _pieces[i].Position = at;
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : MathF.Abs(v);
}
