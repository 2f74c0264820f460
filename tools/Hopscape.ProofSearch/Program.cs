using System.Diagnostics;
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game;
using Hopscape.Game.Tests.Level;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.ProofSearch;

/// <summary>
/// Finds, for each level, a run of key presses that reaches the flag pole with all three stars and without
/// losing a life, and writes it as assets/replays/N.replay. The runner bot plays the level; for each star it
/// missed (and each life it lost) the search tries short detours of held keys from the frames nearby, hands
/// the keys back to the bot afterwards, and keeps a detour when the whole run still clears, cleaner than before.
/// Seeded by the level number, so the same levels and rules give the same files.
/// usage: Hopscape.ProofSearch [N ...] [--out DIR] [--jobs J]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var levels = new List<int>();
        string? outDir = null;
        int jobs = Math.Max(1, Environment.ProcessorCount / 2);
        bool one = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": outDir = args[++i]; break;
                case "--jobs": jobs = int.Parse(args[++i]); break;
                case "--one": one = true; break;
                default:
                    if (!int.TryParse(args[i], out int n) || n < 1 || n > SceneNames.LastLevel)
                    {
                        Console.Error.WriteLine($"proof search: '{args[i]}' is not a level number 1-{SceneNames.LastLevel}");
                        return 2;
                    }
                    levels.Add(n);
                    break;
            }
        }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, SceneNames.LastLevel));
        outDir ??= Path.Combine(TestAssetsRoot(), "replays");
        Directory.CreateDirectory(outDir);

        if (one || levels.Count == 1)
        {
            int failed = 0;
            foreach (int level in levels) failed += Search.Level(level, outDir) ? 0 : 1;
            return failed == 0 ? 0 : 1;
        }
        // each level in a process of its own: the game's counters are process-wide
        var queue = new Queue<int>(levels);
        var running = new List<(int Level, Process Proc)>();
        var failures = new List<int>();
        string self = Environment.ProcessPath!;
        string dll = typeof(Program).Assembly.Location;
        while (queue.Count > 0 || running.Count > 0)
        {
            while (queue.Count > 0 && running.Count < jobs)
            {
                int level = queue.Dequeue();
                var psi = new ProcessStartInfo(self) { UseShellExecute = false };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "--one", "--out", outDir, level.ToString() }) psi.ArgumentList.Add(a);
                running.Add((level, Process.Start(psi)!));
            }
            Thread.Sleep(100);
            foreach (var r in running.Where(r => r.Proc.HasExited).ToList())
            {
                if (r.Proc.ExitCode != 0) failures.Add(r.Level);
                running.Remove(r);
            }
        }
        Console.WriteLine(failures.Count == 0
            ? $"proof search: {levels.Count} proofs written to {outDir}"
            : $"proof search: no three-star proof found for level(s) {string.Join(", ", failures.Order())}");
        return failures.Count == 0 ? 0 : 1;
    }

    private static string TestAssetsRoot() => PlayerWorld.Assets;
}

/// <summary>What one run of a plan did.</summary>
internal sealed class Outcome
{
    public List<int> Keys { get; } = new();
    public List<Vector2> Positions { get; } = new();
    public List<bool> Grounded { get; } = new();
    /// <summary>Frame each star was taken on, by star (index into the level's stars sorted by x); -1 for not taken.</summary>
    public int[] StarFrames { get; set; } = [-1, -1, -1];
    public int LifeLostFrame { get; set; } = -1;
    public int ClearFrame { get; set; } = -1;
    public bool Cleared => ClearFrame >= 0;
    public int Stars => StarFrames.Count(f => f >= 0);
    public bool Clean => Cleared && LifeLostFrame < 0;
    /// <summary>Closest the player came to the target star within the frames looked at.</summary>
    public float Nearest { get; set; } = float.MaxValue;
}

internal static class Search
{
    private const int MaxFrames = 60 * 300;

