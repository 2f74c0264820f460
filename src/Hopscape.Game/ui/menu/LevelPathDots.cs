using System.Globalization;
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The dotted path of a level-select page, laid at start-up from each level's button to the next in their
/// order, so it joins them wherever the page puts them. Its object is a child of the page, in front of the
/// page's background and behind its buttons, stretched over the page.
/// </summary>
public class LevelPathDots : Component
{
    public Sprite? dot;
    /// <summary>Canvas units between neighbouring dots, and the size of one.</summary>
    public float spacing = 30f;
    public float dotSize = 18f;
    /// <summary>Centres of the dots laid, in canvas units from the page's centre.</summary>
    public List<Vector2> Dots { get; } = new();

    protected override void OnBegin()
    {
        var holder = Entity.Parent;
        if (holder == null) return;
        var buttons = new List<(Vector2 Centre, Vector2 Half)>();
        for (int n = 1; ; n++)
        {
            var b = FindChild(holder, n.ToString(CultureInfo.InvariantCulture))?.Get<UiRect>();
            if (b == null) break;
            buttons.Add((b.AnchoredPosition, b.SizeDelta / 2f));
        }

        _page = holder.Get<UiImage>();
        for (int i = 0; i + 1 < buttons.Count; i++)
        {
            var (a, b) = (buttons[i].Centre, buttons[i + 1].Centre);
            float length = Vector2.Distance(a, b);
            if (length <= 0f) continue;
            var along = (b - a) / length;
            for (float t = spacing / 2f; t < length; t += spacing)
            {
                var p = a + along * t;
                // the path runs under the buttons: no dot where a button (or its stars below it) stands
                if (buttons.Any(k => MathF.Abs(p.X - k.Centre.X) < k.Half.X + dotSize &&
                                     p.Y - k.Centre.Y < k.Half.Y + dotSize && k.Centre.Y - p.Y < k.Half.Y + dotSize * 3f))
                    continue;
                _dots.Add(Dot(p));
                Dots.Add(p);
            }
        }
    }

    // the dots fade in and out with their page's background
    protected override void OnFrame()
    {
        if (_page == null) return;
        float alpha = _page.Color.A;
        foreach (var d in _dots) d.Color = d.Color.WithAlpha(alpha);
    }

    private UiImage? _page;
    private readonly List<UiImage> _dots = new();

    private UiImage Dot(Vector2 at)
    {
        var e = Scene.CreateEntity("Dot", Entity);
        var rect = e.Add<UiRect>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(dotSize, dotSize);
        var image = e.Add<UiImage>();
        image.Sprite = dot;
        return image;
    }

    private static Entity? FindChild(Entity parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name) return parent.GetChild(i);
        return null;
    }
}
