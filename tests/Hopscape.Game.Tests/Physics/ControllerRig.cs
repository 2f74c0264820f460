using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Physics;

/// <summary>
/// A headless scene built from one of the controller fixture maps, with a bare character box
/// (0.24 × 0.38, 4 + 4 rays) that the tests move by hand through its controller.
/// </summary>
internal sealed class ControllerRig
{
    public const float Cell = 0.32f;
    public const float Skin = RaycastController.skinWidth;
    public const float Width = 0.24f;
    public const float Height = 0.38f;
    public const float Dt = GameClock.StepSeconds;

    public static string FixtureDir => Path.Combine(AppContext.BaseDirectory, "Fixtures", "controller");

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public Entity Box { get; }
    public Controller2D Controller { get; }
    public ref CollisionInfo Collisions => ref Controller.collisions;

    private ControllerRig(string map)
    {
        Runtime = new Runtime(new SceneCatalog());
        ProcessState.ConfigureLayers(Runtime.Layers);
        var templates = new TemplateLibrary(FixtureDir, Runtime.Layers);
        LevelLoader.LoadInto(Runtime.Scene, Path.Combine(FixtureDir, map), templates);

        Box = Scene.CreateEntity("Character");
        Box.Tag = Tags.Player;
        Box.Layer = Runtime.Layers.NumberOf(LayerNames.Player);
        Box.Add<BoxCollider>().Size = new Vector2(Width, Height);
        Controller = Box.Add<Controller2D>();
        Controller.collisionMask = Runtime.Layers.MaskOf(LayerNames.Ground);
        Controller.horizontalRayCount = 4;
        Controller.verticalRayCount = 4;
        Controller.maxSlopeAngle = 80f;
        // parked high above the map until a test puts it somewhere
        Box.Position = new Vector2(-5f, 50f);
        Runtime.Step(); // start-ups: ray spacing, faceDir
    }

    public static ControllerRig Load(string map) => new(map);

    /// <summary>Puts the box with its bottom-left corner at (left, bottom).</summary>
    public ControllerRig PlaceBottomLeft(float left, float bottom)
    {
        Box.Position = new Vector2(left + Width / 2f, bottom + Height / 2f);
        return this;
    }

    public float Left => Box.Position.X - Width / 2f;
    public float Right => Box.Position.X + Width / 2f;
    public float Bottom => Box.Position.Y - Height / 2f;
    public float Top => Box.Position.Y + Height / 2f;

    /// <summary>One move through the controller; returns how far the box actually went.</summary>
    public Vector2 Move(Vector2 amount, Vector2 input = default, bool standingOnPlatform = false)
    {
        var before = Box.Position;
        Controller.Move(amount, input, standingOnPlatform);
        return Box.Position - before;
    }

    public Vector2 Move(float x, float y, float inputY = 0f) => Move(new Vector2(x, y), new Vector2(0f, inputY));

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }
}