    public static bool Level(int level, string outDir)
    {
        var clock = Stopwatch.StartNew();
        string path = Path.Combine(PlayerWorld.Assets, "levels", SceneNames.Level(level) + ".tmx");
        var rng = new Random(level * 7919);
        var stars = StarsOf(path);
        var best = Run(path, stars, [], MaxFrames);
        int runs = 1;
        Console.WriteLine($"level {level}: the bot alone: cleared {best.Cleared}, stars {best.Stars}, life lost at {best.LifeLostFrame}");

        for (int round = 0; round < 8 && !(best.Clean && best.Stars == 3); round++)
        {
            // the earliest fault of the best run so far: a life lost, or a star passed by
            int lost = best.LifeLostFrame;
            int star = Enumerable.Range(0, 3).Where(s => best.StarFrames[s] < 0)
                .OrderBy(s => PassFrame(best, stars[s])).FirstOrDefault(-1);
            int starPass = star >= 0 ? PassFrame(best, stars[star]) : int.MaxValue;
            bool fixLife = lost >= 0 && (star < 0 || lost <= starPass);
            int focus = fixLife ? lost : starPass;
            if (!fixLife && star < 0) break;

            var found = fixLife ? FixLife(path, stars, best, lost, rng, ref runs) : TakeStar(path, stars, best, star, starPass, rng, ref runs);
            if (found == null)
            {
                Console.WriteLine($"level {level}: no detour found for {(fixLife ? $"the life lost at frame {lost}" : $"star {star} at {stars[star]}")}");
                break;
            }
            best = found;
            Console.WriteLine($"level {level}: now stars {best.Stars}, life lost at {best.LifeLostFrame}, cleared at frame {best.ClearFrame} ({runs} runs)");
        }

        bool ok = best.Clean && best.Stars == 3;
        if (!ok)
        {
            Console.WriteLine($"level {level}: FAILED after {runs} runs ({clock.Elapsed.TotalSeconds:0}s): stars {best.Stars}, life lost at {best.LifeLostFrame}, cleared {best.Cleared}");
            return false;
        }
        var frames = best.Keys.Take(best.ClearFrame + 1).Select(k => new InputFrame { HeldKeys = k }).ToList();
        var replay = new Replay(SceneNames.Level(level), Replay.HashOfFile(path), best.ClearFrame + 1, 3, ReplayResult.Cleared, Replay.Script(frames));
        // what proves the level is the file: read it back and play it once more as written
        string file = Path.Combine(outDir, $"{level}.replay");
        var check = RunScript(path, stars, Replay.Parse(replay.ToText(), file).Input(), best.ClearFrame + 1);
        if (!(check.Clean && check.Stars == 3))
        {
            Console.WriteLine($"level {level}: FAILED: the written presses do not replay the run (stars {check.Stars}, cleared {check.Cleared})");
            return false;
        }
        replay.Save(file);
        Console.WriteLine($"level {level}: proof written, {replay.Seconds:0.00}s of play, {runs} runs in {clock.Elapsed.TotalSeconds:0}s");
        return true;
    }

    /// <summary>Detours from shortly before the life was lost until one passes that place unhurt and the run
    /// still clears, cleaner.</summary>
    private static Outcome? FixLife(string path, Vector2[] stars, Outcome best, int lost, Random rng, ref int runs,
        int earliest = 0, Outcome? judge = null, int tries = 600)
    {
        for (int attempt = 0; attempt < tries; attempt++)
        {
            var d = Detour.Random(rng, Math.Max(earliest, lost - rng.Next(20, 200)));
            var prefix = best.Keys.Take(d.Start).Concat(d.Keys).ToList();
            var probe = Run(path, stars, prefix, Math.Max(lost, d.End) + 150);
            runs++;
            if (probe.LifeLostFrame >= 0 || Fell(probe)) continue;
            var full = Run(path, stars, prefix, MaxFrames);
            runs++;
            if (full.Cleared && Better(full, judge ?? best)) return full;
        }
        return null;
    }

    /// <summary>Where a run that took a star went wrong after it: the life lost, or where it got furthest.</summary>
    private static int TroubleFrame(Outcome o)
    {
        if (o.LifeLostFrame >= 0) return o.LifeLostFrame;
        int far = 0;
        for (int i = 1; i < o.Positions.Count; i++)
            if (o.Positions[i].X > o.Positions[far].X + 0.01f) far = i;
        return far + 30;
    }

