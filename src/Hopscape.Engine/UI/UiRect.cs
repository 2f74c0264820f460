using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// Places a user-interface object inside its parent's rectangle (the nearest ancestor with a UiRect, or the
/// canvas). Anchors are fractions of the parent (0,0 bottom-left, 1,1 top-right); with both anchors on one point
/// the rect is <see cref="SizeDelta"/> big, otherwise it stretches between them and SizeDelta is added.
/// <see cref="AnchoredPosition"/> is where the pivot sits relative to the anchor point (y up, canvas units).
/// The object's local scale scales the rect and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The canvas this rect belongs to (null when it is not under one).</summary>
    public Canvas? Canvas => Entity.GetInParent<Canvas>();

    /// <summary>Where the rect is on its canvas now, in canvas units (origin top-left, y down).</summary>
    public CanvasRect CanvasRect => ResolveOn(Canvas?.Size ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));

    /// <summary>Where the rect would be on a canvas of the given size (origin top-left, y down).</summary>
    public CanvasRect ResolveOn(Vector2 canvasSize)
    {
        var r = Resolve(canvasSize);
        var a = r.Offset + r.Scale * r.Min;
        var b = r.Offset + r.Scale * r.Max;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new CanvasRect(min.X, canvasSize.Y - max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The rect in the parent's unscaled y-up space, and the scale and offset that map that space to the canvas.</summary>
    private (Vector2 Min, Vector2 Max, Vector2 Scale, Vector2 Offset) Resolve(Vector2 canvasSize)
    {
        Vector2 pMin = Vector2.Zero, pMax = canvasSize, scale = Vector2.One, offset = Vector2.Zero;
        if (Entity.Get<Canvas>() != null) return (pMin, pMax, scale, offset); // the canvas's own rect is all of it
        var parent = ParentRect();
        if (parent != null)
        {
            var p = parent.Resolve(canvasSize);
            (pMin, pMax, scale, offset) = p;
        }
        Vector2 pSize = pMax - pMin;
        Vector2 aMin = pMin + AnchorMin * pSize;
        Vector2 aMax = pMin + AnchorMax * pSize;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector2 min = pivotAt - size * Pivot;

        // own scale about the pivot, folded into the mapping the children share
        Vector2 k = Entity.LocalScale;
        return (min, min + size, scale * k, offset + scale * pivotAt * (Vector2.One - k));
    }

    private UiRect? ParentRect()
    {
        if (Entity.Get<Canvas>() != null) return null;
        for (var e = Entity.Parent; e != null; e = e.Parent)
        {
            if (e.Get<Canvas>() != null) return null;
            var r = e.Get<UiRect>();
            if (r != null) return r;
        }
        return null;
    }
}
