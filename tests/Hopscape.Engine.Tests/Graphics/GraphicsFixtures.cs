/*
 * Gives the graphics tests their footing: a runtime whose single scene comes from a callback, a
 * throwaway asset folder, and small animation sets made of solid sprites. The callback runs while
 * the world is being constructed, so references it captures can be used straight afterwards. From
 * then on a test moves the scene on by stepping the runtime. An asset folder has to be filled
 * before the scene that uses it is drawn, and kept until the test is done.
 */
using System.Numerics;

namespace Hopscape.Engine.Tests.Graphics;

/// <summary>A runtime with one scene built in code, and a pointer the test moves.</summary>
internal sealed class TestWorld : IInputSource
{
    public readonly Runtime Runtime;
    public bool PointerHeld;
    public Vector2 Pointer;

    public TestWorld(Action<Scene> build, string? assets = null)
    {
        // A static switch, so it stays off after this world is gone.
        Log.WriteToStandardError = false;
        var catalog = new SceneCatalog();
        catalog.Register("test", build);
        Runtime = new Runtime(catalog, assets == null ? null : new EngineServices { AssetsDirectory = assets });
        Runtime.InputSource = this;
        Runtime.LoadSceneNow("test");
    }

    public Scene Scene => Runtime.Scene;

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step();
    }

    /// <summary>
    /// Hands over the fields as they stand at the call, so a test sets them before it steps.
    /// </summary>
    public void Read(long frame, ref InputFrame input)
    {
        input.PointerHeld = PointerHeld;
        input.PointerPosition = Pointer;
    }
}

/// <summary>Files for asset tests in a fresh temporary folder, removed afterwards.</summary>
internal sealed class TempAssets : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "hopscape-gfx-" + Guid.NewGuid().ToString("N"));

    public TempAssets() => Directory.CreateDirectory(Root);

    public TempAssets Text(string path, string content)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return this;
    }

    /// <summary>A PNG signature and header of the given size; the engine reads nothing further.</summary>
    public TempAssets Png(string path, int width, int height)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The 13 is the header chunk's data length: 4 bytes of width, 4 of height and 5 more.
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BigEndian(width));
        b.AddRange(BigEndian(height));
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        File.WriteAllBytes(full, b.ToArray());
        return this;
    }

    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    public void Dispose()
    {
        // A folder that can't be removed must not fail a test that has passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

internal static class Sprites
{
    /// <summary>
    /// The first clip names the default state, so at least one is required: an empty call throws on
    /// the index.
    /// </summary>
    public static AnimationSet Set(params AnimationClip[] clips) => new("test", clips[0].Name, clips);

    /// <summary>A clip whose frames are sprites named STATE_0, STATE_1, ...</summary>
    public static AnimationClip Clip(string name, int frames, float fps, bool loop, string? next = null) =>
        new(name, Enumerable.Range(0, frames).Select(i => Sprite.Solid($"{name}_{i}", 32, 32)).ToArray(), fps, loop, next);
}
