namespace Hopscape.Engine;

/// <summary>A picture filling its object's <see cref="UiRect"/>; without a sprite, a plain rectangle of <see cref="Color"/>.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour's alpha when drawn: fades a control without touching the tint it is given.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Keeps the sprite's shape, fitted and centred inside the rect.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Text drawn with a bitmap font inside its object's <see cref="UiRect"/>. Lines break at '\n'.</summary>
public sealed class UiText : Component
{
    private BitmapFont? _font;
    private bool _fontLooked;

    public string Text { get; set; } = "";

    private string? _linesOf;
    private string[] _lines = [];

    /// <summary>The text's lines (carriage returns dropped), split again only when the text changes: a text is
    /// drawn every picture.</summary>
    internal string[] Lines
    {
        get
        {
            if (!ReferenceEquals(_linesOf, Text))
            {
                _linesOf = Text;
                _lines = Text.Replace("\r", "").Split('\n');
            }
            return _lines;
        }
    }

    /// <summary>The font; when empty, the one named by <see cref="FontName"/>, then the backend's own.</summary>
    public BitmapFont? Font
    {
        get
        {
            if (_font == null && !_fontLooked && FontName.Length > 0 && EntityOrNull != null)
            {
                _fontLooked = true;
                try { _font = AssetStore.Of(Runtime).GetFont(FontName); }
                catch (AssetException ex) { Log.Error($"{this}: {ex.Message}"); }
            }
            return _font;
        }
        set => _font = value;
    }

    public string FontName { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
