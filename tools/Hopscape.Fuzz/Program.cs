/*
 * Runs the chosen readers one after another through Campaign.Run and prints what each run found.
 * With --keep, the files behind the reported faults are also written to a folder. The exit code is
 * 0 only if every reader came out clean.
 */
using System.Diagnostics;
using Hopscape.Engine;
using Hopscape.Fuzz;

// Fuzzes the readers of every file a player can touch; see tools/README.md.
long cases = 1_000_000;
int threads = Math.Max(1, Environment.ProcessorCount / 2);
string? keep = null;
var names = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cases": cases = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--keep": keep = args[++i]; break;
        case "--list": Console.WriteLine(string.Join("\n", Readers.All.Select(r => r.Name))); return 0;
        default: names.Add(args[i]); break;
    }
}

Log.WriteToStandardError = false;
// ToList resolves the names here, so an unknown one throws before any fuzzing starts.
var readers = names.Count == 0 ? Readers.All : names.Select(Readers.Named).ToList();
Console.WriteLine($"fuzzing {readers.Count} readers, {cases} cases each, {threads} threads");
bool clean = true;
var total = Stopwatch.StartNew();
foreach (var reader in readers)
{
    var clock = Stopwatch.StartNew();
    var found = Campaign.Run(reader, cases, threads);
    GC.Collect();
    // The peak belongs to the whole process and never falls, so a later reader's figure includes
    // the earlier ones.
    Console.WriteLine($"{found}  {clock.Elapsed.TotalSeconds:0} s  peak working set so far {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
    foreach (var (fault, file) in found.Faults)
    {
        Console.WriteLine($"    {fault}");
        if (keep == null) continue;
        Directory.CreateDirectory(keep);
        // A fresh GUID keeps faults of the same reader, or of repeated runs, from overwriting each
        // other.
        string path = Path.Combine(keep, $"{reader.Name}-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, file);
        Console.WriteLine($"    kept as {path}");
    }
    clean &= found.Clean;
}
Console.WriteLine($"done in {total.Elapsed.TotalMinutes:0.0} min; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB; {(clean ? "no faults" : "FAULTS FOUND")}");
return clean ? 0 : 1;
