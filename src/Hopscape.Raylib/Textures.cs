using Hopscape.Engine;
using static Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Hopscape.RaylibBackend;

/// <summary>Loads the PNG behind an engine <see cref="Texture"/> on first use and keeps it until the window closes.</summary>
internal sealed class Textures : IDisposable
{
    private sealed class Loaded
    {
        public Textures? Owner;
        public RTexture Handle;
        public bool Ok;
    }

    private readonly List<Loaded> _all = new();

    /// <summary>The GPU texture, or null for an in-memory texture or a file that would not load.</summary>
    public RTexture? Get(Texture texture)
    {
        // a handle from an earlier window is stale: load again
        if (texture.Native is Loaded l && l.Owner == this) return l.Ok ? l.Handle : null;
        l = new Loaded { Owner = this };
        texture.Native = l;
        _all.Add(l);
        if (texture.FullPath.Length == 0) return null;
        l.Handle = LoadTexture(texture.FullPath);
        l.Ok = l.Handle.Id != 0;
        if (!l.Ok)
        {
            Log.Error($"{texture.Path}: image could not be loaded");
            return null;
        }
        SetTextureFilter(l.Handle, Raylib_cs.TextureFilter.Point);
        return l.Handle;
    }

    public void Dispose()
    {
        foreach (var l in _all)
        {
            if (l.Ok) UnloadTexture(l.Handle);
            l.Ok = false;
            l.Owner = null;
        }
        _all.Clear();
    }
}
