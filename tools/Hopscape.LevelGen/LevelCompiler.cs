/*
 * Compiles one parsed level source into the text of a Tiled map. Compile wraps the source in a
 * Grid that also answers for cells outside the map, and has Validate reject bad layouts before
 * anything is built. It then walks the cells row by row, sorting each character into one of four
 * tile arrays, with Terrain choosing ground tiles from their neighbours. Objects next adds the
 * level's objects to a list in a fixed order. Last, the layers and objects are written as XML. No
 * static state changes between calls, and the variation comes from Hash, so repeated runs give
 * equal text.
 */
using System.Globalization;
using System.Text;

namespace Hopscape.LevelGen;

/// <summary>
/// Turns a <see cref="LevelSource"/> into a Tiled map: terrain picked by its neighbours (edges, corners,
/// surface variants), decorations, marker tiles for the block spawner, and the level's objects (player,
/// camera with bounds, ice areas, clouds, the level end and the objects of the legend). The output is
/// plain Tiled 1.8 XML, the same bytes for the same source.
/// </summary>
public static class LevelCompiler
{
    public const int TilePx = 32;
    /// <summary>
    /// TilePx divided by UnitsPerTile gives 100 pixels per world unit. The code below relies on
    /// that ratio as a literal 100 when it converts offsets and collider sizes, so changing either
    /// constant alone would put objects out of step with the tiles.
    /// </summary>
    public const float UnitsPerTile = 0.32f;
    /// <summary>The player's box is 0.38 high with its position at the centre: 19 px above the soles.</summary>
    public const int PlayerHalfHeightPx = 19;

    // Local tile ids, shared by the three tilesets.
    private const int TopLeft = 0, Top = 1, TopRight = 2, Single = 3, Left = 4, Inner = 5, Right = 6, Column = 7;
    private const int BottomLeft = 8, Bottom = 9, BottomRight = 10, TopBottom = 11, InnerAlt = 12, TopAlt = 13;
    private const int HalfTop = 14, HalfBottom = 15;
    private const int Slope45Right = 16, Slope45Left = 17, Slope26RightLow = 18, Slope26RightHigh = 19;
    private const int Slope26LeftHigh = 20, Slope26LeftLow = 21, BackTop = 22, BackInner = 23;
    private const int PlatformLeft = 24, PlatformMid = 25, PlatformRight = 26, BridgeLeft = 27, BridgeMid = 28;
    private const int BridgeRight = 29, PlatformSingle = 30, BridgePost = 31;
    private const int IceTopLeft = 32, IceTop = 33, IceTopRight = 34, IceInner = 35;
    private const int MarkerBrick = 36, MarkerGoldBox = 37, MarkerCoin = 38, MarkerStar = 39, MarkerFalling = 40;
    /// <summary>
    /// The two halves of a 'T'. They are kept out of Decorations because one character fills two
    /// cells, which Compile handles in a branch of its own.
    /// </summary>
    private const int TallBottom = 48, TallTop = 49;

    /// <summary>
    /// Characters that map to one tile on the Decoration layer, whatever their neighbours are. The
    /// '!' reuses the bridge post tile, while the plain numbers are local ids that have no
    /// constant.
    /// </summary>
    private static readonly Dictionary<char, int> Decorations = new()
    {
        [','] = 41, ['f'] = 42, ['b'] = 43, ['k'] = 44, ['p'] = 45, ['v'] = 46, ['w'] = 47,
        ['>'] = 50, ['c'] = 51, ['!'] = BridgePost,
    };

    /// <summary>
    /// Characters painted on the Blocks layer. Validate also uses these keys as obstacles: a marker
    /// within two cells above a start, end or checkpoint is refused, so a new entry here tightens
    /// that check too.
    /// </summary>
    private static readonly Dictionary<char, int> Markers = new()
    {
        ['B'] = MarkerBrick, ['G'] = MarkerGoldBox, ['o'] = MarkerCoin, ['*'] = MarkerStar, ['F'] = MarkerFalling,
    };

