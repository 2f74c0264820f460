using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// The test court (ground, a ceiling block, a pit, walls) with the real player and main camera, where tests
/// place the game's own templates by name and run frames.
/// </summary>
internal sealed class CourtWorld : IDisposable
{
    /// <summary>Top of the ground, the underside of the ceiling block, and the pit's floor and span.</summary>
    public const float Ground = 1.28f;
    public const float CeilingUnderside = 2.56f;
    public const float PitFloor = 0.32f;
    public const float PitLeft = 9.6f, PitRight = 12.8f;

    /// <summary>Where the player's position is when it stands on the ground.</summary>
    public const float Standing = Ground + 0.19f;

    public static string CourtPath => Path.Combine(AppContext.BaseDirectory, "Fixtures", "level", "court.tmx");

    private readonly TemplateLibrary _templates;

    public CourtWorld(Action<PlayerWorld>? beforeLoad = null)
    {
        World = new PlayerWorld(CourtPath, beforeLoad);
        _templates = new TemplateLibrary(PlayerWorld.Assets, World.Runtime.Layers);
    }

    public PlayerWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public Scene Scene => World.Runtime.Scene;
    public Player Player => World.Player;
    public Camera Camera => Camera.MainOf(Scene)!;
    public IReadOnlyList<string> Errors => World.Errors;

    public Template Template(string name) => _templates.Get(name);

    /// <summary>Creates a template of the game at a world position, as a level object would be.</summary>
    public Entity Place(string template, Vector2 at) => Scene.CreateFrom(_templates.Get(template), at);

    public void Step(int frames = 1) => World.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => World.StepUntil(_ => condition(), maxFrames);

    /// <summary>Puts the player somewhere at once (its controller starts from there next frame).</summary>
    public void Teleport(Vector2 at) => World.Entity.Position = at;

    public List<Entity> Named(string name) => Scene.Walk().Where(e => e.Name == name && !e.IsDestroyed).ToList();

    public void Dispose() => World.Dispose();
}
