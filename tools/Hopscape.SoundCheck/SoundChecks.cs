/*
 * Judges the recorded runs by looking up events in the game's log, turning their times into
 * recording positions and measuring the sound there. All goes through the groups in a fixed order
 * and skips those whose runs are absent; each group reports through Check, which keeps the lines,
 * the counts and the failed groups. The order matters: Effects measures the sound server's delay
 * into _latency, and Volumes and Unbroken shift their windows by it, falling back to 0.1 s if it
 * was not measured. EffectWindows tells the quiet and click checks where effects may sound, so
 * that they measure only outside them.
 */
namespace Hopscape.SoundCheck;

/// <summary>The checks made from the recordings, each against a stated figure; every line says what was measured.</summary>
public sealed class SoundChecks(string root, Dictionary<string, RunResult> runs)
{
    /// <summary>Two frames at 60 frames a second: how far an effect may stray from when its frame played it.</summary>
    public const double TwoFrames = 2.0 / 60.0;
    /// <summary>
    /// In seconds, and still a pass when met exactly, as is LargestStep, which is a share of full
    /// scale. Silent is an RMS that a quiet stretch must stay under.
    /// </summary>
    public const double LongestDropout = 0.010;
    public const double LargestStep = 0.5;
    public const double Silent = 0.0005;

    /// <summary>How long after the sound switch the sound may still be heard: what the sound server and the
    /// device buffered before it (on a busy machine the server lets its buffer grow).</summary>
    public const double SwitchTail = 0.3;

    private static readonly string[] TimedEffects = { "coin", "jump", "enemy_death", "checkpoint" };
    /// <summary>
    /// Lacks enemy_death, which sounds through the music bus and would therefore not follow the
    /// effects volume.
    /// </summary>
    private static readonly string[] EffectsBus = { "coin", "jump", "checkpoint" };

    public List<string> Lines { get; } = new();
    public int Failed { get; private set; }
    public int Count { get; private set; }

    /// <summary>The groups of checks that had a failure, and the runs each group is measured on.</summary>
    public HashSet<string> FailedGroups { get; } = new();

    /// <summary>
    /// Every group named in All needs an entry here: Needs looks it up outside the try, so a
    /// missing key would stop all the checks instead of failing one.
    /// </summary>
    public static readonly Dictionary<string, string[]> RunsOf = new()
    {
        ["menu"] = new[] { "menu" },
        ["effects"] = new[] { "effects" },
        ["volumes"] = new[] { "effects", "music50", "effects50" },
        ["game over"] = new[] { "gameover" },
        ["long"] = new[] { "long" },
        ["slow"] = new[] { "slow" },
    };

    private string _group = "";

    private void Check(string what, string measured, bool pass)
    {
        Count++;
        if (!pass) { Failed++; FailedGroups.Add(_group); }
        Lines.Add($"  {(pass ? "ok  " : "FAIL")} {what}: {measured}");
    }

