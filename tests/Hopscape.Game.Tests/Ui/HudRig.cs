using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Ui;

/// <summary>
/// The playground with its HUD, played headless: the real player and the real HUD template. The pointer is held
/// over the template's own buttons, found by their object paths, so the bindings are tested with the layout.
/// </summary>
internal sealed class HudRig : IInputSource, IDisposable
{
    private readonly List<(LogLevel Level, string Line)> _log = new();
    private readonly Action<LogLevel, string> _listener;

    public HudRig(Action<PlayerWorld>? beforeLoad = null)
    {
        // no advert is ever ready here, so nothing covers the HUD (the adverts have tests of their own)
        World = new PlayerWorld(PlayerWorld.PlaygroundPath, w =>
        {
            w.Runtime.Services.Provide<IAdvertisingSdk>(new NoFillAdvertising());
            beforeLoad?.Invoke(w);
        });
        World.Script = this;
        _listener = (level, line) => { lock (_log) _log.Add((level, line)); };
        Log.Written += _listener;
        Hud = Runtime.Scene.FindByName("HUD") ?? throw new InvalidOperationException("the playground has no HUD object");
        Controller = Hud.Get<GameButtonController>()!;
    }

    /// <summary>The playground once its start text is over and the black screen has opened.</summary>
    public static HudRig Started(Action<PlayerWorld>? beforeLoad = null)
    {
        var rig = new HudRig(beforeLoad);
        rig.Step(150);
        return rig;
    }

    public PlayerWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public Entity Hud { get; }
    public GameButtonController Controller { get; }

    /// <summary>Keys held from the next frame on.</summary>
    public Key[] Keys { get; set; } = [];

    /// <summary>Where the pointer is held from the next frame on; null lets it go.</summary>
    public Vector2? Pointer { get; set; }

    public void Read(long frame, ref InputFrame input)
    {
        foreach (var k in Keys) input.Hold(k);
        if (Pointer is { } p)
        {
            input.PointerHeld = true;
            input.PointerPosition = p;
        }
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>An object of the HUD by its path below the HUD object ("PausePanel/Resume").</summary>
    public Entity At(string path)
    {
        var e = Hud;
        foreach (var name in path.Split('/'))
            e = e.FindChild(name) ?? throw new InvalidOperationException($"the HUD has no '{path}'");
        return e;
    }

    public T Part<T>(string path) where T : class => At(path).Get<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public Vector2 CentreOf(string path) => Part<UiRect>(path).CanvasRect.Center;

    /// <summary>Holds the pointer on a button for a frame.</summary>
    public void Press(string path)
    {
        Pointer = CentreOf(path);
        Step();
    }

    /// <summary>Lets the pointer go (where it was) for a frame.</summary>
    public void Release()
    {
        Pointer = null;
        Step();
    }

    public void Tap(string path)
    {
        Press(path);
        Release();
    }

    public string Sprite(string path) => Part<UiImage>(path).Sprite?.Name ?? "";

    public SpriteAnimator BlackScreen => Part<SpriteAnimator>("BlackScreen");

    public IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (_log) return _log.Where(l => l.Level == level).Select(l => l.Line).ToList();
    }

    /// <summary>Makes a scene of this name exist (empty), as if the menus were built.</summary>
    public void AddScene(string name) => Runtime.Catalog.Register(name, _ => { });

    public void Dispose()
    {
        Log.Written -= _listener;
        World.Dispose();
    }
}
