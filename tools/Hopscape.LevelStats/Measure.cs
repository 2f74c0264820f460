using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game;
using Hopscape.Game.Tests.Level;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.LevelStats;

/// <summary>One level's row of the table.</summary>
public sealed class LevelRow
{
    public int Level { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public string Idea { get; set; } = "";
    public int Threats { get; set; }
    public double ThreatsPer100 { get; set; }
    public List<string> Secrets { get; set; } = new();
    public List<string> Stars { get; set; } = new();
    /// <summary>Empty when the proof replay exists and clears with three stars; otherwise why not.</summary>
    public string ProofProblem { get; set; } = "";
    /// <summary>The level file has changed since the proof was recorded (its hash differs).</summary>
    public bool ProofStale { get; set; }
    public double Seconds { get; set; }
    public int Gap { get; set; } = -1;
    public int Window { get; set; } = -1;
    public int WindowFrame { get; set; } = -1;
    public bool WindowCapped { get; set; }
    public int WindowUnsearched { get; set; }
    public int WindowRuns { get; set; }
    /// <summary>Jump presses the route fails without; only these are moved.</summary>
    public int PressesThatMatter { get; set; }
    public int Presses { get; set; }
    public int BotHits { get; set; } = -1;
    public string BotEnd { get; set; } = "";
    /// <summary>What the run figures were measured on: the proof, or the bot's run when there is no good proof.</summary>
    public string Route { get; set; } = "";
}

/// <summary>Plays a level headless through the game's own player world: the proof as written, variants of it
/// for the timing windows, and the runner bot alone.</summary>
public static class Measure
{
    /// <summary>Each object on an object layer of this name marks a secret area (a rectangle over it, named
    /// for what it is). The game builds such plain objects as empty entities, so the mark changes no play.</summary>
    public const string SecretsLayer = "Secrets";
    private const int BotFrames = 60 * 300;

    public static LevelRow Level(string levelPath, string? replayPath, int number, int cap, int budget)
    {
        var row = new LevelRow { Level = number };
        var map = TmxReader.LoadMap(levelPath, PlayerWorld.Assets);
        row.Width = map.Width;
        row.Height = map.Height;
        row.Idea = map.Properties.TryGetValue("idea", out var idea) ? idea.Value : "";
        foreach (var layer in map.Layers.OfType<TmxObjectLayer>().Where(l => l.Name == SecretsLayer))
            foreach (var o in layer.Objects)
                row.Secrets.Add(o.Name.Length > 0 ? o.Name : $"object {o.Id}");

        float cell = map.TileWidth / TmxSceneBuilder.PixelsPerUnit;
        LevelGeometry geometry;
        using (var w = new PlayerWorld(levelPath))
        {
            // a couple of frames run every start-up step, as the checker does
            w.Step(2);
            var scene = w.Runtime.Scene;
            geometry = LevelGeometry.FromScene(scene, map.Width, map.Height, cell);
            row.Threats = CountThreats(scene);
            row.ThreatsPer100 = row.Threats * 100.0 / map.Width;
            foreach (var star in scene.FindAllByTag(Tags.Star).Select(e => e.Position).OrderBy(p => p.X))
                row.Stars.Add($"{(int)MathF.Floor(star.X / cell)},{map.Height - 1 - (int)MathF.Floor(star.Y / cell)}");
        }

        var bot = BotRun(levelPath, out string end);
        row.BotHits = bot.Hits;
        row.BotEnd = end;

        List<int>? keys = null;
        Run? route = null;
        if (replayPath == null || !File.Exists(replayPath)) row.ProofProblem = "no proof replay";
        else
        {
            var replay = Replay.Load(replayPath);
            row.ProofStale = replay.LevelHash != Replay.HashOfFile(levelPath);
            keys = KeysOf(replay);
            route = Play(levelPath, keys, keys.Count + 60, hitsAllowed: 0);
            if (!route.Passes(0, 3))
                row.ProofProblem = $"{(row.ProofStale ? "the level changed since its proof, which " : "the proof ")}does not clear with three stars: {route.Why}";
        }
        int stars = 3, hits = 0;
        if (row.ProofProblem.Length > 0)
        {
            // no proof to measure: the bot's own run stands in, judged by what it did, and the table says so
            if (end != "cleared") return row;
            keys = bot.Keys;
            route = Play(levelPath, keys, keys.Count + 60, hitsAllowed: bot.Hits);
            (stars, hits) = (route.Stars, route.Hits);
            if (!route.Passes(hits, stars)) return row;
            row.Route = $"bot, {stars}★";
        }
        else row.Route = "proof";

        row.Seconds = (route!.ClearFrame + 1) * (double)GameClock.StepSeconds;
        row.Gap = Figures.WidestGap(route.Positions.Select(p => geometry.ColumnOf(p.X)).ToList(), route.Grounded, geometry.IsPitColumn);

        // a variant is judged over the route's length and a second more: moving a press must not slow the clear much
        int limit = route.ClearFrame + 61;
        var search = Figures.Windows(keys!, k => Play(levelPath, k, limit, hits).Passes(hits, stars), cap, budget);
        row.WindowRuns = search.Runs;
        row.WindowUnsearched = search.Unsearched;
        row.PressesThatMatter = search.Windows.Count;
        row.Presses = Figures.Presses(keys!).Count;
        if (search.Tightest is { } t)
        {
            row.Window = t.Frames;
            row.WindowFrame = t.Frame;
            // measured windows are never wider than the true ones, so the narrowest is exact unless its own
            // search stopped at the cap: then the true figure is at least that
            row.WindowCapped = t.Capped;
        }
        return row;
    }

