namespace Hopscape.EndToEnd.Tests;

/// <summary>
/// Every level and scene file the game ships starts and runs for a second without a logged error: a misspelt
/// template, field or asset name, or a component that throws once the scene is running, fails here by name.
/// </summary>
public sealed class ShippedScenesTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        string assets = Executable.AssetsDirectory;
        foreach (var f in Directory.EnumerateFiles(Path.Combine(assets, "levels"), "*.tmx").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        foreach (var f in Directory.EnumerateFiles(Path.Combine(assets, "scenes"), "*.scene.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f)[..^".scene.json".Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Shipped_scene_runs_headless_without_an_error(string scene)
    {
        using var exe = new Executable();
        var r = exe.RunOk("--headless", "--scene", scene, "--frames", "60", "--data-dir", exe.PathOf("data"));
        var errors = r.StandardError.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, $"scene {scene}:\n{string.Join('\n', errors)}");
    }
}
