/*
 * Starts the game headless again and again, kills it after a random delay and checks which save
 * files are still readable. Each worker keeps one data folder for all its kills, so every start
 * meets what the previous kill left. An input script makes the game save continually, so that
 * kills can land within a save. Counters and problems are shared by the workers, and after all
 * have finished they decide the exit code: 0 for no problem, 1 for any, 2 for a bad option or a
 * missing game.
 */
using System.Diagnostics;
using System.Globalization;
using Hopscape.Engine;
using Hopscape.Game;

// Kills the real game at random moments while it saves, and checks the save and its backup after each kill;
// see tools/README.md.
int kills = 1000, workers = 4, maxDelayMs = 2500;
string? game = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--workers": workers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--max-delay-ms": maxDelayMs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--game": game = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}
game ??= FindGame();
if (!File.Exists(game)) { Console.Error.WriteLine($"the game is not built: {game} (dotnet build src/Hopscape)"); return 2; }

string work = Path.Combine(Path.GetTempPath(), "hopscape-killsave-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
string script = Path.Combine(work, "unlock-all.txt");
File.WriteAllText(script, UnlockAllOverAndOver(frames: 200_000));

// Workers change these only through Interlocked, since they run at the same time.
long done = 0, torn = 0, lost = 0, midSave = 0, saves = 0;
var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
Console.WriteLine($"{kills} kills of {game} on {workers} workers, each 150 to {maxDelayMs} ms after its start");
var clock = Stopwatch.StartNew();
var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(() =>
{
    // A fixed seed per worker repeats the same delays on each run, though where in a save the kill
    // lands still varies.
    var random = new Random(1000 + w);
    string data = Path.Combine(work, $"data-{w}");
    Directory.CreateDirectory(data);
    bool everSaved = false;
    // Each pass claims a number before it starts. Every worker overshoots once on leaving, so 1000
    // kills on 4 workers end at 1004; the summary therefore caps the count.
    while (Interlocked.Increment(ref done) <= kills)
    {
        using var p = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { game, "--headless", "--frames", "100000000", "--input", script, "--data-dir", data },
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        // Both redirected streams must be drained, or the game would block once a pipe is full and
        // stop saving.
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // The delay includes the start-up of the process. The upper bound is exclusive and must
        // not be below 150, or Next throws.
        Thread.Sleep(random.Next(150, maxDelayMs));
        p.Kill(); // SIGKILL: no clean-up of any kind runs
        // The files are inspected only after the process is gone.
        p.WaitForExit();

        // A leftover temporary file is no problem in itself; the count shows how many kills came
        // within a save.
        if (File.Exists(Path.Combine(data, "save.vek.tmp")) || File.Exists(Path.Combine(data, "save.vek.bak.tmp"))) Interlocked.Increment(ref midSave);
        var (save, bak) = (Read(Path.Combine(data, "save.vek")), Read(Path.Combine(data, "save.vek.bak")));
        if (save == FileState.Torn) { Interlocked.Increment(ref torn); problems.Enqueue($"worker {w}: save.vek torn"); }
        if (bak == FileState.Torn) { Interlocked.Increment(ref torn); problems.Enqueue($"worker {w}: save.vek.bak torn"); }
        if (save == FileState.Good) everSaved = true;
        // A missing save is acceptable before the first good one, or while the backup is good. It
        // counts as lost only when neither can be read after a good save was seen.
        if (everSaved && save != FileState.Good && bak != FileState.Good) { Interlocked.Increment(ref lost); problems.Enqueue($"worker {w}: no readable save left"); }
        if (bak == FileState.Good) Interlocked.Increment(ref saves);
        long n = Interlocked.Read(ref done);
        if (n % 100 == 0 && n <= kills) Console.WriteLine($"  {n} kills, {clock.Elapsed.TotalMinutes:0.0} min: {torn} torn, {lost} lost, {midSave} part-way");
        // Deleted once reported, so the next kill does not report it again.
        foreach (var aside in Directory.GetFiles(data, "*.unreadable-*")) { problems.Enqueue($"worker {w}: the game set aside {Path.GetFileName(aside)}"); File.Delete(aside); }
    }
})).ToArray();
Task.WaitAll(tasks);

Console.WriteLine($"{Math.Min(done, kills)} kills in {clock.Elapsed.TotalMinutes:0.0} min: {torn} torn files, {lost} lost saves; " +
                  $"{midSave} kills caught a save part-way (a temporary file left), {saves} kills found a backup in place");
foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
try { Directory.Delete(work, recursive: true); } catch (IOException) { }
return torn == 0 && lost == 0 && problems.IsEmpty ? 0 : 1;

// A file that exists but cannot be opened or decoded counts as torn, not as missing.
static FileState Read(string path)
{
    if (!File.Exists(path)) return FileState.Missing;
    byte[] bytes;
    try { bytes = File.ReadAllBytes(path); }
    catch (IOException) { return FileState.Torn; }
    return SaveFormat.TryDecode(bytes, out _, out _) ? FileState.Good : FileState.Torn;
}

// The main menu's UNLOCK ALL saves at once and opens the level select; Escape goes back: a save every 12 frames.
static string UnlockAllOverAndOver(int frames)
{
    var sb = new System.Text.StringBuilder();
    // Frames 20 and 24 make the first pair, 32 and 36 the next. The bound keeps each Escape below
    // the frame limit.
    for (int f = 20; f + 4 < frames; f += 12)
        sb.Append(f).Append(" Pointer 1750 930\n").Append(f + 4).Append(" Escape\n");
    return sb.ToString();
}

// Climbs from the program's own folder to the one with the solution. Without one it falls back to
// a bare name, which the existence check then looks for in the current directory.
static string FindGame()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Hopscape.sln")))
            return Path.Combine(dir.FullName, "src", "Hopscape", "bin", "Debug", "net10.0", "hopscape.dll");
    return "hopscape.dll";
}

enum FileState { Missing, Good, Torn }