    /// <summary>The stars a level holds: every level has exactly this many.</summary>
    public const int StarsPerLevel = 3;

    /// <summary>Sky colour behind the parallax layers, per world.</summary>
    private static string Sky(World w) => w switch
    {
        World.Jungle => "#ff8fcfef",
        World.Winter => "#ffbcd9ee",
        _ => "#ff1d2147",
    };

    /// <summary>
    /// The lower-case name, such as "jungle", becomes part of the tileset path, the marker tile
    /// names and the cloud sprite names, so renaming a World member changes all of these
    /// references.
    /// </summary>
    public static string WorldName(World w) => w.ToString().ToLowerInvariant();

    /// <summary>
    /// Slopes count as solid, so ground under or beside one gets no open edge there. Platforms,
    /// bridges and half blocks do not count, so ground directly below them still gets a top
    /// surface.
    /// </summary>
    private static bool IsSolid(char ch) => ch is '#' or '~' or '/' or '\\' or 'r' or 'R' or 'L' or 'l';
    /// <summary>
    /// Narrower than IsSolid: it leaves out slopes, which is how Validate refuses a checkpoint
    /// placed on a slanted cell.
    /// </summary>
    private static bool IsFull(char ch) => ch is '#' or '~';

    public static string Compile(LevelSource src)
    {
        var map = new Grid(src);
        // Must run before the steps below. It guarantees exactly one '@' and one 'E', which
        // Objects takes with [0], and that no 'T' is in row 0, where the index i - w would be
        // negative.
        Validate(src, map);

        int w = src.Width, h = src.Height;
        // All four arrays are row-major, with cell (x, y) at y * w + x. They start as zeros, and 0
        // is Tiled's empty cell, so only cells with a tile need writing.
        var background = new int[w * h];
        var decoration = new int[w * h];
        var ground = new int[w * h];
        var blocks = new int[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                char ch = map[x, y];
                int i = y * w + x;
                // an object or marker standing in a cave keeps the wall behind it, so it does not punch a hole
                bool inWall = ch == ':' || (ch != ' ' && !IsSolid(ch) && ((x > 0 && map[x - 1, y] == ':') || (x + 1 < w && map[x + 1, y] == ':')));
                // The wall shows its top edge only where the cell above is neither wall nor solid.
                // In row 0 the Grid reports air above, so a ':' there gets BackTop.
                if (inWall) background[i] = Tile(map[x, y - 1] == ':' || IsSolid(map[x, y - 1]) ? BackInner : BackTop);
                if (ch == ':') continue;
                if (Decorations.TryGetValue(ch, out int deco)) decoration[i] = Tile(deco);
                else if (ch == 'T')
                {
                    decoration[i] = Tile(TallBottom);
                    // Row y - 1 has already been visited, and Validate made sure that cell is ' '
                    // or '.', so the upper half replaces no other decoration.
                    decoration[i - w] = Tile(TallTop);
                }
                else if (Markers.TryGetValue(ch, out int marker)) blocks[i] = Tile(marker);
                else
                {
                    int t = Terrain(map, x, y);
                    // Terrain gives -1 for air, the start, the end, checkpoints and legend
                    // characters. Those cells stay empty here, and Objects handles the ones that
                    // stand for something.
                    if (t >= 0) ground[i] = Tile(t);
                }
            }

        var objects = new List<MapObject>();
        // The list has to be complete before the header is written, because nextobjectid is its
        // count plus one. With 40 objects the ids run from 1 to 40 and the header says 41.
        Objects(src, map, objects);

        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        xml.Append($"<map version=\"1.8\" tiledversion=\"1.8.2\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{w}\" height=\"{h}\" tilewidth=\"{TilePx}\" tileheight=\"{TilePx}\" infinite=\"0\" nextlayerid=\"6\" nextobjectid=\"{objects.Count + 1}\">\n");
        xml.Append(" <properties>\n");
        xml.Append($"  <property name=\"title\" value=\"{Esc(src.Title)}\"/>\n");
        xml.Append(" </properties>\n");
        xml.Append($" <tileset firstgid=\"1\" source=\"../tiles/{WorldName(src.World)}.tsx\"/>\n");
        // Tiled draws layers in file order, so the background lies behind the decoration, and both
        // behind the ground. The layers take ids 1 to 4 and the object group 5, which is why the
        // header gives nextlayerid as 6.
        Layer(xml, 1, "Background", w, h, background, [("collides", "bool", "false")]);
        Layer(xml, 2, "Decoration", w, h, decoration, [("collides", "bool", "false")]);
        Layer(xml, 3, "Ground", w, h, ground, [("layer", null, "Ground")]);
        Layer(xml, 4, "Blocks", w, h, blocks, BlockLayerProperties(src.World));
        xml.Append(" <objectgroup id=\"5\" name=\"Objects\">\n");
        for (int i = 0; i < objects.Count; i++) objects[i].Write(xml, i + 1);
        xml.Append(" </objectgroup>\n");
        xml.Append("</map>\n");
        return xml.ToString();
    }