    /// <summary>Enemies (anything with an enemy manager) and hazards (what hurts on touch, as the checker sees
    /// it), one per level object; the fall-out zone under the map is not counted.</summary>
    public static int CountThreats(Scene scene)
    {
        int obstacle = scene.Runtime.Layers.NumberOf(LayerNames.Obstacle);
        var owners = new HashSet<Entity>();
        foreach (var enemy in scene.FindComponents<EnemyManager>())
            owners.Add(CheckedLevel.LevelObjectOf(enemy.Entity) ?? enemy.Entity);
        foreach (var e in scene.Roots)
        {
            if (!e.IsLive || e.LevelObjectId == 0 || e.Tag == Tags.GameOver) continue;
            if (e.SelfAndDescendants().Any(x => x.Layer == obstacle || x.Tag == Tags.Obstacles ||
                    x.Get<SwingingObject>() != null || x.Get<FallingObstacles>() != null ||
                    x.Get<IceStalactite>() != null || x.Get<ToxicDropBase>() != null))
                owners.Add(e);
        }
        return owners.Count;
    }

    public static List<int> KeysOf(Replay replay)
    {
        var input = replay.Input();
        var keys = new List<int>((int)replay.Frames);
        for (long f = 0; f < replay.Frames; f++)
        {
            var frame = new InputFrame();
            input.Read(f, ref frame);
            keys.Add(frame.HeldKeys);
        }
        return keys;
    }

    public sealed class Run
    {
        public List<Vector2> Positions { get; } = new();
        public List<bool> Grounded { get; } = new();
        public int ClearFrame { get; set; } = -1;
        public int Stars { get; set; }
        public int Hits { get; set; }
        public string Why { get; set; } = "";
        public bool Passes(int hits, int stars) => ClearFrame >= 0 && Hits <= hits && Stars >= stars;
    }

    /// <summary>Plays the keys (then nothing) for at most <paramref name="frames"/> frames, stopping once the
    /// player has been hit more than <paramref name="hitsAllowed"/> times.</summary>
    public static Run Play(string levelPath, IReadOnlyList<int> keys, int frames, int hitsAllowed)
    {
        using var w = new PlayerWorld(levelPath);
        w.Script = new Keys(keys);
        var run = new Run();
        var hits = new HitCounter();
        for (int f = 0; f < frames; f++)
        {
            w.Step();
            var player = w.Runtime.Scene.FindComponent<Player>();
            var at = player?.Entity.Position ?? Vector2.Zero;
            run.Positions.Add(at);
            run.Grounded.Add(player?.controller?.collisions.below ?? false);
            run.Stars = Player.sayaçYıldız;
            if (hits.Count(w)) { run.Hits++; run.Why = $"hit at frame {f}, x {at.X:0.00} y {at.Y:0.00}"; if (run.Hits > hitsAllowed) return run; }
            if (Player.levelCleared) { run.ClearFrame = f; if (run.Stars < 3) run.Why = $"cleared with {run.Stars} stars"; return run; }
            // touching the fall-out zone ends the attempt at once: a hit too
            if (Player.gameOver) { run.Hits++; run.Why = $"the attempt was lost at frame {f}, x {at.X:0.00} y {at.Y:0.00}"; return run; }
        }
        run.Why = $"not cleared in {frames} frames (x {run.Positions.LastOrDefault().X:0.00})";
        return run;
    }

    /// <summary>A hit is a life lost, or a fall out of the level (which restarts it), counted once.</summary>
    private sealed class HitCounter
    {
        private int _lives = Player.can;
        private bool _below;

        public bool Count(PlayerWorld w)
        {
            bool under = w.Runtime.Scene.FindComponent<Player>()?.Entity.Position.Y < -0.5f;
            bool hit = Player.can < _lives || (under && !_below);
            _lives = Player.can;
            _below = under;
            return hit;
        }
    }

    /// <summary>The runner bot alone from the start: its keys, the hits it takes, and how its run ended.</summary>
    public static (List<int> Keys, int Hits) BotRun(string levelPath, out string end)
    {
        using var w = new PlayerWorld(levelPath);
        var keys = new List<int>();
        w.Script = new Recording(new RunnerBot(w), keys);
        var hits = new HitCounter();
        int count = 0;
        end = "stuck";
        for (int f = 0; f < BotFrames; f++)
        {
            w.Step();
            if (hits.Count(w)) count++;
            if (Player.levelCleared) { end = "cleared"; break; }
            if (Player.gameOver) { end = "game over"; count++; break; }
        }
        return (keys, count);
    }

    private sealed class Recording(IInputSource inner, List<int> keys) : IInputSource
    {
        public void Read(long frame, ref InputFrame input)
        {
            inner.Read(frame, ref input);
            keys.Add(input.HeldKeys);
        }
    }

    private sealed class Keys(IReadOnlyList<int> keys) : IInputSource
    {
        public void Read(long frame, ref InputFrame input)
        {
            if (frame < keys.Count) input.HeldKeys |= keys[(int)frame];
        }
    }
}
