using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Sits on a tile layer and, when the level is built, replaces every painted marker cell by a live block or
/// pickup at the cell's centre, as a child of the layer's object. After that it does nothing.
/// </summary>
public class BoxManager : Component
{
    public Tilemap? tilemap;

    public Tile? brickTile;
    public Tile? goldBoxTile;
    public Tile? coinTile;
    public Tile? starTile;
    public Tile? fallingTile;

    public Template? brick;
    public Template? goldBox;
    public Template? coin;
    public Template? star;
    public Template? fallngBox;

    protected override void OnCreate()
    {
        tilemap = Get<Tilemap>();
        if (tilemap == null)
        {
            Log.Warning($"{Scene.Source}: '{Name}' has no tilemap to take blocks from; the block spawner belongs on a tile layer");
            return;
        }
        var kinds = new (Tile? Marker, Template? Made, string Kind)[]
        {
            (brickTile, brick, "brick"),
            (goldBoxTile, goldBox, "gold box"),
            (coinTile, coin, "coin"),
            (starTile, star, "star"),
            (fallingTile, fallngBox, "falling tile"),
        };
        var missing = new HashSet<string>();

        var cells = tilemap.CellBounds;
        foreach (var (x, y) in cells.All())
        {
            // read once: a cell cleared by the first matching kind still counts for the others
            var tile = tilemap.GetTile(x, y);
            if (tile == null) continue;
            foreach (var (marker, made, kind) in kinds)
            {
                // an unassigned marker would otherwise match every empty cell
                if (marker == null || !ReferenceEquals(tile, marker)) continue;
                tilemap.ClearCell(x, y);
                if (made == null)
                {
                    missing.Add(kind);
                    continue;
                }
                var instance = Spawn(made, tilemap.CellCenterWorld(x, y));
                instance.SetParent(Entity, keepWorldPosition: true);
            }
        }

        foreach (var kind in missing)
            Log.Error($"{Scene.Source}: layer '{Name}' paints {kind} markers but names no {kind} template; those cells stay empty");
    }
}
