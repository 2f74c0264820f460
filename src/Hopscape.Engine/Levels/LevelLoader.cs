namespace Hopscape.Engine;

/// <summary>Entry points for building scenes from level files.</summary>
public static class LevelLoader
{
    /// <summary>Builds a Tiled map into a scene: one object per tile layer (a <see cref="Tilemap"/>, plus collision
    /// unless the layer's <c>collides</c> is false) and one template instance per level object. Nothing is added
    /// to the scene when the file has a fault: everything is read and checked before the first object is made.</summary>
    /// <returns>The map as read, for its custom properties.</returns>
    public static TmxMap LoadInto(Scene scene, string tmxPath, TemplateLibrary templates) =>
        new TmxSceneBuilder(templates).Build(scene, tmxPath);

    /// <summary>Raised for every plain tile object a level makes (before any creation hook runs), so drawing can
    /// give it a sprite: convert the tile with <see cref="FieldBinder.Convert"/> or read it from the component.</summary>
    public static event Action<TileObject, BindContext>? TileObjectCreated;

    internal static void RaiseTileObjectCreated(TileObject o, BindContext ctx) => TileObjectCreated?.Invoke(o, ctx);

    /// <summary>"TILESET#ID", the text form of a tile reference.</summary>
    public static string TileReference(Tile tile) => $"{tile.Tileset.Name}#{tile.LocalId}";
}