    /// <summary>Climbs toward a star in stages, a beam of a few places at a time: each stage tries detours from
    /// the end of every place in the beam and keeps the few (in different cells) that end standing nearest the
    /// star, until one takes it and the bot, given the keys back, clears the level with no life lost.</summary>
    private static Outcome? TakeStar(string path, Vector2[] stars, Outcome best, int star, int pass, Random rng, ref int runs)
    {
        const int Beam = 6;
        var target = stars[star];
        // height still to climb weighs most: a place under the star is no nearer than a step on the way up
        // (standing under a star on high steps is no nearer than the first step, several cells to the side)
        float Score(Vector2 at) => 0.3f * MathF.Abs(at.X - target.X) + 3f * MathF.Max(0f, target.Y - at.Y) + 0.5f * MathF.Max(0f, at.Y - target.Y);
        var beam = new List<(List<int> Keys, float Score)> { (best.Keys.Take(Math.Max(0, pass - 150)).ToList(), float.MaxValue) };
        // runs that took the star but went wrong after it, for a second search from there
        var taken = new List<(List<int> Keys, Outcome Full)>();
        for (int stage = 0; stage < 10 && taken.Count < 3; stage++)
        {
            var found = new List<(List<int> Keys, float Score, (int, int) Cell)>();
            foreach (var (prefix, _) in beam)
            {
                int tries = stage == 0 ? 400 : 70;
                for (int attempt = 0; attempt < tries; attempt++)
                {
                    int from = stage == 0 ? prefix.Count + rng.Next(0, 240) : prefix.Count - rng.Next(0, 25);
                    from = Math.Clamp(from, 0, best.Keys.Count - 1);
                    var d = Detour.Random(rng, from);
                    // frames before the detour come from the place's keys, or from the bot's run beyond them
                    var keys = (d.Start <= prefix.Count ? prefix.Take(d.Start) : prefix.Concat(best.Keys.Skip(prefix.Count).Take(d.Start - prefix.Count))).Concat(d.Keys).ToList();
                    var probe = Run(path, stars, keys, d.End + 2, star);
                    runs++;
                    if (probe.LifeLostFrame >= 0) continue;
                    if (probe.StarFrames[star] >= 0)
                    {
                        var full = Run(path, stars, keys, MaxFrames);
                        runs++;
                        if (full.Cleared && Better(full, best)) return full;
                        if (full.StarFrames[star] >= 0 && taken.Count < 3) taken.Add((keys, full));
                        continue;
                    }
                    int last = probe.Positions.Count - 1;
                    if (last < 0 || !probe.Grounded[last]) continue;
                    var at = probe.Positions[last];
                    found.Add((keys, Score(at), ((int)MathF.Floor(at.X / 0.32f), (int)MathF.Floor(at.Y / 0.32f))));
                }
            }
            // the best few, one per cell, old places kept when nothing new beats them
            var next = found.GroupBy(f => f.Cell).Select(g => g.MinBy(f => f.Score))
                .Select(f => (f.Keys, f.Score)).Concat(stage == 0 ? [] : beam)
                .OrderBy(f => f.Score).Take(Beam).ToList();
            if (next.Count == 0) break;
            beam = next;
        }
        // the star can be had, but the bot does not get on from there: detours after it, until one does
        foreach (var (keys, full) in taken)
        {
            int trouble = TroubleFrame(full);
            if (trouble <= keys.Count) continue;
            var rescued = FixLife(path, stars, full, trouble, rng, ref runs, earliest: keys.Count, judge: best, tries: 300);
            if (rescued != null) return rescued;
        }
        return null;
    }

    /// <summary>The new run is cleaner: fewer lives lost first, then more stars.</summary>
    private static bool Better(Outcome a, Outcome b)
    {
        if (a.LifeLostFrame < 0 != b.LifeLostFrame < 0) return a.LifeLostFrame < 0;
        if (a.Stars != b.Stars) return a.Stars > b.Stars;
        return a.LifeLostFrame > b.LifeLostFrame;
    }

    private static bool Fell(Outcome o) => o.Positions.Count > 0 && o.Positions[^1].Y < -0.3f;

    /// <summary>The frame the run came nearest a star in x: where a detour for it should start.</summary>
    private static int PassFrame(Outcome o, Vector2 star)
    {
        int best = 0;
        float d = float.MaxValue;
        for (int i = 0; i < o.Positions.Count; i++)
        {
            float dx = MathF.Abs(o.Positions[i].X - star.X);
            if (dx < d) { d = dx; best = i; }
        }
        return best;
    }

    private static Vector2[] StarsOf(string path)
    {
        using var w = new PlayerWorld(path);
        w.Step(2);
        return w.Runtime.Scene.FindAllByTag(Tags.Star).Select(e => e.Position).OrderBy(p => p.X).ToArray();
    }

    /// <summary>Plays the fixed keys, then lets the bot drive, for at most <paramref name="frames"/> frames.</summary>
    private static Outcome Run(string path, Vector2[] stars, List<int> keys, int frames, int target = -1)
    {
        using var w = new PlayerWorld(path);
        var bot = new RunnerBot(w);
        var plan = new Plan(bot, keys);
        w.Script = plan;
        return Play(w, stars, plan.Keys, frames, target);
    }