    /// <summary>The marker layer is only paint: the block spawner of the world turns it into objects.</summary>
    private static (string, string?, string)[] BlockLayerProperties(World world)
    {
        // Marker tiles are named with the tileset as prefix, for example "winter:marker_coin", so
        // the names follow the world whose tileset the map refers to.
        string ts = WorldName(world);
        return
        [
            ("brickTile", null, $"{ts}:marker_brick"),
            ("coinTile", null, $"{ts}:marker_coin"),
            ("collides", "bool", "false"),
            ("fallingTile", null, $"{ts}:marker_falling_tile"),
            ("goldBoxTile", null, $"{ts}:marker_gold_box"),
            ("starTile", null, $"{ts}:marker_star"),
            ("template", null, world switch { World.Jungle => "BoxManager", World.Winter => "BoxManagerWinter", _ => "BoxManagerNight" }),
        ];
    }

    /// <summary>Height of the flag pole's anchor over the ground it stands on, and how far left of the pole it is.</summary>
    private const float FlagPoleRisePx = 119, FlagPoleLeftPx = 20.3f;
    /// <summary>The same for a checkpoint's post.</summary>
    private const float CheckpointRisePx = 44, CheckpointLeftPx = 12.6f;

    private static string LevelType(World w) => w switch
    {
        World.Jungle => "JungleLevel",
        World.Winter => "WinterLevel",
        _ => "NightLevel",
    };

    /// <summary>
    /// Turns a local id into the global id stored in a layer. The map's only tileset has firstgid
    /// 1, so local 0 becomes 1 and cannot be mistaken for the empty cell 0.
    /// </summary>
    private static int Tile(int localId) => localId + 1;

    // ---- terrain ------------------------------------------------------------------------------------

