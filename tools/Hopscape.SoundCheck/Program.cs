using System.Globalization;
using Hopscape.SoundCheck;

// The sound check: plays the real game in windows under Xvfb, each with a private sound server, records what
// comes out of raylib's mixer, and checks it against figures a player would notice.
//   dotnet run --project tools/Hopscape.SoundCheck -- --game "dotnet src/Hopscape/bin/Release/net10.0/hopscape.dll"

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string? game = null, work = null;
var only = new HashSet<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
    else if (args[i] == "--work" && i + 1 < args.Length) work = args[++i];
    else if (args[i] == "--only" && i + 1 < args.Length) only.UnionWith(args[++i].Split(','));
    else { Console.Error.WriteLine("usage: Hopscape.SoundCheck --game \"COMMAND\" [--work DIR]"); return 2; }
}
if (game == null) { Console.Error.WriteLine("usage: Hopscape.SoundCheck --game \"COMMAND\" [--work DIR]"); return 2; }
string root = FindRoot();
work ??= Path.Combine(Path.GetTempPath(), "hopscape-soundcheck-" + Environment.ProcessId);
Directory.CreateDirectory(work);

const string Here = "tools/Hopscape.SoundCheck/";
var session = new Session(game, root, work);
// the counted runs step once a drawn frame, so they are held to 60 frames a second: the game's time then runs
// with the music's, as a player hears it (an unpaced window draws as fast as it can)
var first = new[]
{
    new RunPlan("menu", null, Here + "menu.input", Frames: 900, MaxFps: 60),
    new RunPlan("effects", Here + "sound.tmx", Here + "effects.input", Frames: 1600, MaxFps: 60),
    new RunPlan("music50", Here + "sound.tmx", Here + "effects.input", Frames: 1600, MaxFps: 60, MusicVolume: 50),
    new RunPlan("effects50", Here + "sound.tmx", Here + "effects.input", Frames: 1600, MaxFps: 60, EffectsVolume: 50),
    new RunPlan("gameover", Here + "sound.tmx", Here + "gameover.input", Frames: 900, MaxFps: 60),
};
var second = new[]
{
    new RunPlan("long", Here + "quiet.tmx", Here + "long.input", Seconds: 64),
    new RunPlan("slow", Here + "quiet.tmx", Here + "long.input", Seconds: 64, MaxFps: 20),
};
var clock = System.Diagnostics.Stopwatch.StartNew();
var runs = new Dictionary<string, RunResult>();
foreach (var batch in new[] { first, second })
{
    var chosen = batch.Where(p => only.Count == 0 || only.Contains(p.Name)).ToArray();
    if (chosen.Length == 0) continue;
    var results = chosen.AsParallel().WithDegreeOfParallelism(chosen.Length).Select(session.Run).ToList();
    foreach (var r in results) runs[r.Plan.Name] = r;
}
Console.WriteLine($"sound check: {runs.Count} runs recorded in {clock.Elapsed.TotalSeconds:0.0} s");

var checks = new SoundChecks(root, runs);
checks.All();
foreach (var line in checks.Lines) Console.WriteLine(line);
if (checks.Failed == 0)
{
    Console.WriteLine($"sound check passed: {checks.Count} checks in {clock.Elapsed.TotalSeconds:0} s");
    return 0;
}

// A busy machine can starve the sound server for a moment; a fault of the game fails the same way twice.
var again = checks.FailedGroups.SelectMany(g => SoundChecks.RunsOf[g]).ToHashSet();
Console.WriteLine($"{checks.Failed} of {checks.Count} checks failed; recording {string.Join(", ", checks.FailedGroups)} once more");
var retry = first.Concat(second).Where(p => again.Contains(p.Name)).ToArray();
foreach (var r in retry.AsParallel().WithDegreeOfParallelism(Math.Max(1, retry.Length)).Select(session.Run).ToList())
    runs[r.Plan.Name] = r;
var recheck = new SoundChecks(root, runs);
recheck.All(checks.FailedGroups);
foreach (var line in recheck.Lines) Console.WriteLine(line);
Console.WriteLine(recheck.Failed == 0
    ? $"sound check passed on the second recording of {string.Join(", ", checks.FailedGroups)} ({clock.Elapsed.TotalSeconds:0} s)"
    : $"sound check FAILED: {recheck.Failed} of {recheck.Count} checks failed twice");
return recheck.Failed == 0 ? 0 : 1;

static string FindRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels")) && Directory.Exists(Path.Combine(d.FullName, "tools")))
                return d.FullName;
    throw new DirectoryNotFoundException("run the sound check from inside the repository");
}
