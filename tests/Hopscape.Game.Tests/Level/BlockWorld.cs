using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Level;

/// <summary>The blocks fixture played with the real player and the game's block templates.</summary>
internal static class BlockWorld
{
    public const float Ground = 0.64f;
    public const float Half = 0.19f;   // half the player's height
    public const float Cell = 0.32f;

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "blocks", "blocks.tmx");

    public static PlayerWorld Open() => new(Path);

    public static Vector2 CellCentre(int x, int y) => new((x + 0.5f) * Cell, (y + 0.5f) * Cell);

    public static Entity Blocks(this PlayerWorld w) => w.Runtime.Scene.FindByName("Blocks")!;

    /// <summary>The block component of the kind that stands in cell (x, y).</summary>
    public static T At<T>(this PlayerWorld w, int x, int y) where T : Component =>
        w.Runtime.Scene.FindComponents<T>().Single(c => Vector2.Distance(c.Position, CellCentre(x, y)) < 1e-4f);

    public static List<Entity> Named(this PlayerWorld w, string name) =>
        w.Runtime.Scene.Walk().Where(e => e.Name == name && !e.IsDestroyed).ToList();
}
