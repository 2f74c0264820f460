/*
 * Times saving and loading through the static SaveData, and SaveFormat alone in memory. Setup
 * points SaveData at a temporary folder and prepares one record, its encoded bytes and a save
 * file, which the benchmarks then reuse; Cleanup deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Hopscape.Game;

namespace Hopscape.Bench;

/// <summary>One save (encode, temporary file, flush to disk, rename) and one load (bounded read, decode) of a
/// full ten-levels-per-world record, plus the in-memory codec on its own.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private string _dir = "";
    private GameData _record = new();
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        // The process id gives concurrent runs separate folders, so one run's Cleanup can't delete
        // another's files.
        _dir = Path.Combine(Path.GetTempPath(), "hopscape-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        SaveData.DataDirectory = _dir;
        _record = new GameData
        {
            jungleStageValue = 1, winterStageValue = 1, goldCount = 1234,
            jungleLevelValue = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], winterLevelValue = [1, 1, 1, 0, 0, 0, 0, 0, 0, 0],
            nightLevelValue = new int[10], jungleLevelStarCount = [3, 3, 2, 3, 1, 2, 3, 3, 2, 1],
            winterLevelStarCount = [2, 1, 0, 0, 0, 0, 0, 0, 0, 0], nightLevelStarCount = new int[10],
        };
        // Decode reads these bytes; the save after them gives LoadGame a file even when SaveGame
        // isn't run.
        _file = SaveFormat.Encode(_record);
        SaveData.SaveGame(_record);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public bool SaveGame() => SaveData.SaveGame(_record);

    /// <summary>
    /// A null load throws here instead of being timed as a result.
    /// </summary>
    [Benchmark]
    public int LoadGame() => SaveData.LoadGame()!.goldCount;

    [Benchmark]
    public int Encode() => SaveFormat.Encode(_record).Length;

    /// <summary>
    /// Gives 1234 on success and -1 when decoding fails.
    /// </summary>
    [Benchmark]
    public int Decode() => SaveFormat.TryDecode(_file, out var r, out _) ? r!.goldCount : -1;
}
