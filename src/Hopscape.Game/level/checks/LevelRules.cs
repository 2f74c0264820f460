using System.Globalization;
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>The level rules. Each adds every finding it has, not only the first.</summary>
public static class LevelRules
{
    /// <summary>Rows at the top of the map that the HUD's counters and icons cover.</summary>
    public const int HudRows = 2;
    /// <summary>How far from the player's start, in tiles, the first pit or hazard may be.</summary>
    public const int SafeStartTiles = 8;
    /// <summary>Where along the level's length (the map's width) checkpoints belong.</summary>
    public const float CheckpointFrom = 0.25f, CheckpointTo = 0.75f;

    /// <summary>How far from its checkpoint a restart place may be (the shipped ones are within a quarter unit).</summary>
    public const float RestartReach = 1.5f;
    /// <summary>More triggers than this with their centres in one cell make a cluster worth a warning.</summary>
    public const int DenseTriggersPerCell = 8;
    public const string DenseTriggersRule = "dense triggers";

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static void RunStatic(CheckedLevel level)
    {
        RequiredObjects(level);
        PickupsUnderHud(level);
        ObjectsInsideSolid(level);
        PatrolTracks(level);
        PlatformTracks(level);
        SafeStart(level);
        Checkpoints(level);
        PickupsInReach(level);
        DenseTriggers(level);
    }

    private static IEnumerable<Entity> Pickups(Scene scene) =>
        scene.Walk().Where(e => e.IsLive && (e.Get<Coin>() != null || e.Get<Star>() != null));

    private static string KindOf(Entity pickup) => pickup.Get<Star>() != null ? "star" : "coin";

    /// <summary>Union of the object's colliders (its own and its children's), or its point when it has none.</summary>
    private static Bounds BoundsOf(Entity e)
    {
        Bounds? b = null;
        foreach (var x in e.SelfAndDescendants())
            foreach (var c in x.Components)
                if (c is Collider col and not TilemapCollider && col.Enabled)
                    b = b is { } u ? u.Union(col.Bounds) : col.Bounds;
        return b ?? new Bounds(e.Position, e.Position);
    }

    // ---- a player, a flag pole, a camera, a kill zone under every pit ------------------------------------------

    private static void RequiredObjects(CheckedLevel level)
    {
        var scene = level.Scene;
        if (level.Player == null) level.Add("required", null, null, "has no player (an object of kind Player)");
        if (scene.FindComponent<BayrakDireği>() == null) level.Add("required", null, null, "has no flag pole (an object of kind FlagPole)");
        if (Camera.MainOf(scene) == null) level.Add("required", null, null, "has no camera (an object of kind MainCamera)");

        var g = level.Geometry;
        var catchers = scene.Walk()
            .Where(e => e.IsLive && (e.Tag == Tags.GameOver || e.Get<WaterArea>() != null))
            .Select(BoundsOf).ToList();
        foreach (var (from, to) in PitRuns(g))
        {
            // some catcher under each column of the pit (a kill zone or water below the lowest row)
            for (int c = from; c <= to; c++)
            {
                float x = (c + 0.5f) * g.CellSize;
                if (catchers.Any(b => b.Min.X <= x && x <= b.Max.X && b.Min.Y < g.CellSize)) continue;
                level.Add("kill zone", null, new Vector2(x, 0f),
                    $"the pit at columns {from}-{to} has no kill zone or water under column {c}: a fall there never ends the attempt");
                break;
            }
        }
    }

    /// <summary>Runs of columns with no ground at all, as (first, last) column.</summary>
    public static IEnumerable<(int From, int To)> PitRuns(LevelGeometry g)
    {
        int start = -1;
        for (int c = 0; c <= g.Columns; c++)
        {
            bool pit = c < g.Columns && g.IsPitColumn(c);
            if (pit && start < 0) start = c;
            else if (!pit && start >= 0)
            {
                yield return (start, c - 1);
                start = -1;
            }
        }
    }

    // ---- pickups under the HUD --------------------------------------------------------------------------------

    private static void PickupsUnderHud(CheckedLevel level)
    {
        foreach (var p in Pickups(level.Scene))
        {
            var m = level.ToMap(p.Position);
            if (m.Row < HudRows)
                level.Add("under the HUD", p, p.Position, $"a {KindOf(p)} in the top {HudRows} rows of the map is drawn under the HUD");
        }
    }

