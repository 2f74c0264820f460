using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A cloud drifting left. When it has left the view the level started with, it comes back in beyond that
/// view's right edge at the same height. The view is taken once at start-up, so clouds keep to the sky of the
/// opening screen even when the camera moves on.
/// </summary>
public class Bulut : Component
{
    public Camera? camera;

    /// <summary>Drift to the left, world units per second.</summary>
    public float hız;

    public SpriteRenderer? renderer;

    /// <summary>World point of the screen's bottom-left corner at start-up.</summary>
    public Vector3 poz;

    /// <summary>World point of the view's top-right corner at start-up.</summary>
    public Vector3 sağPoz;

    protected override void OnBegin()
    {
        camera = Camera.MainOf(Scene);
        renderer = Get<SpriteRenderer>();
        if (camera == null) return;
        poz = camera.ScreenToWorld(Vector3.Zero);
        sağPoz = camera.ViewportToWorld(new Vector3(1f, 1f, camera.NearClip));

        // A level that opens away from its start (at a checkpoint) finds the clouds placed before it already
        // behind the view. Left alone they would all come back at the same point of the right edge on the first
        // frame, as one column; brought forward by whole view widths they keep their spacing instead.
        float span = sağPoz.X - poz.X;
        if (renderer == null || span <= 0f) return;
        float behind = poz.X - renderer.Bounds.Max.X;
        if (behind > 0f) Position += new Vector2((MathF.Floor(behind / span) + 1f) * span, 0f);
    }

    protected override void OnFrame()
    {
        Entity.Translate(new Vector2(-hız * Clock.Delta, 0f));
        if (renderer == null) return;
        var bounds = renderer.Bounds;
        if (bounds.Max.X < poz.X)
            Position = new Vector2(sağPoz.X + (bounds.Center.X - bounds.Min.X), Position.Y);
    }
}