    private static Outcome RunScript(string path, Vector2[] stars, IInputSource script, int frames)
    {
        using var w = new PlayerWorld(path);
        var keys = new List<int>();
        w.Script = new Recording(script, keys);
        return Play(w, stars, keys, frames, -1);
    }

    private static Outcome Play(PlayerWorld w, Vector2[] stars, List<int> keys, int frames, int target)
    {
        var o = new Outcome();
        int lives = -1, count = 0;
        for (int f = 0; f < frames && !Player.levelCleared; f++)
        {
            w.Step();
            var at = w.Runtime.Scene.FindComponent<Player>()?.Entity.Position ?? Vector2.Zero;
            o.Positions.Add(at);
            o.Grounded.Add(w.Runtime.Scene.FindComponent<Player>()?.controller?.collisions.below ?? false);
            // a fall into a pit restarts the level with its lives: it counts as a life lost all the same
            if (((lives >= 0 && Player.can < lives) || at.Y < -0.5f) && o.LifeLostFrame < 0) o.LifeLostFrame = f;
            lives = Player.can;
            if (Player.sayaçYıldız > count)
            {
                // the star taken is the one nearest the player
                int s = Enumerable.Range(0, stars.Length).Where(i => o.StarFrames[i] < 0).OrderBy(i => Vector2.Distance(stars[i], at)).FirstOrDefault(-1);
                if (s >= 0) o.StarFrames[s] = f;
                count = Player.sayaçYıldız;
            }
            if (target >= 0) o.Nearest = MathF.Min(o.Nearest, Vector2.Distance(stars[target], at));
            if (Player.levelCleared) o.ClearFrame = f;
            if (Player.gameOver) break;
        }
        o.Keys.AddRange(keys);
        return o;
    }

    /// <summary>Fixed keys for the first frames, then the bot (which watches every frame, so that it knows how
    /// things move when it takes over).</summary>
    private sealed class Plan(RunnerBot bot, List<int> fixedKeys) : IInputSource
    {
        public List<int> Keys { get; } = new();

        public void Read(long frame, ref InputFrame input)
        {
            var botFrame = new InputFrame();
            bot.Read(frame, ref botFrame);
            if (frame < fixedKeys.Count)
            {
                input.HeldKeys |= fixedKeys[(int)frame];
                if (frame == fixedKeys.Count - 1) bot.Resume();
            }
            else input.HeldKeys |= botFrame.HeldKeys;
            Keys.Add(input.HeldKeys);
        }
    }

    private sealed class Recording(IInputSource inner, List<int> keys) : IInputSource
    {
        public void Read(long frame, ref InputFrame input)
        {
            inner.Read(frame, ref input);
            keys.Add(input.HeldKeys);
        }
    }
}

/// <summary>A few seconds of held keys from a frame of a run: runs, stands and jumps of chosen lengths.</summary>
internal sealed class Detour
{
    private static readonly int L = 1 << (int)Key.Left, R = 1 << (int)Key.Right, J = 1 << (int)Key.Space;
    private static readonly int[] Moves = [0, L, R, R, R];

    private Detour(int start, List<(int Keys, int Frames)> steps)
    {
        Start = start;
        Steps = steps;
        Keys = steps.SelectMany(s => Enumerable.Repeat(s.Keys, s.Frames)).ToList();
    }

    public int Start { get; }
    public List<(int Keys, int Frames)> Steps { get; }
    public List<int> Keys { get; }
    public int End => Start + Keys.Count;

    public static Detour Random(Random rng, int start)
    {
        var steps = new List<(int, int)>();
        int n = rng.Next(1, 5);
        for (int i = 0; i < n; i++) steps.Add(Step(rng));
        return new Detour(start, steps);
    }

    private static (int, int) Step(Random rng)
    {
        int move = Moves[rng.Next(Moves.Length)];
        bool jump = rng.NextDouble() < 0.5;
        // a jump is a press: a frame with the key up before it
        return (move | (jump ? J : 0), jump ? rng.Next(3, 40) : rng.Next(1, 60));
    }

    public Detour Mutate(Random rng)
    {
        var steps = Steps.ToList();
        int start = Math.Max(0, Start + rng.Next(-12, 13));
        int i = rng.Next(steps.Count);
        switch (rng.Next(4))
        {
            case 0: steps[i] = (steps[i].Keys, Math.Max(1, steps[i].Frames + rng.Next(-8, 9))); break;
            case 1: steps[i] = Step(rng); break;
            case 2: if (steps.Count < 6) steps.Insert(i, Step(rng)); break;
            default: if (steps.Count > 1) steps.RemoveAt(i); break;
        }
        return new Detour(start, steps);
    }
}
