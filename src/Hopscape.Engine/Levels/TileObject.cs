namespace Hopscape.Engine;

/// <summary>The tile a level's plain tile object shows (an object with a tile and no kind). Drawing attaches to
/// it through <see cref="LevelLoader.TileObjectCreated"/>.</summary>
public sealed class TileObject : Component
{
    public Tile? Tile { get; set; }
    /// <summary>Only the diagonal flip: horizontal and vertical flips are in the object's scale (negative x or y).</summary>
    public TileFlip Flip { get; set; }
}
