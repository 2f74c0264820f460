using System.Numerics;

namespace Hopscape.Engine;

/// <summary>The on-screen panel that says why a save was not reloaded: above everything else, below the top row
/// of the level's display, in the game's own font, long lines broken to fit.</summary>
internal static class ReloadNotice
{
    public const string ObjectName = "Live reload notice";
    public const string FontName = "hopscape";
    private const float FontSize = 40f;
    private const float Margin = 80f;
    private const float Padding = 24f;

    public static Entity Create(Scene scene, string text)
    {
        BitmapFont? font = null;
        try { font = AssetStore.Of(scene.Runtime).GetFont(FontName); }
        catch (AssetException) { } // the backend's own font still shows the message

        float width = Canvas.ReferenceWidth - 2 * Margin - 2 * Padding;
        var lines = text.Split('\n').SelectMany(l => Wrap(l, font, width)).ToList();
        float height = lines.Count * FontSize + 2 * Padding;

        var root = scene.CreateEntity(ObjectName);
        root.Add<Canvas>().SortingOrder = int.MaxValue;
        root.Add<UiRect>();

        var panel = scene.CreateEntity("Panel", root);
        var rect = panel.Add<UiRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -150f);
        rect.SizeDelta = new Vector2(-2 * Margin, height);
        panel.Add<UiImage>().Color = Color.FromBytes(96, 16, 16, 230);

        var label = scene.CreateEntity("Text", panel);
        var lr = label.Add<UiRect>();
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.SizeDelta = new Vector2(-2 * Padding, -2 * Padding);
        var t = label.Add<UiText>();
        t.Font = font;
        t.FontSize = FontSize;
        t.Alignment = TextAlignment.TopLeft;
        t.Color = Color.White;
        t.Text = string.Join('\n', lines);
        return root;
    }

    /// <summary>Breaks a line at spaces (or anywhere, for a long path) so that each piece fits the width.</summary>
    internal static IEnumerable<string> Wrap(string line, BitmapFont? font, float width)
    {
        var rest = line;
        while (SceneRenderer.LineWidth(font, rest, FontSize) > width && rest.Length > 1)
        {
            int cut = rest.Length - 1;
            while (cut > 1 && SceneRenderer.LineWidth(font, rest[..cut], FontSize) > width) cut--;
            int space = rest.LastIndexOf(' ', cut - 1, cut);
            if (space > 0) cut = space;
            yield return rest[..cut].TrimEnd();
            rest = rest[cut..].TrimStart();
        }
        yield return rest;
    }
}
