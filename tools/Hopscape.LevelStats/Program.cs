/*
 * Reads the command line and takes one of three paths: a single map measured in this process, a
 * child mode that prints each level as a line of JSON, or a parent mode that gathers the
 * children's rows into one report. The parent runs its own executable again with --one and a level
 * number, so the options it passes and the JSON form of LevelRow must suit both ends. Report only
 * turns rows into text. It relies on the marks Measure leaves in a row: an empty Route for no run
 * figures, and -1 for a figure that was not obtained.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Hopscape.Engine;
using Hopscape.Game;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.LevelStats;

/// <summary>
/// Measures each level on its proof replay and prints a Markdown table and a summary per world.
/// usage: Hopscape.LevelStats [N ...] [--jobs J] [--cap FRAMES] [--budget RUNS]
///        Hopscape.LevelStats --map LEVEL.tmx [--proof RUN.replay]
/// Each level is measured in a process of its own (the game's counters are process-wide).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var levels = new List<int>();
        // Integer division gives 0 on one or two processors, so Math.Max keeps at least one job;
        // 16 processors give 5.
        int jobs = Math.Max(1, Environment.ProcessorCount / 3), cap = 12, budget = 300;
        bool one = false;
        string? mapPath = null, proofPath = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // The ++i takes the value and keeps the loop from reading it again as a level.
                    // An option left without its value indexes past the array, which the catch
                    // below turns into the usage text. Values under 1 are raised to 1.
                    case "--jobs": jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                    case "--cap": cap = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                    case "--budget": budget = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                    case "--one": one = true; break;
                    case "--map": mapPath = args[++i]; break;
                    case "--proof": proofPath = args[++i]; break;
                    default:
                        // Anything that is not a known option must be a level number. Repeats are
                        // kept, so a level named twice is measured twice and gets two rows.
                        if (!int.TryParse(args[i], out int n) || n < 1 || n > SceneNames.LastLevel)
                            throw new ArgumentException($"'{args[i]}' is not a level number 1-{SceneNames.LastLevel}");
                        levels.Add(n);
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine($"level stats: {ex.Message}\nusage: Hopscape.LevelStats [N ...] [--jobs J] [--cap FRAMES] [--budget RUNS]\n       Hopscape.LevelStats --map LEVEL.tmx [--proof RUN.replay] [--cap FRAMES] [--budget RUNS]");
            // Exit code 2 means the command line was not understood; 1 is kept for a map that
            // could not be measured.
            return 2;
        }
        // A map path wins over level numbers and --one, which are then ignored.
        if (mapPath != null)
        {
            // a level being made, measured on its own
            LevelRow row;
            // Level 0 stands for a map outside the campaign. Without a proof path the row records
            // "no proof replay" and the bot's run is tried instead.
            try { row = Measure.Level(mapPath, proofPath, 0, cap, budget); }
            catch (Exception ex) when (ex is FormatException or LevelFormatException or IOException or InvalidOperationException)
            {
                Console.Error.WriteLine($"level stats: {ex.Message}");
                return 1;
            }
            Console.Write(Report.Table([row]));
            return 0;
        }
        // This comes before the --one branch, so a bare --one also covers the whole campaign.
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, SceneNames.LastLevel));

        if (one)
        {
            foreach (int n in levels)
            {
                string level = Path.Combine(PlayerWorld.Assets, "levels", SceneNames.Level(n) + ".tmx");
                string replay = Path.Combine(PlayerWorld.Assets, "replays", SceneNames.Level(n) + ".replay");
                try
                {
                    // The serializer's default output has no line breaks, so each row is one line
                    // starting with a brace, the form RunAll searches for.
                    Console.WriteLine(JsonSerializer.Serialize(Measure.Level(level, replay, n, cap, budget)));
                }
                catch (Exception ex) when (ex is FormatException or LevelFormatException or IOException or InvalidOperationException)
                {
                    // a broken level or replay: one line naming it, and the other levels go on
                    Console.WriteLine(JsonSerializer.Serialize(new LevelRow { Level = n, ProofProblem = $"cannot be measured: {ex.Message}" }));
                }
            }
            // The exit code is 0 even when a level could not be measured, because the failure
            // travels inside its row.
            return 0;
        }

        var clock = Stopwatch.StartNew();
        var rows = RunAll(levels, jobs, cap, budget);
        Console.Write(Report.Table(rows));
        Console.WriteLine();
        Console.Write(Report.Summary(rows));
        Console.WriteLine();
        Console.WriteLine($"_Measured in {clock.Elapsed.TotalSeconds:0} s: timing windows moved each jump press that matters up to {cap} frames either way, at most {budget} runs per level._");
        return 0;
    }

    /// <summary>
    /// Keeps up to jobs children running and polls them until the queue and the running list are
    /// both empty. Children finish in any order, so the rows are sorted by level at the end.
    /// </summary>
    private static List<LevelRow> RunAll(List<int> levels, int jobs, int cap, int budget)
    {
        var rows = new List<LevelRow>();
        var queue = new Queue<int>(levels);
        var running = new List<(int Level, Process Proc, Task<string> Out)>();
        string self = Environment.ProcessPath!;
        string dll = typeof(Program).Assembly.Location;
        while (queue.Count > 0 || running.Count > 0)
        {
            while (queue.Count > 0 && running.Count < jobs)
            {
                int n = queue.Dequeue();
                var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
                // When the tool was started through the dotnet host, the process path is the host
                // itself, which needs the assembly as its first argument.
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "--one", "--cap", cap.ToString(CultureInfo.InvariantCulture), "--budget", budget.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                // Reading starts at once: a child that filled the output pipe with nobody reading
                // would block and never exit.
                running.Add((n, p, p.StandardOutput.ReadToEndAsync()));
            }
            Thread.Sleep(50);
            // ToList takes a snapshot, since the body removes entries from the list being
            // filtered.
            foreach (var r in running.Where(r => r.Proc.HasExited).ToList())
            {
                running.Remove(r);
                // Taking the last line that opens with a brace skips other text a child may print.
                // A carriage return left at its end is plain white space to the JSON reader.
                var line = r.Out.Result.Split('\n').LastOrDefault(l => l.StartsWith('{'));
                var row = line == null ? null : JsonSerializer.Deserialize<LevelRow>(line);
                // A child that printed no row still gets one, with an empty Route, so the level
                // shows up in the table and in the count of those not measured.
                rows.Add(row ?? new LevelRow { Level = r.Level, ProofProblem = $"its measuring process failed (exit code {r.Proc.ExitCode})" });
                Console.Error.WriteLine($"level {r.Level} measured");
            }
        }
        return rows.OrderBy(r => r.Level).ToList();
    }
}

/// <summary>The Markdown the tool prints.</summary>
public static class Report
{
    private static string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    public static string Table(IReadOnlyList<LevelRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| level | size (tiles) | run (s) | measured on | idea | threats / 100 tiles | widest gap (tiles) | tightest window (frames) | bot's hits | secrets | stars (column,row) |");
        sb.AppendLine("|---:|---|---:|---|---|---:|---:|---:|---|---|---|");
        foreach (var r in rows)
        {
            // The first cell carries the opening bar and the last is followed by the closing one;
            // Join supplies those between. The "measured on" cell has three forms: "proof", "bot,
            // 2★ (no proof replay)", or "– (no proof replay; the bot: game over)". Bars in an idea
            // are escaped, or they would split the cell.
            sb.AppendLine(string.Join(" | ",
                $"| {r.Level}",
                $"{r.Width} × {r.Height}",
                r.Route.Length > 0 ? F(r.Seconds, "0.00") : "–",
                r.ProofProblem.Length == 0 ? r.Route : r.Route.Length > 0 ? $"{r.Route} ({r.ProofProblem})" : $"– ({r.ProofProblem}; the bot: {r.BotEnd})",
                r.Idea.Length > 0 ? r.Idea.Replace("|", "\\|") : "–",
                F(r.ThreatsPer100) + $" ({r.Threats})",
                r.Gap >= 0 ? r.Gap.ToString(CultureInfo.InvariantCulture) : "–",
                WindowText(r),
                r.BotHits < 0 ? "–" : r.BotEnd == "cleared" ? $"{r.BotHits}" : $"{r.BotHits} ({r.BotEnd})",
                r.Secrets.Count > 0 ? string.Join(", ", r.Secrets) : "none marked",
                string.Join(" ", r.Stars)) + " |");
        }
        return sb.ToString();
    }

    private static string WindowText(LevelRow r)
    {
        if (r.Route.Length == 0) return "–";
        // Window stays -1 when the search added no window.
        string s = r.Window < 0 ? "no press matters" : $"{r.Window} (frame {r.WindowFrame}; {r.PressesThatMatter} of {r.Presses} presses matter)";
        // With a cap of 12, a press that moves 12 frames earlier and 3 later gives 12 + 3 + 1 =
        // 16, shown as "≥ 16" because the search stopped at the cap.
        if (r.WindowCapped) s = "≥ " + s;
        if (r.WindowUnsearched > 0) s += $", {r.WindowUnsearched} presses unsearched";
        return s;
    }

    public static string Summary(IReadOnlyList<LevelRow> rows)
    {
        var sb = new StringBuilder();
        var measured = rows.Where(r => r.Route.Length > 0).ToList();
        int proofs = measured.Count(r => r.Route == "proof");
        var seconds = measured.Select(r => r.Seconds).ToList();
        // DefaultIfEmpty supplies a 0, as Min and Max throw on an empty list; Median returns 0 by
        // itself.
        sb.AppendLine($"**Campaign:** {rows.Count} levels, {proofs} measured on their proof and {measured.Count - proofs} on the bot's run (no good proof), " +
                      $"{rows.Count - measured.Count} not measured. Over the measured: {F(seconds.Sum() / 60, "0.0")} minutes of play, median {F(Median(seconds), "0.0")} s " +
                      $"(min {F(seconds.DefaultIfEmpty().Min(), "0.0")}, max {F(seconds.DefaultIfEmpty().Max(), "0.0")}). " +
                      $"{rows.Count(r => r.Idea.Length > 0)} levels name an idea, {rows.Count(r => r.Secrets.Count > 0)} mark a secret.");
        var onProof = measured.Where(r => r.Route == "proof").Select(r => r.Seconds).ToList();
        // Min and Max have no default here, so the paragraph is printed only when a proof was
        // measured.
        if (onProof.Count > 0)
            sb.AppendLine().AppendLine($"On the {onProof.Count} proofs alone: {F(onProof.Sum() / 60, "0.0")} minutes of clean play, median {F(Median(onProof), "0.0")} s " +
                                       $"(min {F(onProof.Min(), "0.0")}, max {F(onProof.Max(), "0.0")}).");
        sb.AppendLine();
        sb.AppendLine("| world | levels | on proof / on bot | play (min) | median run (s) | threats / 100 tiles, by level | widest gap, by level | tightest window, by level | bot's hits, by level |");
        sb.AppendLine("|---|---|---|---:|---:|---|---|---|---|");
        string[] names = ["Jungle", "Winter", "Night"];
        for (int world = 0; world * SceneNames.LevelsPerWorld < SceneNames.LastLevel; world++)
        {
            // If a world had 10 levels, world 1 would cover 11 to 20.
            int first = world * SceneNames.LevelsPerWorld + 1, last = first + SceneNames.LevelsPerWorld - 1;
            var inWorld = rows.Where(r => r.Level >= first && r.Level <= last).ToList();
            if (inWorld.Count == 0) continue;
            // Play time and median use only levels with a run, while the curves below use all rows
            // of the world, so a level without a figure holds its place with a dash.
            var p = inWorld.Where(r => r.Route.Length > 0).ToList();
            string Curve(Func<LevelRow, string> f) => string.Join(" ", inWorld.Select(f));
            sb.AppendLine(string.Join(" | ",
                $"| {(world < names.Length ? names[world] : $"world {world + 1}")}",
                $"{first}–{last}",
                $"{p.Count(r => r.Route == "proof")} / {p.Count(r => r.Route != "proof")}",
                F(p.Sum(r => r.Seconds) / 60, "0.0"),
                F(Median(p.Select(r => r.Seconds)), "0.0"),
                Curve(r => F(r.ThreatsPer100)),
                Curve(r => r.Gap >= 0 ? $"{r.Gap}" : "–"),
                Curve(r => r.Window >= 0 ? $"{r.Window}" : "–"),
                Curve(r => r.BotHits >= 0 ? $"{r.BotHits}" + (r.BotEnd == "cleared" ? "" : "*") : "–")) + " |");
        }
        sb.AppendLine();
        sb.AppendLine("Run figures of a level with neither a good proof nor a bot's clear are left out (–). `*` after the bot's hits: the bot did not clear the level.");
        return sb.ToString();
    }

    /// <summary>
    /// Sorts a copy, then takes the middle value, or the mean of the middle two: 10, 20, 30, 60
    /// gives (20 + 30) / 2 = 25. An empty input gives 0.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return 0;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
