using System.Text.Json;

namespace Hopscape.EndToEnd.Tests;

/// <summary>A trace file read back: one JSON object per line.</summary>
public static class Trace
{
    public static IReadOnlyList<JsonElement> Read(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    public static JsonElement Player(this JsonElement line) =>
        line.TryGetProperty("player", out var p) ? p : throw new Xunit.Sdk.XunitException($"no player in {line}");

    public static float Float(this JsonElement e, string name) => e.GetProperty(name).GetSingle();

    /// <summary>Copies a file of the Fixtures folder into the run's working directory.</summary>
    public static string Fixture(this Executable exe, string name)
    {
        string target = exe.PathOf(name);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", name), target, overwrite: true);
        return target;
    }
}
