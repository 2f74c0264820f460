using System.Globalization;
using System.Numerics;
using System.Reflection;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;
using Hopscape.LevelGen;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// A level is the same level whatever form Tiled gives its objects: drawn instances of the editor templates, the
/// point objects naming their template in <c>type</c> that maps were written with before, or the map as Tiled 1.8
/// saves it again. Same objects with the same fields at the same places, and the same play frame by frame.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class TiledFormTests
{
    private static readonly string Assets = PlayerWorld.Assets;
    private static readonly Lazy<MapConverter> Converter = new(() => new MapConverter(Assets, TiledProject.Types(PlayerWorld.RepositoryRoot)));

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        // demo.tmx has no player, and its box's mover lives in the executable
        foreach (var f in Directory.GetFiles(Path.Combine(Assets, "levels"), "*.tmx").OrderBy(f => f, StringComparer.Ordinal))
            if (Path.GetFileName(f) != "demo.tmx") data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_shipped_map_builds_and_plays_as_its_point_object_form(string map)
    {
        string shipped = Path.Combine(Assets, "levels", map);
        string text = File.ReadAllText(shipped);
        var converter = Converter.Value;
        // converting again changes nothing, and the shipped map holds no point object that has a picture
        Assert.Equal(text, converter.Convert(text, shipped));

        string points = converter.ToPoints(text, shipped);
        Assert.NotEqual(text, points);
        using var tmp = new Scratch();
        string copy = tmp.Write(map, Rebase(points, Path.GetDirectoryName(shipped)!));
        Assert.Contains("<point/>", File.ReadAllText(copy));
        AssertSameLevel(shipped, copy, frames: 600);
    }

    [Fact]
    public void A_level_saved_again_by_Tiled_1_8_builds_and_plays_as_before()
    {
        // made by: tiled --export-map tmx assets/levels/5.tmx tests/Hopscape.Game.Tests/Fixtures/tiled/5.tmx
        // (Tiled sorts the properties and writes paths from the fixture's folder); remake it when level 5 changes
        string fixture = Path.Combine(PlayerWorld.RepositoryRoot, "tests", "Hopscape.Game.Tests", "Fixtures", "tiled", "5.tmx");
        Assert.Contains("../../../../assets/editor/templates/", File.ReadAllText(fixture));
        AssertSameLevel(Path.Combine(Assets, "levels", "5.tmx"), fixture, frames: 1800);
    }

    [Theory]
    [InlineData("24.tmx", null, "night")]   // a number names the world and the level
    [InlineData("mine.tmx", "winter", "winter")]
    public void A_new_level_stands_the_player_on_its_ground_and_is_never_written_twice(string file, string? world, string expected)
    {
        using var tmp = new Scratch();
        string path = Path.Combine(tmp.Folder, file);
        Scaffold.Write(path, Assets, world, width: 24);
        string text = File.ReadAllText(path);
        Assert.Contains($"tiles/{expected}.tsx", text);
        Assert.Equal(text, Converter.Value.Convert(text, path)); // written in the converted form already

        using (var w = new PlayerWorld(path))
        {
            w.Step(90);
            Assert.True(w.Collisions.below, "the player stands on the new level's ground");
            Assert.Equal(1.15f, w.Position.Y, 2);
            Assert.NotNull(w.Runtime.Scene.FindComponent<BayrakDireği>());
            Assert.Empty(w.Errors);
        }

        File.WriteAllText(path, "edited in Tiled");
        var e = Assert.Throws<IOException>(() => Scaffold.Write(path, Assets, world));
        Assert.Contains(file, e.Message);
        Assert.Equal("edited in Tiled", File.ReadAllText(path));
    }

    private static void AssertSameLevel(string expected, string actual, int frames)
    {
        var (snapshotA, traceA) = Play(expected, frames);
        var (snapshotB, traceB) = Play(actual, frames);
        Assert.Equal(snapshotA, snapshotB);
        Assert.Equal(traceA, traceB);
    }

    /// <summary>Every object of the level as built (path, place, turn, scale, state and the simple values of its
    /// components' fields), then the player's place on each frame of a run by the runner.</summary>
    private static (List<string> Snapshot, List<string> Trace) Play(string map, int frames)
    {
        using var w = new PlayerWorld(map);
        var snapshot = Snapshot(w.Runtime.Scene);
        w.Script = new RunnerBot(w);
        var trace = new List<string>();
        for (int i = 0; i < frames && !Player.levelCleared; i++)
        {
            w.Step();
            trace.Add(FormattableString.Invariant($"{w.Position.X:R} {w.Position.Y:R} {Player.can} {Player.altınSayaç}"));
        }
        Assert.Empty(w.Errors);
        return (snapshot, trace);
    }

    private static List<string> Snapshot(Scene scene)
    {
        var lines = new List<string>();
        foreach (var e in scene.Walk())
        {
            string path = e.Name;
            for (var p = e.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
            lines.Add(FormattableString.Invariant($"{path} @{e.Position.X:R},{e.Position.Y:R} r{e.Rotation:R} s{e.LocalScale.X:R},{e.LocalScale.Y:R} {e.IsLiveSelf} {e.Tag} {e.Layer}"));
            foreach (var c in e.Components)
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
                    if (Simple(f.GetValue(c)) is { } v) lines.Add($"  {c.GetType().Name}.{f.Name}={v}");
        }
        return lines;
    }

    private static string? Simple(object? v) => v switch
    {
        null => "null",
        float x => x.ToString("R", CultureInfo.InvariantCulture),
        double x => x.ToString("R", CultureInfo.InvariantCulture),
        Vector2 p => FormattableString.Invariant($"{p.X:R},{p.Y:R}"),
        Vector3 p => FormattableString.Invariant($"{p.X:R},{p.Y:R},{p.Z:R}"),
        string or bool or int or long or Enum or Color => Convert.ToString(v, CultureInfo.InvariantCulture),
        Vector3[] a => string.Join(";", a.Select(p => FormattableString.Invariant($"{p.X:R},{p.Y:R},{p.Z:R}"))),
        _ => null,
    };

    /// <summary>The map's relative file names made absolute, so its copy loads from another folder.</summary>
    private static string Rebase(string text, string dir) =>
        System.Text.RegularExpressions.Regex.Replace(text, "(source|template)=\"(\\.\\./[^\"]*)\"",
            m => $"{m.Groups[1].Value}=\"{Path.GetFullPath(Path.Combine(dir, m.Groups[2].Value)).Replace('\\', '/')}\"");

    private sealed class Scratch : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopscape-tiled-form", Guid.NewGuid().ToString("N"));
        public Scratch() => Directory.CreateDirectory(_dir);
        public string Folder => _dir;
        public string Write(string name, string text)
        {
            string path = Path.Combine(_dir, name);
            File.WriteAllText(path, text);
            return path;
        }
        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }
}
