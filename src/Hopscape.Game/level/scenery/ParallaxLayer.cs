using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// One layer of a parallax background: it follows a share of the camera's sideways movement. With a factor of 1
/// it stays put on screen (the sky), with 0 it stays put in the world (as near as the level itself).
/// </summary>
public class ParallaxLayer : Component
{
    public float parallaxFactor;

    /// <summary>Takes the camera's move as old x minus new x.</summary>
    public void Move(float delta)
    {
        var p = Entity.LocalPosition;
        Entity.LocalPosition = new Vector2(p.X - parallaxFactor * delta, p.Y);
    }
}
