using System.Runtime.CompilerServices;
using Hopscape.Engine;

namespace Hopscape.Game;

// An enemy that fell out of the level would run its steps for ever, ever faster. Once it is a screen below the
// lowest tile nothing can bring it back into view, so it is simply removed: no effect, no sound.
public partial class EnemyManager
{
    /// <summary>Height of a screen when the scene has no camera to measure it by.</summary>
    private const float DefaultScreenHeight = 3.6f;

    private static readonly ConditionalWeakTable<Scene, StrongBox<float>> LowestTiles = new();

    /// <summary>True (and the enemy is on its way out) once it has fallen a screen below the level's tiles.</summary>
    private Scene? _lowestOf;
    private StrongBox<float>? _lowest;

    private bool RemovedBelowTheLevel()
    {
        // a shot enemy falls through the floor on purpose and goes on its own schedule
        if (isDead) return false;
        float screen = camera != null ? camera.OrthographicSize * 2f : DefaultScreenHeight;
        // the scene's figure is made once (by the first enemy to ask) and kept: each enemy keeps hold of it
        if (_lowestOf != Scene)
        {
            _lowestOf = Scene;
            _lowest = LowestTiles.GetValue(Scene, s => new StrongBox<float>(LowestTileY(s)));
        }
        float lowest = _lowest!.Value;
        if (Position.Y >= lowest - screen) return false;
        Destroy(Entity);
        return true;
    }

    /// <summary>World y of the bottom of the lowest tile in any tilemap; +∞ with no tiles (nothing is removed).</summary>
    internal static float LowestTileY(Scene scene)
    {
        float lowest = float.PositiveInfinity;
        foreach (var map in scene.FindComponents<Tilemap>(includeInactive: true))
        {
            var b = map.CellBounds;
            for (int y = b.YMin; y < b.YMax; y++)
            {
                bool any = false;
                for (int x = b.XMin; x < b.XMax && !any; x++) any = !map.GetCell(x, y).IsEmpty;
                if (!any) continue;
                lowest = MathF.Min(lowest, map.CellOriginWorld(b.XMin, y).Y);
                break;
            }
        }
        return lowest;
    }
}