    // ---- objects inside solid tiles ------------------------------------------------------------------------------

    /// <summary>Whether the object takes part in play where it stands: it has a collider (so not a drifting cloud
    /// behind the rock, a camera, a music or save holder, the HUD or a backdrop), and it is not an area meant to
    /// overlap the ground (a kill zone, water, ice, a camera zone, the outer wall).</summary>
    private static bool IsPlacedThing(Entity e) =>
        e.Get<Tilemap>() == null && e.Get<Camera>() == null && e.Get<Canvas>() == null && e.Get<ParallaxBackground>() == null &&
        e.Get<OuterWalls>() == null && e.Get<WaterArea>() == null && e.Get<CameraChanger>() == null &&
        e.Tag is not (Tags.GameOver or Tags.IceGround) &&
        e.SelfAndDescendants().Any(x => x.Get<Collider>() != null);

    private static void ObjectsInsideSolid(CheckedLevel level)
    {
        var scene = level.Scene;
        // the tiles alone: a brick or springboard is solid itself and does not stand inside itself
        var g = level.Tiles;
        var placed = scene.Roots.Where(e => e.LevelObjectId > 0 && e.IsLive && IsPlacedThing(e))
            .Concat(Pickups(scene).Where(p => p.LevelObjectId == 0));
        var groundMask = scene.Runtime.Layers.MaskOf(LayerNames.Ground);
        foreach (var e in placed)
        {
            // the middle of what it collides with: an icicle or a blade hangs from a point on the ceiling's underside
            var p = BoundsOf(e).Center;
            int c = g.ColumnOf(p.X), r = g.RowOf(p.Y);
            if (g[c, r] != CellKind.Solid) continue;
            // a slope or half block fills only part of its cell: ask the collision world about the point itself
            if (g.ShapeAt(c, r) != TileShape.Full && scene.Physics.OverlapPoint(p, groundMask) is not TilemapCollider)
                continue;
            level.Add("inside solid", e, e.Position, "is placed inside solid tiles");
        }
    }

    // ---- patrol and platform tracks --------------------------------------------------------------------------

