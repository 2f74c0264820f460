using System.Numerics;

namespace Hopscape.Engine;

/// <summary>
/// An orthographic camera looking at the world from its object's position. The game always sees a 16:9 view
/// (the window letterboxes), so the view is 2 × <see cref="OrthographicSize"/> high and 16/9 of that wide.
/// <para>Screen points are on the virtual 1920 × 1080 screen with the origin at the bottom-left and y up (the
/// same orientation as viewport points, which run 0..1). Canvas and pointer positions have y down:
/// <see cref="Canvas.ToScreen"/> converts.</para>
/// </summary>
public sealed class Camera : Component
{
    public const float ScreenWidth = 1920f;
    public const float ScreenHeight = 1080f;
    public const float Aspect = ScreenWidth / ScreenHeight;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 1.8f;

    /// <summary>Distance of the near clip plane; a 2D view only reports it.</summary>
    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the world is cleared to before drawing.</summary>
    public Color Background { get; set; } = new(0.05f, 0.05f, 0.08f);

    /// <summary>A main camera becomes the scene's <see cref="Scene.MainCamera"/> when it is created.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The scene's main camera, or its first camera when none declared itself main.</summary>
    public static Camera? MainOf(Scene scene) => scene.MainCamera as Camera ?? scene.FindComponent<Camera>();

    protected internal override void OnCreate()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    protected internal override void OnMovedToScene(Scene from)
    {
        if (from.MainCamera == this) from.MainCamera = null;
        if (IsMain) Scene.MainCamera = this;
    }

    protected internal override void OnRemoved()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    public Vector2 ViewSize => new(OrthographicSize * 2f * Aspect, OrthographicSize * 2f);

    /// <summary>The world box the camera sees.</summary>
    public Bounds ViewBounds => Bounds.FromCenter(Position, ViewSize);

    public Vector2 ViewportToWorld(Vector2 viewport) => Position + (viewport - new Vector2(0.5f)) * ViewSize;

    /// <summary>Viewport point with a depth: x, y map to the world; z (the distance from the camera) is kept.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var p = ViewportToWorld(new Vector2(viewport.X, viewport.Y));
        return new Vector3(p, viewport.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen) => ViewportToWorld(screen / new Vector2(ScreenWidth, ScreenHeight));

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var p = ScreenToWorld(new Vector2(screen.X, screen.Y));
        return new Vector3(p, screen.Z);
    }

    public Vector2 WorldToViewport(Vector2 world) => (world - Position) / ViewSize + new Vector2(0.5f);

    public Vector2 WorldToScreen(Vector2 world) => WorldToViewport(world) * new Vector2(ScreenWidth, ScreenHeight);
}