    /// <summary>
    /// Null means every group. A group left out, or one whose runs are missing, adds no line and
    /// counts as neither passed nor failed.
    /// </summary>
    public void All(IReadOnlySet<string>? groups = null)
    {
        foreach (var (what, action) in new (string, Action)[]
                 {
                     ("menu", Menu), ("effects", Effects), ("volumes", Volumes), ("game over", GameOver),
                     ("long", () => Unbroken("long")), ("slow", () => Unbroken("slow")),
                 })
        {
            if (!Needs(what) || (groups != null && !groups.Contains(what))) continue;
            _group = what;
            Lines.Add($"{what}:");
            // A missing log event or an empty list surfaces as one of these exceptions and becomes
            // a single failed check under the group's name. Checks made before it keep their
            // results, the rest of the group is dropped, and the next group still runs.
            try { action(); }
            catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or InvalidDataException)
            {
                Check(what, "could not be measured: " + ex.Message, false);
            }
        }
    }

    private bool Needs(string what) => RunsOf[what].All(runs.ContainsKey);

    private static SoundEvent Find(RunResult r, Func<SoundEvent, bool> match, string what) =>
        r.Log.FirstOrDefault(match) ?? throw new InvalidOperationException($"{r.Plan.Name}: the sound log has no {what}");

    private static bool IsLevelScene(SoundEvent e) => e.What == "scene" && e.Words[0] is not ("Entry" or "Map" or "PreScene");

    /// <summary>
    /// A clip without a file counts as 0 s, and that is cached too; its window in EffectWindows
    /// then consists of the margins alone.
    /// </summary>
    private double ClipSeconds(string clip)
    {
        if (!_clipSeconds.TryGetValue(clip, out double s))
        {
            string path = Path.Combine(root, "assets", "sounds", clip + ".wav");
            s = File.Exists(path) ? Recording.Load(path).Seconds : 0;
            _clipSeconds[clip] = s;
        }
        return s;
    }

    // ---- menu, map and the start of a level -------------------------------------------------------------

    private void Menu()
    {
        var r = runs["menu"];
        var rec = r.Recording;
        var entry = Find(r, e => e.What == "scene" && e.Words[0] == "Entry", "main menu");
        var map = Find(r, e => e.What == "scene" && e.Words[0] == "Map", "level select");
        var level = Find(r, IsLevelScene, "level");
        double audible = rec.FirstAudible(r.At(entry.Time)) ?? throw new InvalidOperationException("menu: nothing was heard");
        double delay = audible - r.At(entry.Time);
        Check("the menu music starts", $"{delay * 1000:0} ms after the main menu opens ({(audible - r.At(r.Launched)):0.00} s after launch; limit 1 s)", delay <= 1.0);

        // Music started before the level scene, in log order: the first entry is expected to be
        // the menu tune and the last the one playing when the map is left.
        var menuPlays = r.Log.Where(e => e.What == "play" && e.Bus == "Music" && e.Time < level.Time).ToList();
        var lastMenuVoice = menuPlays.Last();
        var stop = Find(r, e => e.What == "stop" && e.Voice == lastMenuVoice.Voice, "stop of the map tune");
        // Starts 50 ms after the first audible sound and ends at the logged stop. The server's
        // delay makes the sound outlast that moment, so the fall into silence after the stop stays
        // outside.
        var (gap, gapAt) = rec.LongestSilence(audible + 0.05, r.At(stop.Time));
        Check("the menu music carries on into the level select", $"longest silence {gap * 1000:0.0} ms from the first note to leaving the map, at {gapAt:0.00} s (map opened at {r.At(map.Time):0.00} s; limit 10 ms)", gap <= LongestDropout);

        bool oneMenuTune = menuPlays.Count(e => e.Clip == "menu") == 1;
        var mapTune = menuPlays.FirstOrDefault(e => e.Time >= map.Time);
        var menuStop = r.Log.FirstOrDefault(e => e.What == "stop" && e.Voice == menuPlays[0].Voice);
        // Counts frames from the stop of the first voice to the first music started on the map. A
        // stop at frame 300 and a start at 301 pass; a start at 302 does not.
        bool handOver = mapTune != null && menuStop != null && mapTune.Frame - menuStop.Frame <= 1;
        Check("one music object through both scenes", $"menu tune started {menuPlays.Count(e => e.Clip == "menu")} time(s); the world's tune took over {(handOver ? $"{mapTune!.Frame - menuStop!.Frame} frame(s) after the menu tune" : "not at all")}", oneMenuTune && handOver);

        // A voice is left over unless the log stops it no later than one frame after the level
        // scene's own frame.
        var leftOver = menuPlays.Where(p => !r.Log.Any(e => e.What == "stop" && e.Voice == p.Voice && e.Frame <= level.Frame + 1)).ToList();
        Check("the menu music is gone in the level", leftOver.Count == 0 ? "every menu voice stopped by the level's first frame" : $"still playing: {string.Join(", ", leftOver.Select(p => p.Clip))}", leftOver.Count == 0);

        var levelTune = Find(r, e => e.What == "play" && e.Bus == "Music" && e.Time >= level.Time && e.Clip.StartsWith("level_"), "level tune");
        double startIn = levelTune.Time - level.Time;
        // If nothing is audible this becomes NaN, which fails the comparison below, so silence
        // gives a failed check and not an exception.
        double heard = (rec.FirstAudible(r.At(levelTune.Time)) ?? double.NaN) - r.At(levelTune.Time);
        Check("the level music starts with Go", $"started {startIn * 1000:0} ms into the level (frame {levelTune.Frame - level.Frame}), heard {heard * 1000:0} ms later (limits 100 ms, 250 ms)", startIn <= 0.1 && heard <= 0.25);
    }

    // ---- effects on time, pause, the sound switch, the flag pole -------------------------------------

    private double _latency = double.NaN;

    private void Effects()
    {
        var r = runs["effects"];
        var rec = r.Recording;
        var timed = r.Log.Where(e => e.What == "play" && TimedEffects.Contains(e.Clip)).ToList();
        var lat = new List<(string Clip, double Latency)>();
        foreach (var e in timed)
        {
            double at = r.At(e.Time);
            var clip = Recording.Load(Path.Combine(root, "assets", "sounds", e.Clip + ".wav")).Mono;
            // Searches from 20 ms before the logged moment to 300 ms after it. Only matches of 0.5
            // or better enter the list, so a bad match cannot distort the measured delay.
            var (onset, match) = rec.Locate(clip, at - 0.02, at + 0.3);
            bool heard = match >= 0.5;
            Check($"{e.Clip} heard (frame {e.Frame})", $"found {1000 * (onset - at):0} ms after its frame, correlation {match:0.00} (limit 0.5)", heard);
            if (heard) lat.Add((e.Clip, onset - at));
        }
        // The loop above checks only what the log contains, so an effect that was never played
        // would otherwise go unnoticed.
        foreach (var clip in TimedEffects)
            if (!timed.Any(e => e.Clip == clip)) Check($"{clip} played", "the walk never played it", false);
        if (lat.Count > 0)
        {
            // The delay common to all effects is accepted and only the spread around it is judged.
            // Latencies of 40, 42, 44 and 80 ms give a median of 43 ms and a worst deviation of 37
            // ms, over the limit of 33.3 ms.
            _latency = Median(lat.Select(l => l.Latency));
            double worst = lat.Max(l => Math.Abs(l.Latency - _latency));
            Check("effects on their frames", $"the sound server's delay is {_latency * 1000:0} ms; each effect within {worst * 1000:0.0} ms of it (limit {TwoFrames * 1000:0.0} ms, two frames)", worst <= TwoFrames);
        }

        var tune = Find(r, e => e.What == "play" && e.Bus == "Music" && e.Clip.StartsWith("level_"), "level tune");
        // The first two volume changes of the level tune are taken as pause and resume. The
        // windows below rely on the run's order: tune, coin, pause, sound off, sound on, resume,
        // flag pole.
        var vols = r.Log.Where(e => e.What == "volume" && e.Voice == tune.Voice).ToList();
        if (vols.Count < 2) throw new InvalidOperationException("effects: the pause and the resume changed no music volume");
        var pause = vols[0];
        var resume = vols[1];
        var mute = Find(r, e => e.What == "mute", "sound switch off");
        var unmute = Find(r, e => e.What == "unmute", "sound switch on");
        var coin = Find(r, e => e.What == "play" && e.Clip == "coin", "coin");
        var flag = Find(r, e => e.What == "play" && e.Clip == "flag_pole", "flag pole");
        double L = double.IsNaN(_latency) ? 0.1 : _latency;

        // Each window is moved by L because the recording hears an event later than the log notes
        // it. The starts are set well after the change they follow, and this one ends 20 ms before
        // the coin to keep the coin out.
        double before = rec.Rms(r.At(tune.Time) + 0.7 + L, r.At(coin.Time) - 0.02 + L);
        double paused = rec.Rms(r.At(pause.Time) + 0.25 + L, r.At(mute.Time) + L);
        double resumed = rec.Rms(r.At(resume.Time) + 0.25 + L, r.At(flag.Time) + L);
        // The comparison is with the level after resume: 0.02 against 0.08 gives 0.25. If nothing
        // was heard after resume the ratio is infinite or NaN, and neither falls within the
        // limits.
        Check("pause lowers the music to a quarter", $"{paused / resumed:0.000} of its level after resume ({paused:0.0000} against {resumed:0.0000} RMS; limits 0.19–0.32)", paused / resumed is >= 0.19 and <= 0.32);
        Check("resume brings it back", $"{resumed / before:0.00} of its level before the pause (limits 0.8–1.25)", resumed / before is >= 0.8 and <= 1.25);
        // what the device had already mixed plays out first: silence is asked from SwitchTail after the switch, and
        // up to 100 ms before it is switched on again (the logged moment of the switch-on can come a frame after the
        // device has already let the music through, which once put 20 ms of music inside the quiet stretch)
        double off = rec.Rms(r.At(mute.Time) + SwitchTail + L, r.At(unmute.Time) + L - 0.1);
        Check("the sound switch silences everything", $"RMS {off:0.000000} from {SwitchTail * 1000:0} ms after it is switched off to 100 ms before it is on again (limit {Silent})", off < Silent);
        // The game is still paused here, so the expected level is again the quarter and not the
        // full one.
        double back = rec.Rms(r.At(unmute.Time) + 0.2 + L, r.At(resume.Time) + L);
        Check("the sound switch on brings the paused music back", $"{back / resumed:0.000} of full (still paused; limits 0.19–0.32)", back / resumed is >= 0.19 and <= 0.32);

        var stop = r.Log.FirstOrDefault(e => e.What == "stop" && e.Voice == tune.Voice);
        Check("the level music stops at the flag pole", stop == null ? "never stopped" : $"stopped {stop.Frame - flag.Frame} frame(s) after the flag pole", stop != null && stop.Frame - flag.Frame <= 1);
        QuietAfter(r, flag.Time, rec.Seconds - 0.1, "after the flag pole");
    }

    /// <summary>From a moment to the next scene (or the end), nothing is heard but the effects the log played.</summary>
    private void QuietAfter(RunResult r, double from, double toRecording, string what)
    {
        var next = r.Log.FirstOrDefault(e => e.What == "scene" && e.Time > from);
        double end = next != null ? r.At(next.Time) : toRecording;
        var busy = EffectWindows(r).Where(b => b.To > r.At(from) && b.From < end).ToList();
        // the sound server's delay (up to 100 ms allowed) lets the last of the music through after its stop
        double t = r.At(from) + 0.15, loudest = 0, quietSeconds = 0;
        while (t < end)
        {
            double step = 0.05;
            // A slice counts as covered as soon as it overlaps an effect's window at all; merely
            // touching its edge is no overlap. Covered slices are skipped whole, adding neither
            // loudness nor quiet time.
            bool covered = busy.Any(b => t + step > b.From && t < b.To);
            if (!covered)
            {
                loudest = Math.Max(loudest, r.Recording.Rms(t, t + step));
                quietSeconds += step;
            }
            t += step;
        }
        // Half a second must really have been measured. Without that demand a stretch filled with
        // effects would pass, as loudest would still be 0.
        Check($"silent {what} until the next scene", $"loudest 50 ms outside the effects RMS {loudest:0.000000} over {quietSeconds:0.0} s (limit {Silent})", loudest < Silent && quietSeconds >= 0.5);
    }

    // ---- the volume settings -------------------------------------------------------------------------

    private void Volumes()
    {
        // The effects run is the reference for full volume. Its measured delay is applied to the
        // other two runs as well.
        var full = runs["effects"];
        double L = double.IsNaN(_latency) ? 0.1 : _latency;
        double MusicOnly(RunResult r)
        {
            var tune = Find(r, e => e.What == "play" && e.Bus == "Music" && e.Clip.StartsWith("level_"), "level tune");
            var coin = Find(r, e => e.What == "play" && e.Clip == "coin", "coin");
            double a = r.At(tune.Time) + 0.7 + L, z = r.At(coin.Time) - 0.02 + L;
            // At most 1.2 s, starting at the same distance from the tune's start in each run, so
            // that the ratios compare the same passage.
            return r.Recording.Rms(a, Math.Min(z, a + 1.2));
        }
        // an effect's own level: the power it adds over the music just before it
        double EffectLevel(RunResult r, string clip)
        {
            var e = Find(r, x => x.What == "play" && x.Clip == clip, clip);
            double at = r.At(e.Time) + L;
            // The powers of unrelated sounds add, so the music's share can be subtracted. An RMS
            // of 0.13 with the effect and 0.05 before it leaves √(0.0169 − 0.0025) = 0.12. The Max
            // below keeps a negative difference from turning into NaN.
            double with = Math.Pow(r.Recording.Rms(at, at + 0.08), 2), without = Math.Pow(r.Recording.Rms(at - 0.2, at - 0.01), 2);
            return Math.Sqrt(Math.Max(0, with - without));
        }
        double baseMusic = MusicOnly(full);
        foreach (var (name, music, effects) in new[] { ("music50", 0.5, 1.0), ("effects50", 1.0, 0.5) })
        {
            var r = runs[name];
            double m = MusicOnly(r) / baseMusic;
            var ratios = EffectsBus.Select(c => EffectLevel(r, c) / EffectLevel(full, c)).ToList();
            // The median keeps one effect that was measured badly from deciding the result. The
            // stomp is only reported and takes no part in the pass condition.
            double fx = Median(ratios);
            double stomp = EffectLevel(r, "enemy_death") / EffectLevel(full, "enemy_death");
            // The limits are relative to the expected value: 0.5 allows 0.44 to 0.56 here, and
            // 0.40 to 0.60 for the effects bus below.
            Check($"{name}: the music bus", $"{m:0.000} of full (expected {music}, limits ±12 %); the stomp, played through the music, {stomp:0.00}", Math.Abs(m / music - 1) <= 0.12);
            Check($"{name}: the effects bus", $"{fx:0.000} of full (expected {effects}, limits ±20 %; jump, coin, checkpoint {string.Join(", ", ratios.Select(x => x.ToString("0.00")))})", Math.Abs(fx / effects - 1) <= 0.2);
        }
    }

    // ---- game over -----------------------------------------------------------------------------------

    private void GameOver()
    {
        var r = runs["gameover"];
        var tune = Find(r, e => e.What == "play" && e.Bus == "Music" && e.Clip.StartsWith("level_"), "level tune");
        var stop = Find(r, e => e.What == "stop" && e.Voice == tune.Voice, "stop of the level tune at game over");
        // The first scene after the stop is taken as the restart. QuietAfter finds the same event
        // and ends its search there; the recording's end serves only if no scene follows.
        var restart = r.Log.FirstOrDefault(e => e.What == "scene" && e.Time > stop.Time);
        Check("the level music stops at game over", $"stopped at frame {stop.Frame}; the level started over {(restart == null ? "never" : $"{restart.Time - stop.Time:0.00} s later")}", restart != null);
        QuietAfter(r, stop.Time, r.Recording.Seconds - 0.1, "after game over");
    }

    // ---- a minute of play, fast and slow -------------------------------------------------------------

    private void Unbroken(string name)
    {
        var r = runs[name];
        var rec = r.Recording;
        var tune = Find(r, e => e.What == "play" && e.Bus == "Music" && e.Clip.StartsWith("level_"), "level tune");
        double L = double.IsNaN(_latency) ? 0.1 : _latency;
        double from = r.At(tune.Time) + L + 0.3;
        // Ends 0.3 s before the last log line or the end of the recording, whichever comes first,
        // so the shutdown is not taken for a dropout.
        double to = Math.Min(rec.Seconds, r.At(r.Log.Max(e => e.Time))) - 0.3;
        double loop = Recording.Load(Path.Combine(root, "assets", "music", tune.Clip + ".wav")).Seconds;
        var frames = r.Log.Max(e => e.Frame);
        // Leaves out the first reading and takes the number from the first word: "60/s" becomes
        // 60.
        var rates = r.Log.Where(e => e.What == "drawn").Skip(1)
            .Select(e => double.Parse(e.Words[0].TrimEnd('/', 's'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        string drawn = rates.Count == 0 ? "drawing rate not logged" : $"drawn at {rates.Min():0}–{rates.Max():0} frames a second";
        double level = rec.Rms(from, to);
        // Without a frame cap nothing is demanded. With one, at least one reading must exist and
        // each must lie between 80 and 110 % of it, so a cap of 30 allows 24 to 33.
        bool held = r.Plan.MaxFps is not int cap || (rates.Count > 0 && rates.All(x => x <= cap * 1.1 && x >= cap * 0.8));
        Check($"{name}: music through the run", $"{to - from:0.0} s of play, {frames} frames, {drawn}, RMS {level:0.000} (limit over 0.03)", level > 0.03 && to - from >= 55 && held);
        var (gap, gapAt) = rec.LongestSilence(from, to);
        Check($"{name}: no dropout", $"longest silence {gap * 1000:0.00} ms at {gapAt:0.00} s (limit 10 ms)", gap <= LongestDropout);
        // the effects are square waves and noise that step across the scale by design: clicks are looked for in
        // the music alone, between them
        var spans = MusicOnly(r, from, to);
        double jump = 0, jumpAt = 0, music = spans.Sum(x => x.To - x.From);
        foreach (var (a, z) in spans)
        {
            var (j, at) = rec.LargestStep(a, z);
            if (j > jump) { jump = j; jumpAt = at; }
        }
        // At least 20 s of music between the effects must have been examined, or a run crowded
        // with effects could pass on next to nothing.
        Check($"{name}: no click", $"largest step between samples {jump:0.000} of full scale at {jumpAt:0.00} s over {music:0.0} s of music between the effects (limit {LargestStep})", jump <= LargestStep && music >= 20);
        int k = 0;
        // Steps through the moments at which the tune starts over. A tune of 24 s first heard at
        // 5.1 s gives 29.1 and 53.1 s when to is 65. Stopping 0.3 s before to keeps the 250 ms on
        // either side within the measured stretch.
        for (double t = r.At(tune.Time) + L + loop; t < to - 0.3; t += loop)
        {
            k++;
            var (g, _) = rec.LongestSilence(t - 0.25, t + 0.25);
            double j = 0;
            foreach (var (a, z) in MusicOnly(r, t - 0.25, t + 0.25)) j = Math.Max(j, rec.LargestStep(a, z).Jump);
            Check($"{name}: loop point {k} ({loop:0.00} s tune)", $"silence {g * 1000:0.00} ms, step {j:0.000} within 250 ms of it", g <= LongestDropout && j <= LargestStep);
        }
        // A run too short to reach a loop point has proved nothing about it, so that counts as a
        // failure.
        if (k == 0) Check($"{name}: loop point", "the run never reached the tune's end", false);
    }

    /// <summary>The stretches between two recording times where no effect sounds, by the log.</summary>
    private List<(double From, double To)> MusicOnly(RunResult r, double from, double to)
    {
        // Needs the windows sorted by start, since the loop stops at the first one beyond the
        // range. Here t is the furthest end so far, which merges overlaps: 2–3, 2.5–4 and 8–12
        // within 0–10 leave 0–2 and 4–8.
        var busy = EffectWindows(r);
        var spans = new List<(double, double)>();
        double t = from;
        foreach (var (a, z) in busy)
        {
            if (z <= t) continue;
            if (a >= to) break;
            if (a > t) spans.Add((t, a));
            t = Math.Max(t, z);
        }
        if (t < to) spans.Add((t, to));
        return spans;
    }

    private readonly Dictionary<string, double> _clipSeconds = new();

    /// <summary>When each effect of a run may be heard: from its frame to its length later, plus the sound
    /// server's delay (allowed up to 100 ms) and any stretch the sound was switched off or an advert held it.</summary>
    private List<(double From, double To)> EffectWindows(RunResult r)
    {
        var mutes = new List<(double From, double To)>();
        double? off = null;
        foreach (var e in r.Log)
        {
            // Only a completed pair makes a muted stretch; a switch-off that is never followed by
            // a switch-on is not recorded.
            if (e.What == "mute") off = e.Time;
            else if (e.What == "unmute" && off != null) { mutes.Add((off.Value, e.Time)); off = null; }
        }
        var list = new List<(double, double)>();
        // One-shot plays count on any bus, so effects that go through the music bus are covered
        // too.
        foreach (var e in r.Log.Where(e => e.What == "play" && (e.Bus == "Effects" || e.OneShot)))
        {
            double end = e.Time + ClipSeconds(e.Clip);
            // An effect is taken to be held while muted and to finish afterwards. One of 1 s
            // starting at 10.0, muted from 10.4 to 12.4, ends at 13.0. If the mute began before
            // the effect, only the part after its start is added. Because end grows, a later mute
            // inside the extension lengthens it again.
            foreach (var (a, z) in mutes)
                if (a < end && z > e.Time) end += z - Math.Max(a, e.Time);
            // Begins 30 ms early and ends 150 ms late, which leaves room for the server's delay
            // without using _latency.
            list.Add((r.At(e.Time) - 0.03, r.At(end) + 0.15));
        }
        return list.OrderBy(b => b.Item1).ToList();
    }

    /// <summary>
    /// An even count averages the two middle values. An empty list gives NaN, which fails any limit
    /// it is compared with.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
