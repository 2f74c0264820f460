using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Draws a platform as a row of the level's own platform tiles, looked up by name in the tilesets the level's
/// tile layers use, so one platform template looks right in every world. The row is <see cref="width"/> cells
/// long on this object's tilemap and is centred on the parent object.
/// </summary>
public class PlatformTiles : Component
{
    public int width = 3;
    public string leftTile = "platform_left";
    public string middleTile = "platform_mid";
    public string rightTile = "platform_right";
    public string singleTile = "platform_single";

    protected override void OnCreate()
    {
        var map = Get<Tilemap>();
        if (map == null || width < 1) return;
        map.Resize(new CellBounds(0, 0, width, 1));
        if (Entity.Parent != null) Entity.LocalPosition = new System.Numerics.Vector2(-width * map.CellSize.X / 2f, Entity.LocalPosition.Y);
        for (int x = 0; x < width; x++)
        {
            string name = width == 1 ? singleTile : x == 0 ? leftTile : x == width - 1 ? rightTile : middleTile;
            var tile = FindTile(name, map);
            if (tile == null)
            {
                Log.Warning($"{Scene.Source}: '{Entity.Parent?.Name ?? Name}' finds no tile named '{name}' in the level's tilesets; that part of the platform is not drawn");
                continue;
            }
            map.SetTile(x, 0, tile);
        }
    }

    private Tile? FindTile(string name, Tilemap own)
    {
        foreach (var map in Scene.FindComponents<Tilemap>(includeInactive: true))
        {
            if (map == own) continue;
            foreach (var tileset in TilesetsOf(map))
                foreach (var tile in tileset.KnownTiles)
                    if (tile.Properties.TryGetValue("name", out var n) && n == name) return tile;
        }
        return null;
    }

    private static IEnumerable<Tileset> TilesetsOf(Tilemap map)
    {
        var seen = new HashSet<Tileset>();
        foreach (var (x, y) in map.CellBounds.All())
            if (map.GetTile(x, y) is { } t && seen.Add(t.Tileset)) yield return t.Tileset;
    }
}
