using Hopscape.Engine;

namespace Hopscape.Game;

public partial class Player
{
    /// <summary>A shot is in progress (it also selects the shooting animations).</summary>
    public bool shooting;

    /// <summary>The projectile a shot throws.</summary>
    public Template? projectile;
}