    private static int Terrain(Grid map, int x, int y)
    {
        // Returns a local tile id, or -1 for a character without terrain. Neighbours may lie
        // outside the map; the Grid answers for those, so no bounds checks are needed here.
        char ch = map[x, y];
        switch (ch)
        {
            case '/': return Slope45Right;
            case '\\': return Slope45Left;
            case 'r': return Slope26RightLow;
            case 'R': return Slope26RightHigh;
            case 'L': return Slope26LeftHigh;
            case 'l': return Slope26LeftLow;
            case 'h': return HalfTop;
            case '_': return HalfBottom;
            case '=':
            {
                // Only other '=' cells join up. In "===" the tiles are left, middle and right, and
                // a lone '=' gets the single tile even when it touches solid ground.
                bool l = map[x - 1, y] == '=', r = map[x + 1, y] == '=';
                return l && r ? PlatformMid : l ? PlatformRight : r ? PlatformLeft : PlatformSingle;
            }
            case '-':
            {
                // Works like the platform case, except that a lone '-' falls back to the middle
                // tile.
                bool l = map[x - 1, y] == '-', r = map[x + 1, y] == '-';
                return l && r ? BridgeMid : l ? BridgeRight : r ? BridgeLeft : BridgeMid;
            }
            case '~':
            {
                // Ice with anything solid on top is filling. Only exposed ice goes on to choose
                // between the corner and top tiles, and with both sides open it takes the plain
                // top.
                if (IsSolid(map[x, y - 1])) return IceInner;
                bool openL = !IsSolid(map[x - 1, y]), openR = !IsSolid(map[x + 1, y]);
                return openL && !openR ? IceTopLeft : openR && !openL ? IceTopRight : IceTop;
            }
            case '#':
            {
                // Each flag means that side is open. A block three wide and two high, hanging in
                // air, gets TopLeft, Top, TopRight and then BottomLeft, Bottom, BottomRight, with
                // TopAlt in place of Top where the hash picks it.
                bool t = !IsSolid(map[x, y - 1]);
                bool l = !IsSolid(map[x - 1, y]);
                bool r = !IsSolid(map[x + 1, y]);
                bool b = !IsSolid(map[x, y + 1]);
                // Picks the variant for cells whose hash leaves remainder 3 out of 7. It depends
                // on position alone, so a cell keeps its look from run to run.
                bool alt = Hash(x, y) % 7 == 3;
                // The tests run from most open sides to fewest, and each relies on the earlier
                // ones having returned. Moving the plain top test up, for instance, would swallow
                // the corners.
                if (t && l && r) return b ? Single : Column;
                if (t && l) return TopLeft;
                if (t && r) return TopRight;
                if (t) return b ? TopBottom : alt ? TopAlt : Top;
                // A one-cell-wide pillar below its top uses the plain inner tile, whether or not
                // its underside is open.
                if (l && r) return Inner;
                if (l) return b ? BottomLeft : Left;
                if (r) return b ? BottomRight : Right;
                if (b) return Bottom;
                return alt ? InnerAlt : Inner;
            }
            default: return -1;
        }
    }

    /// <summary>
    /// Mixes two numbers into a repeatable pseudo-random value. The multiplications are meant to
    /// wrap, and the shift leaves at most 25 bits, so results fit an int. The argument order
    /// matters: swapping the two generally gives another value, which the cloud code uses to draw
    /// step and row separately. Any change here alters the generated maps.
    /// </summary>
    private static uint Hash(int x, int y) => (uint)(x * 73856093 ^ y * 19349663) * 2654435761u >> 7;

    // ---- checks ------------------------------------------------------------------------------------

    private static void Validate(LevelSource src, Grid map)
    {
        var starts = map.Find('@');
        if (starts.Count != 1) throw new LevelSourceException(src.File, 0, $"a level has one player start '@', this one has {starts.Count}");
        var ends = map.Find('E');
        if (ends.Count != 1) throw new LevelSourceException(src.File, 0, $"a level has one end 'E', this one has {ends.Count}");
        int stars = map.Find('*').Count;
        if (stars != StarsPerLevel) throw new LevelSourceException(src.File, 0, $"a level holds {StarsPerLevel} stars '*', this one has {stars}");

        var standing = new List<(string, (int, int))> { ("the player start", starts[0]), ("the level end", ends[0]) };
        standing.AddRange(map.FindByColumn('C').Select(c => ("a checkpoint", c)));
        foreach (var (what, (x, y)) in standing)
        {
            // In the last row the cell below is outside the map and reads as '#', so standing
            // there counts as standing on ground.
            char below = map[x, y + 1];
            if (!(IsFull(below) || below is '=' or '-'))
                throw new LevelSourceException(src.File, src.LineOf(x, y), $"{what} at column {x} does not stand on flat ground");
            for (int up = 1; up <= 2; up++)
            {
                // Two cells of headroom are required. Air, decorations and legend objects may be
                // there, and rows above the map read as air, so a start in the top row passes.
                char above = map[x, y - up];
                if (IsSolid(above) || above is '=' or '-' or 'h' or '_' || Markers.ContainsKey(above))
                    throw new LevelSourceException(src.File, src.LineOf(x, y - up), $"{what} at column {x} has no headroom");
            }
        }

        // a slope rests on ground and meets the ground it climbs to; anything else is a slip of the pen
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                char ch = map[x, y];
                if (ch is not ('/' or '\\' or 'r' or 'R' or 'L' or 'l')) continue;
                // Ascending, "rR#" over solid ground passes: 'r' needs 'R' on its right, and 'R'
                // needs something solid. Descending, "#Ll" is the mirror image. A '/' in the last
                // column fails, because the Grid continues only '#' past the side edges.
                bool ok = IsSolid(map[x, y + 1]) && ch switch
                {
                    '/' or 'R' => IsSolid(map[x + 1, y]),
                    '\\' or 'L' => IsSolid(map[x - 1, y]),
                    'r' => map[x + 1, y] == 'R',
                    _ => map[x - 1, y] == 'L',
                };
                if (!ok) throw new LevelSourceException(src.File, src.LineOf(x, y), $"the slope '{ch}' at column {x} does not join the ground around it");
            }

