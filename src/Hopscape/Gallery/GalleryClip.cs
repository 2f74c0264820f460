using Hopscape.Engine;

namespace Hopscape.Gallery;

/// <summary>
/// Plays one animation state on a user-interface image, over and over: each frame is placed by its pivot inside
/// a fixed box, so the art moves the way it will in the game. A state that does not loop holds its last frame
/// a moment before it starts again, so a one-off effect can be seen to end.
/// </summary>
public sealed class GalleryClip : Component
{
    public const float HoldSeconds = 0.6f;

    private UiImage? _image;
    private UiRect? _rect;
    private float _time;

    public AnimationClip? Clip { get; private set; }

    /// <summary>Canvas rect of <see cref="PixelBox"/> (the union of the frames around the pivot).</summary>
    public CanvasRect Box { get; private set; }
    public Bounds PixelBox { get; private set; }
    public float Scale { get; private set; } = 1f;

    /// <summary>Name of the sprite on show now.</summary>
    public string CurrentFrame => _image?.Sprite?.Name ?? "";

    public void Setup(AnimationClip clip, CanvasRect box, Bounds pixelBox, float scale)
    {
        Clip = clip;
        Box = box;
        PixelBox = pixelBox;
        Scale = scale;
        _time = 0f;
        Show();
    }

    protected override void OnFrame()
    {
        if (Clip == null) return;
        float period = Clip.Loop ? Clip.Length : Clip.Length + HoldSeconds;
        _time += Clock.Delta;
        if (_time >= period) _time %= period;
        Show();
    }

    private void Show()
    {
        if (Clip == null) return;
        _image ??= Get<UiImage>();
        _rect ??= Get<UiRect>();
        if (_image == null || _rect == null) return;
        var frame = Clip.FrameAt(_time);
        _image.Sprite = frame;
        float left = -frame.Pivot.X * frame.Rect.W, top = (1f - frame.Pivot.Y) * frame.Rect.H;
        float x = Box.X + (left - PixelBox.Min.X) * Scale;
        float y = Box.Y + (PixelBox.Max.Y - top) * Scale;
        GalleryUi.Place(_rect, new CanvasRect(MathF.Round(x), MathF.Round(y), frame.Rect.W * Scale, frame.Rect.H * Scale));
    }
}
