using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// An invisible wall along the left edge of the view the level starts with, one unit thick and twice the view's
/// height, so the player cannot walk off the left of the level. It follows the view only when the level makes it
/// a child of the camera. It reads the camera at start-up, so it must come after the player and the main camera
/// in the level's objects (the camera rig frames the player in its own start-up).
/// </summary>
public class OuterWalls : Component
{
    public const float Thickness = 1f;

    public BoxCollider? collider;
    public Camera? camera;

    protected override void OnBegin()
    {
        camera = Camera.MainOf(Scene);
        collider = Entity.Add<BoxCollider>();
        if (camera == null) return;
        collider.Size = new Vector2(Thickness, 4f * camera.OrthographicSize);
        float leftEdge = camera.ScreenToWorld(Vector2.Zero).X;
        Position = new Vector2(leftEdge - 0.5f * collider.Size.X, camera.Position.Y);
    }
}
