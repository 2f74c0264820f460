/*
 * Supplies the components, paths and runners that the level tests share. FxMover and FxBox offer
 * fields of many types for level data to fill, and some field names occur in both so that
 * ambiguous names can be tested. Fx.Scene runs a build action in a runtime and hands back the
 * resulting scene. TempAssets serves tests that write their own files: its constructor copies
 * fixtures, Write adds files and Dispose removes the folder.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Levels;

public enum FxMode { Slow, Fast }

/// <summary>Component with one field of every kind level data can set.</summary>
public sealed class FxMover : Component
{
    public float speed;
    public string label = "";
    public FxMode mode;
    public LayerMask mask;
    public Color tint = Color.White;
    public Tile? marker;
    public Template? prize;
    public List<string> names = new();
    public Vector2[] points = Array.Empty<Vector2>();
    public Entity? target;
    public int Count { get; set; }
    public int ReadOnlyCount { get; private set; }
#pragma warning disable CS0169, IDE0051 // private on purpose: not level data
    private float hidden;
#pragma warning restore CS0169, IDE0051

    public List<string>? CreatedWith;
    /// <summary>
    /// Copies the list and appends the label at creation, so a test can tell whether level values
    /// arrived first: names a, b, c and label mover give four entries in that order.
    /// </summary>
    protected internal override void OnCreate() => CreatedWith = new List<string>(names) { label };
}

/// <summary>
/// Repeats label and prize from FxMover, so those bare names don't identify one component where an
/// entity has both.
/// </summary>
public sealed class FxBox : Component
{
    public Vector2 size;
    public string label = "";
    public Entity? self;
    public Entity? eyes;
    public Template? prize;
    public Entity[] parts = Array.Empty<Entity>();
}

/// <summary>Fixture paths and a scene runner for level tests.</summary>
internal static class Fx
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Fixtures");
    public static string Level(string name) => Path.Combine(Assets, "levels", name);

    public static TemplateLibrary Library() => new(Assets);

    /// <summary>Builds a scene with <paramref name="build"/> inside a fresh runtime.</summary>
    public static Scene Scene(Action<Scene, TemplateLibrary> build, TemplateLibrary? lib = null)
    {
        lib ??= Library();
        var rt = TestScenes.Run(s => build(s, lib));
        return rt.Scene;
    }

    /// <summary>A scratch folder laid out like the assets folder, deleted by Dispose.</summary>
    public sealed class TempAssets : IDisposable
    {
        public TempAssets()
        {
            // The random name keeps tests that run at once out of each other's folders.
            Root = Path.Combine(Path.GetTempPath(), "hopscape-levels-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(Root, "templates"));
            Directory.CreateDirectory(Path.Combine(Root, "levels"));
            Directory.CreateDirectory(Path.Combine(Root, "tiles"));
            File.Copy(Path.Combine(Assets, "tiles", "test.tsx"), Path.Combine(Root, "tiles", "test.tsx"));
            foreach (var t in Directory.GetFiles(Path.Combine(Assets, "templates")))
                File.Copy(t, Path.Combine(Root, "templates", Path.GetFileName(t)));
        }

        public string Root { get; }

        public string Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose()
        {
            // An I/O failure during cleanup is ignored so that it doesn't fail the test; other
            // exceptions still escape.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