        // Compile writes the upper half into the cell above, so that cell must exist and hold only
        // air.
        foreach (var (x, y) in map.Find('T'))
            if (y == 0 || map[x, y - 1] is not (' ' or '.'))
                throw new LevelSourceException(src.File, src.LineOf(x, y), $"the tall decoration at column {x} needs an empty cell above it");
    }

    // ---- objects -----------------------------------------------------------------------------------

    private static void Objects(LevelSource src, Grid map, List<MapObject> objects)
    {
        int w = src.Width, h = src.Height;
        var (px, py) = map.Find('@')[0];
        // Puts the player at the middle of the cell with the soles on its lower edge. An '@' at
        // column 2, row 10 gives x = 80 and y = 11 * 32 - 19 = 333, with y counted downwards.
        float playerX = px * TilePx + TilePx / 2f, playerY = (py + 1) * TilePx - PlayerHalfHeightPx;
        objects.Add(new MapObject("Player", "Player", playerX, playerY) { IsPoint = true });
        // Starts at the player's position. Its bounds are in world units, from 0,0 to the map
        // size: 100 by 12 cells gives a maximum of 32,3.84.
        objects.Add(new MapObject("Main Camera", "MainCamera", playerX, playerY)
        {
            IsPoint = true,
            Properties =
            {
                ("CameraRig.UseBounds", "bool", "true"),
                ("CameraRig.BoundsMin", null, "0,0"),
                ("CameraRig.BoundsMax", null, $"{F(w * UnitsPerTile)},{F(h * UnitsPerTile)}"),
                ("Camera.Background", "color", Sky(src.World)),
            },
        });

        string world = src.World.ToString();
        objects.Add(new MapObject("MusicManager", $"music/{world}", TilePx / 2f, TilePx / 2f) { IsPoint = true });
        // the backdrop stands on the ground line of the start
        objects.Add(new MapObject("Parallax", $"scenery/Parallax{world}", playerX, playerY + PlayerHalfHeightPx) { IsPoint = true });
        objects.Add(new MapObject("SaveManager", "SaveManager", TilePx / 2f, TilePx / 2f) { IsPoint = true });
        objects.Add(new MapObject("HUD", "ui/Hud", TilePx / 2f, TilePx / 2f) { IsPoint = true });

        // walls just outside the map, so nobody walks off either end (the camera never shows them)
        float wallHeight = h * TilePx + 4 * TilePx;
        // Both walls start four tiles above the map and end at its lower edge. For 12 rows that is
        // 16 * 32 = 512 pixels, and the collider gets the same height as 5.12 units.
        foreach (var (wallName, wallX) in new[] { ("LeftEdge", -TilePx), ("RightEdge", w * TilePx) })
            objects.Add(new MapObject(wallName, "LevelEdge", wallX, -4 * TilePx)
            {
                Width = TilePx, Height = (int)wallHeight,
                Properties = { ("BoxCollider.Size", null, $"{F(UnitsPerTile)},{F(wallHeight / 100f)}") },
            });
        // a fall into a pit ends below the map
        objects.Add(new MapObject("KillZone", "KillZone", -TilePx, h * TilePx + TilePx)
        {
            Width = (w + 2) * TilePx, Height = 2 * TilePx,
            Properties = { ("BoxCollider.Size", null, $"{F((w + 2) * UnitsPerTile)},{F(2 * UnitsPerTile)}") },
        });

        var (ex, ey) = map.Find('E')[0];
        // The pole's anchor is set off from the middle of the cell's lower edge by the two flag
        // pole constants. levelNo counts from 1 to 10 within a world, so level 17 becomes 7, in
        // step with the ten levels per world in LevelSource.WorldOfLevel.
        objects.Add(new MapObject("FlagPole", "FlagPole", ex * TilePx + TilePx / 2f - FlagPoleLeftPx, (ey + 1) * TilePx - FlagPoleRisePx)
        {
            IsPoint = true,
            Properties =
            {
                ("levelNo", "int", ((src.Number - 1) % 10 + 1).ToString(CultureInfo.InvariantCulture)),
                ("levelType", null, LevelType(src.World)),
            },
        });

        int checkpoint = 0;
        // The column order numbers checkpoints from left to right, so adding one in the middle of
        // a level renumbers those after it.
        foreach (var (x, y) in map.FindByColumn('C'))
        {
            checkpoint++;
            // World units count upwards from the bottom of the map, unlike the pixel rows. With 14
            // rows, a checkpoint in row 10 has its ground at 3 * 0.32 = 0.96, and playerPos adds
            // 0.19 to reach the player's centre.
            float groundY = (h - y - 1) * UnitsPerTile;
            objects.Add(new MapObject($"Checkpoint {checkpoint}", "Checkpoint", x * TilePx + TilePx / 2f - CheckpointLeftPx, (y + 1) * TilePx - CheckpointRisePx)
            {
                IsPoint = true,
                Properties =
                {
                    ("checkpointNo", "int", checkpoint.ToString(CultureInfo.InvariantCulture)),
                    ("playerPos", null, $"{F((x + 0.5f) * UnitsPerTile)},{F(groundY + PlayerHalfHeightPx / 100f)}"),
                },
            });
        }

        foreach (var (x, y) in map.FindByColumn(ch => src.Legend.ContainsKey(ch)))
        {
            // The lookup cannot miss, since the cell was matched by the legend's own keys. For the
            // name below, a template without '/' is used whole, and ParseLegend insists on a name
            // when the template is empty.
            var e = src.Legend[map[x, y]];
            // named after the template without its folder ("JungleWalker"), unless the legend names it
            string name = e.Name ?? e.Template[(e.Template.LastIndexOf('/') + 1)..];
            // A rectangle is placed from the cell's top left corner, a point from the middle of
            // its lower edge. Offsets are in world units, so they are multiplied by 100, and Dy is
            // subtracted because pixels count downwards: dy=0.5 in row 10 gives 352 - 50 = 302.
            MapObject o = e.Width > 0
                ? new MapObject(name, e.Template, x * TilePx + e.Dx * 100, y * TilePx - e.Dy * 100)
                    { Width = e.Width * TilePx, Height = e.Height * TilePx }
                : new MapObject(name, e.Template, x * TilePx + TilePx / 2f + e.Dx * 100, (y + 1) * TilePx - e.Dy * 100) { IsPoint = true };
            // Legend values go out without a type. No second scaleX can follow from the flip
            // below, because ParseLegend rejects a line that gives both.
            foreach (var (k, v) in e.Properties) o.Properties.Add((k, null, v));
            // the mirror multiplies the template's own scale
            if (e.Flip) o.Properties.Add(("scaleX", null, "-1"));
            // Every listed field receives the same text. A rectangle of 3 by 2 cells gives
            // "0.96,0.64".
            foreach (var field in e.SizeFields ?? [])
                o.Properties.Add((field, null, $"{F(e.Width * UnitsPerTile)},{F(e.Height * UnitsPerTile)}"));
            objects.Add(o);
        }

        // Ice is slippery where the player stands on it: one trigger over each run of exposed ice.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Only the leftmost cell of a run gets past this line, so each run makes one
                // trigger and not one per cell.
                if (!IsIceSurface(map, x, y) || IsIceSurface(map, x - 1, y)) continue;
                // Counting stops at the map's edge at the latest, because the Grid never returns
                // '~' outside the map.
                int n = 1;
                while (IsIceSurface(map, x + n, y)) n++;
                // The trigger is one tile high and raised by half a tile, so it straddles the
                // surface and reaches 16 pixels above the ice. A run of 4 cells is 128 pixels or
                // 1.28 units wide.
                objects.Add(new MapObject("IceGround", "IceGround", x * TilePx, y * TilePx - TilePx / 2f)
                {
                    Width = n * TilePx, Height = TilePx,
                    Properties = { ("BoxCollider.Size", null, $"{F(n * UnitsPerTile)},{F(UnitsPerTile)}") },
                });
            }

        // Clouds across the sky, spaced unevenly so the rows do not look stamped.
        int cloud = 0;
        // The step is 7 plus 0 to 4, so neighbouring clouds are 7 to 11 columns apart. The level
        // number goes into the hash so that levels can differ in their spacing.
        for (int x = 3; x < w - 2; x += 7 + (int)(Hash(x, src.Number) % 5))
        {
            // Gives row 3, 4 or 5, which is inside the map because Parse requires at least 12
            // rows.
            int row = 3 + (int)(Hash(src.Number, x) % 3);
            var o = new MapObject($"Cloud {++cloud}", "Cloud", x * TilePx + 8, row * TilePx + 12) { IsPoint = true };
            // The remainder is taken before the multiplication, so the value is one of five steps
            // from 0.08 to 0.16.
            o.Properties.Add(("Bulut.hız", "float", F(0.08f + Hash(x, row) % 5 * 0.02f)));
            // The counter was already raised when the object was named, so the sprites alternate
            // 1, 0, 1, 0 from the first cloud on.
            o.Properties.Add(("SpriteRenderer.Sprite", null, $"cloud_{WorldName(src.World)}_{cloud % 2}"));
            objects.Add(o);
        }
    }

    /// <summary>
    /// Uses the same test as Terrain does for ice, so triggers lie exactly over the cells painted
    /// with an ice top.
    /// </summary>
    private static bool IsIceSurface(Grid map, int x, int y) => map[x, y] == '~' && !IsSolid(map[x, y - 1]);

    // ---- writing -----------------------------------------------------------------------------------

    private static void Layer(StringBuilder xml, int id, string name, int w, int h, int[] cells, (string Name, string? Type, string Value)[] props)
    {
        xml.Append($" <layer id=\"{id}\" name=\"{name}\" width=\"{w}\" height=\"{h}\">\n");
        if (props.Length > 0)
        {
            xml.Append("  <properties>\n");
            foreach (var p in props) Property(xml, "   ", p);
            xml.Append("  </properties>\n");
        }
        xml.Append("  <data encoding=\"csv\">\n");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                xml.Append(cells[y * w + x].ToString(CultureInfo.InvariantCulture));
                // CSV data needs a comma between all cells, including from the end of one row to
                // the start of the next. Only the last cell of the map goes without.
                if (x < w - 1 || y < h - 1) xml.Append(',');
            }
            xml.Append('\n');
        }
        xml.Append("</data>\n");
        xml.Append(" </layer>\n");
    }

    private static void Property(StringBuilder xml, string indent, (string Name, string? Type, string Value) p)
    {
        xml.Append(indent).Append("<property name=\"").Append(Esc(p.Name)).Append('"');
        // Tiled reads a property without a type attribute as a string, so null stands for plain
        // text.
        if (p.Type != null) xml.Append(" type=\"").Append(p.Type).Append('"');
        xml.Append(" value=\"").Append(Esc(p.Value)).Append("\"/>\n");
    }

    /// <summary>
    /// Rounds to at most three decimals and always writes a point. A culture with decimal commas
    /// would otherwise break pairs such as "0.96,0.64" and make the output depend on the machine.
    /// </summary>
    internal static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The ampersand has to be replaced first; otherwise the '&amp;' in a fresh "&amp;lt;" would be
    /// escaped again into "&amp;amp;lt;".
    /// </summary>
    private static string Esc(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;");

    /// <summary>
    /// One entry of the object layer, with x and y in map pixels and y counted downwards. It has no
    /// id of its own: Compile passes its place in the list, starting at 1.
    /// </summary>
    private sealed class MapObject(string name, string kind, float x, float y)
    {
        public int Width { get; init; }
        public int Height { get; init; }
        /// <summary>A point object; otherwise a rectangle of <see cref="Width"/> × <see cref="Height"/>.</summary>
        public bool IsPoint { get; init; }
        /// <summary>
        /// The default list matters: an initialiser written as Properties = { ... } adds to it and
        /// does not replace it, and Objects adds more entries afterwards.
        /// </summary>
        public List<(string Name, string? Type, string Value)> Properties { get; init; } = new();

        public void Write(StringBuilder xml, int id)
        {
            xml.Append($"  <object id=\"{id}\"");
            if (name.Length > 0) xml.Append($" name=\"{Esc(name)}\"");
            if (kind.Length > 0) xml.Append($" type=\"{Esc(kind)}\"");
            xml.Append($" x=\"{F(x)}\" y=\"{F(y)}\"");
            if (!IsPoint) xml.Append($" width=\"{Width}\" height=\"{Height}\"");
            bool point = IsPoint;
            // Only a rectangle without properties can close its tag at once. A point always needs
            // its child element, which is what marks it as a point.
            if (Properties.Count == 0 && !point)
            {
                xml.Append("/>\n");
                return;
            }
            xml.Append(">\n");
            if (Properties.Count > 0)
            {
                xml.Append("   <properties>\n");
                foreach (var p in Properties) Property(xml, "    ", p);
                xml.Append("   </properties>\n");
            }
            if (point) xml.Append("   <point/>\n");
            xml.Append("  </object>\n");
        }
    }

    /// <summary>The map's characters with the world around it: ground below and beside, air above.</summary>
    private sealed class Grid(LevelSource src)
    {
        public char this[int x, int y]
        {
            get
            {
                // The row is tested before the column, so the air above and the ground below also
                // stretch past the corners, and the side cases can index Rows[y] with a valid y.
                if (y < 0) return ' ';
                if (y >= src.Height) return '#';
                // Only '#' carries on past the side edges, so ground touching the border gets no
                // edge tile there. Ice or a slope in the border column sees air beyond it.
                if (x < 0) return src.Rows[y][0] == '#' ? '#' : ' ';
                if (x >= src.Width) return src.Rows[y][src.Width - 1] == '#' ? '#' : ' ';
                return src.Rows[y][x];
            }
        }

        /// <summary>
        /// Looks only at real map cells, never at the surroundings the indexer makes up, and gives
        /// an empty list when nothing matches.
        /// </summary>
        public List<(int X, int Y)> Find(char ch) => FindByColumn(c => c == ch);

        public List<(int X, int Y)> FindByColumn(char ch) => FindByColumn(c => c == ch);

        /// <summary>Cells left to right, and top down within a column.</summary>
        public List<(int X, int Y)> FindByColumn(Func<char, bool> match)
        {
            var list = new List<(int, int)>();
            for (int x = 0; x < src.Width; x++)
                for (int y = 0; y < src.Height; y++)
                    if (match(src.Rows[y][x])) list.Add((x, y));
            return list;
        }
    }
}