    private static void PatrolTracks(CheckedLevel level)
    {
        var g = level.Geometry;
        foreach (var enemy in level.Scene.FindComponents<EnemyManager>())
        {
            if (enemy.enemyType != 1 || !enemy.Entity.IsLive) continue;
            var e = enemy.Entity;
            var moved = enemy.collider?.Bounds ?? new Bounds(e.Position, e.Position);
            // where it was placed (it has walked for a frame since)
            var here = new Vector2(enemy.globalBackAndForthStartPos.X - enemy.backAndForthStartPos.X, enemy.globalBackAndForthStartPos.Y - enemy.backAndForthStartPos.Y);
            var box = Bounds.FromCenter(moved.Center - e.Position + here, moved.Size);
            var offset = box.Center - here;
            Vector2 from = new(enemy.globalBackAndForthStartPos.X, enemy.globalBackAndForthStartPos.Y);
            Vector2 to = new(enemy.globalBackAndForthEndPos.X, enemy.globalBackAndForthEndPos.Y);
            // the patrol moves one axis only; the other stays where the enemy stands
            if (enemy.backAndForthVertical) { from.X = here.X; to.X = here.X; }
            else { from.Y = here.Y; to.Y = here.Y; }

            // walls it overlaps where it stands are the designer's choice (a saw sunk into the floor): only cells
            // the patrol moves into count
            var placedIn = g.WallsUnder(box).ToHashSet();
            bool groundDone = !enemy.useGravity || enemy.backAndForthVertical;
            bool wallDone = false;
            float length = Vector2.Distance(from, to);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.04f));
            for (int i = 0; i <= steps && !(groundDone && wallDone); i++)
            {
                var at = Vector2.Lerp(from, to, i / (float)steps);
                var b = Bounds.FromCenter(at + offset, box.Size);
                if (!groundDone && !g.GroundBelow(new Vector2(b.Center.X, b.Min.Y), g.CellSize + 0.02f))
                {
                    level.Add("patrol track", e, here,
                        $"its patrol from x {F(from.X)} to x {F(to.X)} (EnemyManager.backAndForthEndPos {F(enemy.backAndForthEndPos.X)},{F(enemy.backAndForthEndPos.Y)}) leaves the ground at x {F(at.X)}");
                    groundDone = true;
                }
                if (!wallDone && g.WallUnder(b, placedIn) is { } wall)
                {
                    level.Add("patrol track", e, here, $"its patrol from x {F(from.X)},{F(from.Y)} to {F(to.X)},{F(to.Y)} runs into a wall at tile {wall.Column},{g.Rows - 1 - wall.Row}");
                    wallDone = true;
                }
            }
        }
    }

    private static void PlatformTracks(CheckedLevel level)
    {
        var g = level.Geometry;
        foreach (var platform in level.Scene.FindComponents<MovingPlatform>())
        {
            var e = platform.Entity;
            var points = platform.globalWaypoints;
            if (points.Length < 2 || !e.IsLive) continue; // a broken path is reported by the platform itself
            // the platform has moved for one frame: its path is in world terms already, and it was placed at
            // its first waypoint's offset from there
            var placed = new Vector2(points[0].X - platform.localWaypoints[0].X, points[0].Y - platform.localWaypoints[0].Y);
            var box = BoundsOf(e);
            var offset = box.Center - e.Position;
            var placedIn = g.WallsUnder(box).ToHashSet();
            int legs = platform.cyclic ? points.Length : points.Length - 1;
            for (int leg = 0; leg < legs; leg++)
            {
                var a = new Vector2(points[leg].X, points[leg].Y);
                var b = new Vector2(points[(leg + 1) % points.Length].X, points[(leg + 1) % points.Length].Y);
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.04f));
                for (int i = 0; i <= steps; i++)
                {
                    var at = Vector2.Lerp(a, b, i / (float)steps);
                    if (g.WallUnder(Bounds.FromCenter(at + offset, box.Size), placedIn) is { } wall)
                    {
                        level.Add("platform track", e, placed, $"its path (waypoint {leg} to {(leg + 1) % points.Length}) runs into a wall at tile {wall.Column},{g.Rows - 1 - wall.Row}");
                        leg = legs;
                        break;
                    }
                }
            }
        }
    }

    // ---- a safe start ---------------------------------------------------------------------------------------

    /// <summary>Whether the object hurts or ends the attempt by touching it, without being an enemy that walks.</summary>
    private static bool IsHazard(Entity e, int obstacleLayer) =>
        e.SelfAndDescendants().Any(x => x.Layer == obstacleLayer || x.Tag == Tags.Obstacles ||
            x.Get<WaterArea>() != null || x.Get<SwingingObject>() != null || x.Get<FallingObstacles>() != null ||
            x.Get<IceStalactite>() != null || x.Get<ToxicDropBase>() != null);

    private static void SafeStart(CheckedLevel level)
    {
        if (level.Player == null) return;
        var g = level.Geometry;
        var start = level.Player.Entity.Position;
        float reach = SafeStartTiles * g.CellSize;
        foreach (var (from, to) in PitRuns(g))
        {
            float x0 = from * g.CellSize, x1 = (to + 1) * g.CellSize;
            float d = start.X < x0 ? x0 - start.X : start.X > x1 ? start.X - x1 : 0f;
            if (d < reach)
                level.Add("safe start", null, new Vector2(x0, 0f), $"a pit (columns {from}-{to}) begins {F(d / g.CellSize)} tiles from the player's start; keep the first {SafeStartTiles} tiles safe");
        }
        int obstacle = level.Scene.Runtime.Layers.NumberOf(LayerNames.Obstacle);
        foreach (var e in level.Scene.Roots)
        {
            if (!e.IsLive || e.LevelObjectId == 0 || !IsHazard(e, obstacle)) continue;
            var b = BoundsOf(e);
            var nearest = Vector2.Clamp(start, b.Min, b.Max);
            float d = Vector2.Distance(start, nearest);
            if (d < reach)
                level.Add("safe start", e, e.Position, $"a hazard {F(d / g.CellSize)} tiles from the player's start; keep the first {SafeStartTiles} tiles safe");
        }
    }

    // ---- checkpoints ----------------------------------------------------------------------------------------

    private static void Checkpoints(CheckedLevel level)
    {
        var points = level.Scene.FindComponents<Checkpoint>().Where(c => c.Entity.IsLive).OrderBy(c => c.Entity.Position.X).ToList();
        if (points.Count == 0) return;
        // the level's length is the map's width: what the designer sees in the editor
        float length = level.Geometry.Width;
        foreach (var c in points)
        {
            float share = c.Entity.Position.X / length;
            if (share < CheckpointFrom || share > CheckpointTo)
                level.Add("checkpoint", c.Entity, c.Entity.Position,
                    $"stands at {share * 100:0} % of the level's length; checkpoints belong between {CheckpointFrom * 100:0} and {CheckpointTo * 100:0} %");
        }
        // a checkpoint placed from its template and left at number 0 stores nothing when touched, and one whose
        // restart place is elsewhere sends the player there; numbers must rise along the level, as a restart
        // from number k raises every flag up to k
        int last = 0;
        foreach (var c in points)
        {
            if (c.checkpointNo < 1)
                level.Add("checkpoint", c.Entity, c.Entity.Position, "has no number (checkpointNo 0): touching it stores no restart place");
            else if (c.checkpointNo <= last)
                level.Add("checkpoint", c.Entity, c.Entity.Position,
                    $"is number {c.checkpointNo}, not above number {last} to its left: numbers rise along the level");
            last = Math.Max(last, c.checkpointNo);
            float away = Vector2.Distance(c.playerPos, c.Entity.Position);
            if (away > RestartReach)
                level.Add("checkpoint", c.Entity, c.Entity.Position,
                    $"restarts the player at {F(c.playerPos.X)}, {F(c.playerPos.Y)} (playerPos), {F(away)} units from it");
        }
        var camera = Camera.MainOf(level.Scene);
        float view = 2f * (camera?.OrthographicSize ?? 1.8f) * Camera.Aspect;
        for (int i = 1; i < points.Count; i++)
        {
            float gap = points[i].Entity.Position.X - points[i - 1].Entity.Position.X;
            if (gap < view)
                level.Add("checkpoint", points[i].Entity, points[i].Entity.Position,
                    $"is {F(gap)} units from checkpoint '{points[i - 1].Entity.Name}', on one screen ({F(view)} wide) with it");
        }
    }

    // ---- pickups a jump can reach --------------------------------------------------------------------------------

    private static void PickupsInReach(CheckedLevel level)
    {
        if (level.Player == null) return;
        var jump = JumpReach.Of(level.Player);
        var g = level.Geometry;
        var platforms = PlatformSurfaces(level).ToList();
        // the furthest a fall from a high ledge can carry the player sideways within the map
        var longest = jump.LastTimeAt(-g.Rows * g.CellSize) ?? 0f;
        int span = (int)MathF.Ceiling(jump.RunSpeed * longest / g.CellSize) + 2;
        foreach (var p in Pickups(level.Scene))
        {
            var target = BoundsOf(p);
            int pc = g.ColumnOf(p.Position.X);
            bool reached = false;
            for (int c = pc - span; c <= pc + span && !reached; c++)
                for (int r = 0; r < g.Rows && !reached; r++)
                {
                    // a surface: ground with room above it to stand
                    if (!g.IsGround(c, r) || g[c, r + 1] == CellKind.Solid) continue;
                    reached = jump.Reaches(c * g.CellSize, (c + 1) * g.CellSize, (r + 1) * g.CellSize, target);
                }
            if (!reached) reached = platforms.Any(s => jump.Reaches(s.X0, s.X1, s.Top, target));
            if (!reached)
                level.Add("out of reach", p, p.Position,
                    $"no surface within a jump ({F(jump.Height)} high, {F(jump.Across)} across) lets the player touch this {KindOf(p)}");
        }
    }

    /// <summary>The top of each moving platform at points along its path, as standing spans.</summary>
    private static IEnumerable<(float X0, float X1, float Top)> PlatformSurfaces(CheckedLevel level)
    {
        foreach (var platform in level.Scene.FindComponents<MovingPlatform>())
        {
            var points = platform.globalWaypoints;
            if (points.Length == 0) continue;
            var box = BoundsOf(platform.Entity);
            var offset = box.Center - platform.Entity.Position;
            for (int leg = 0; leg < Math.Max(1, points.Length - 1); leg++)
            {
                var a = new Vector2(points[leg].X, points[leg].Y);
                var b = points.Length > 1 ? new Vector2(points[leg + 1].X, points[leg + 1].Y) : a;
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.16f));
                for (int i = 0; i <= steps; i++)
                {
                    var c = Vector2.Lerp(a, b, i / (float)steps) + offset;
                    yield return (c.X - box.Size.X / 2, c.X + box.Size.X / 2, c.Y + box.Size.Y / 2);
                }
            }
        }
    }

    // ---- dense clusters of triggers ----------------------------------------------------------------------------

    private static void DenseTriggers(CheckedLevel level)
    {
        var g = level.Geometry;
        var byCell = new Dictionary<(int, int), List<Collider>>();
        foreach (var c in level.Scene.FindComponents<Collider>())
        {
            if (!c.IsTrigger || !c.IsLiveAndEnabled) continue;
            var centre = c.Bounds.Center;
            var key = (g.ColumnOf(centre.X), g.RowOf(centre.Y));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<Collider>();
            list.Add(c);
        }
        // neighbouring dense cells make one cluster, reported once
        var dense = byCell.Where(kv => kv.Value.Count > DenseTriggersPerCell).Select(kv => kv.Key).ToHashSet();
        var seen = new HashSet<(int, int)>();
        foreach (var cell in dense.OrderBy(k => k.Item1).ThenBy(k => k.Item2))
        {
            if (!seen.Add(cell)) continue;
            var queue = new Queue<(int, int)>([cell]);
            int count = 0, cells = 0;
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                count += byCell[(x, y)].Count;
                cells++;
                foreach (var n in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    if (dense.Contains(n) && seen.Add(n)) queue.Enqueue(n);
            }
            var first = byCell[cell][0];
            level.Add(DenseTriggersRule, first.Entity, first.Bounds.Center,
                $"{count} triggers crowd {cells} cell(s) here (more than {DenseTriggersPerCell} in a cell): each frame tests them against each other, " +
                "so the level runs slowly (the checker does not run it to watch the start)",
                FindingSeverity.Warning);
        }
    }

    // ---- the start under watch ----------------------------------------------------------------------------

    /// <summary>Runs the level with no input for <paramref name="seconds"/> of game time and reports every enemy,
    /// obstacle or enemy shot that touches the player's box where it started.</summary>
    public static void WatchTheStart(CheckedLevel level, Runtime runtime, float seconds)
    {
        if (level.Player == null) return;
        var startBox = level.Player.collider?.Bounds ?? new Bounds(level.Player.Entity.Position, level.Player.Entity.Position);
        var layers = runtime.Layers;
        var harmful = layers.MaskOf(LayerNames.Enemy, LayerNames.Obstacle, LayerNames.EnemyProjectile);
        var reported = new HashSet<string>();
        double end = runtime.Clock.Time + seconds;
        // a cap in frames too, in case the level stops game time (a pause that never ends)
        for (int frame = 0; frame < (int)(seconds * 60) * 4 && runtime.Clock.Time < end; frame++)
        {
            runtime.Step();
            if (runtime.Scene != level.Scene) break; // the level reloaded or left: what follows is another scene
            foreach (var c in level.Scene.FindComponents<Collider>())
            {
                if (c is TilemapCollider || !c.IsLiveAndEnabled || !harmful.Contains(c.Entity.Layer)) continue;
                if (!c.Bounds.Overlaps(startBox)) continue;
                var owner = CheckedLevel.LevelObjectOf(c.Entity);
                string key = owner != null ? owner.LevelObjectId.ToString(CultureInfo.InvariantCulture) : c.Entity.Name;
                if (!reported.Add(key)) continue;
                float t = (float)(runtime.Clock.Time - (end - seconds));
                level.Add("safe start", owner ?? c.Entity, c.Entity.Position,
                    $"reaches the player's start {F(t)} s into the level while the player stands still (within {F(seconds)} s)");
            }
        }
    }
}
