using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Lays out a pool of water of <see cref="size"/> around its object: a row of animated surface tiles, the body
/// below, and sprite masks in the same shape (the wave line included) that hide the player's sprites under
/// the surface. It also sizes the object's trigger to the water below <see cref="triggerDepth"/> under the
/// surface, so the player visibly sinks before the water takes it, and the splash (made that far above the
/// trigger) rises from the surface.
/// </summary>
public class WaterArea : Component
{
    private const float Cell = 0.32f;
    // the wave line runs about 4 px below the top of a surface tile
    private const float WaveLine = 0.04f;

    /// <summary>Width and height of the water, surface to bottom, in world units (the object is its centre).</summary>
    public Vector2 size = new(3.2f, 0.96f);

    /// <summary>How far below the surface the trigger begins.</summary>
    public float triggerDepth = Borders.SplashHeight;

    public AnimationSet? surface;
    public Sprite? body;
    public Sprite? bodyMask;

    /// <summary>Mask shapes named like the surface frames, so the mask follows the waves.</summary>
    public Sprite[] surfaceMasks = Array.Empty<Sprite>();

    public int sortingOrder = 12;

    protected override void OnCreate()
    {
        float w = MathF.Max(Cell, size.X), h = MathF.Max(Cell, size.Y);
        float top = h * 0.5f, bottom = -h * 0.5f;

        if (Get<BoxCollider>() is { } box)
        {
            float triggerTop = MathF.Max(top - triggerDepth, bottom + 0.05f);
            box.Size = new Vector2(w, triggerTop - bottom);
            box.Offset = new Vector2(0f, (triggerTop + bottom) * 0.5f);
        }

        int columns = Math.Max(1, (int)MathF.Round(w / Cell));
        float tileW = w / columns;
        float tileTop = top + WaveLine;
        for (int i = 0; i < columns; i++)
        {
            var tile = Child($"Surface {i}", new Vector2(-w * 0.5f + tileW * (i + 0.5f), tileTop - Cell * 0.5f), new Vector2(tileW / Cell, 1f));
            var r = tile.Add<SpriteRenderer>();
            r.SortingOrder = sortingOrder;
            var animator = tile.Add<SpriteAnimator>();
            animator.Animations = surface;
            r.Sprite ??= surfaceMasks.FirstOrDefault();
            var mask = tile.Add<SpriteMask>();
            mask.Sprite = surfaceMasks.FirstOrDefault();
            tile.Add<AnimatedObjectMask>().maskSprites = surfaceMasks;
        }

        float bodyTop = tileTop - Cell;
        float bodyH = bodyTop - bottom;
        if (bodyH <= 0.001f) return;
        int rows = Math.Max(1, (int)MathF.Round(bodyH / Cell));
        float tileH = bodyH / rows;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                var tile = Child($"Body {i},{j}", new Vector2(-w * 0.5f + tileW * (i + 0.5f), bodyTop - tileH * (j + 0.5f)), new Vector2(tileW / Cell, tileH / Cell));
                var r = tile.Add<SpriteRenderer>();
                r.Sprite = body;
                r.SortingOrder = sortingOrder;
            }
        var under = Child("Mask", new Vector2(0f, bodyTop - bodyH * 0.5f), new Vector2(w / Cell, bodyH / Cell));
        under.Add<SpriteMask>().Sprite = bodyMask;
    }

    private Entity Child(string name, Vector2 local, Vector2 scale)
    {
        var e = Scene.CreateEntity(name, Entity);
        e.LocalPosition = local;
        e.LocalScale = scale;
        return e;
    }
}
