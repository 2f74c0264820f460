namespace Hopscape.Game;

/// <summary>Tags the game compares; level data must use exactly these strings.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Obstacles = "Obstacles";
    public const string PlayerProjectile = "PlayerProjectile";
    public const string TurtleShell = "TurtleShell";
    public const string Brick = "Brick";
    public const string GoldBox = "GoldBox";
    public const string FallingTile = "FallingTile";
    public const string SpringBoard = "SpringBoard";
    public const string Platform = "Platform";
    public const string Bridges = "Bridges";
    public const string Coin = "Coin";
    public const string Star = "Star";
    public const string GameOver = "GameOver";
    public const string IceGround = "IceGround";
}

/// <summary>Names of the collision layers, and the numbers the game relies on.</summary>
public static class LayerNames
{
    public const string Default = "Default";
    public const string Ground = "Ground";
    public const string Player = "Player";
    public const string EnemyProjectile = "EnemyProjectile";
    public const string Enemy = "Enemy";
    public const string Obstacle = "Obstacle";
    public const string Pickup = "Pickup";
    public const string MovingPlatform = "MovingPlatform";
    public const string PlayerProjectile = "PlayerProjectile";
    public const string Trigger = "Trigger";
    public const string Nothing = "Nothing";

    /// <summary>A "PlayerProjectile" collider on this layer hurts the player (enemy shots).</summary>
    public const int HarmfulProjectileLayer = 10;

    /// <summary>A falling obstacle shatters on this layer (the ground).</summary>
    public const int ShatterLayer = 8;

    /// <summary>The house layout: every level and template agrees on these numbers.</summary>
    public static readonly (int Number, string Name)[] Layout =
    {
        (8, Ground), (9, Player), (10, EnemyProjectile), (11, Enemy), (12, Obstacle), (13, Pickup),
        (14, MovingPlatform), (15, PlayerProjectile), (16, Trigger), (31, Nothing),
    };
}

/// <summary>Object names the game looks up.</summary>
public static class ObjectNames
{
    public const string MusicManager = "MusicManager";
    public const string Go = "Go";
    public const string ParallaxLayerPrefix = "Layer-";
}

/// <summary>Scene names. Level scenes are named by their global level number, "1" to "30".</summary>
public static class SceneNames
{
    public const string Entry = "Entry";
    public const string Map = "Map";
    public const string PreScene = "PreScene";

    public const int LevelsPerWorld = 10;
    public const int WorldCount = 3;
    public const int LastLevel = LevelsPerWorld * WorldCount;

    public static string Level(int globalNumber) => globalNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Global level number of a scene name, or 0 when the name is not a level.</summary>
    public static int LevelNumberOf(string sceneName) =>
        int.TryParse(sceneName, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
        && n is >= 1 and <= LastLevel ? n : 0;

    /// <summary>World 0..2 of a global level number 1..30.</summary>
    public static int WorldOf(int globalNumber) => (globalNumber - 1) / LevelsPerWorld;

    /// <summary>Level 1..10 within its world.</summary>
    public static int LevelInWorld(int globalNumber) => (globalNumber - 1) % LevelsPerWorld + 1;
}

/// <summary>Keys of the settings store, with their defaults 0, 0.0 and "".</summary>
public static class StoredKeys
{
    public const string PlayerPosX = "playerPosX";
    public const string PlayerPosY = "playerPosY";
    public const string CheckpointNo = "checkpointNo";
    public const string ControlNo = "controlNo";
    public const string AdNo = "adNo";
    public const string SceneToLoad = "sceneToLoad";

    // The game's own options, read with the defaults in PlayerOptions (100 %, the default keys) instead of 0.

    /// <summary>int, 0 to 100 (%): volume of the music bus.</summary>
    public const string MusicVolume = "musicVolume";
    /// <summary>int, 0 to 100 (%): volume of the effects bus.</summary>
    public const string EffectsVolume = "effectsVolume";
    /// <summary>int, 75 to 150 (%): size of the four touch buttons.</summary>
    public const string TouchButtonSize = "touchButtonSize";

    /// <summary>int, 1 when the window was last left in fullscreen (F11); --windowed and --fullscreen override it.</summary>
    public const string Fullscreen = "fullscreen";

    /// <summary>strings: the physical keys of each keyboard action, names separated by spaces ("LeftArrow A").
    /// Written all together once anything is rebound; absent means the default keys.</summary>
    public const string KeysLeft = "keysLeft";
    public const string KeysRight = "keysRight";
    public const string KeysUp = "keysUp";
    public const string KeysDown = "keysDown";
    public const string KeysJump = "keysJump";
    public const string KeysShoot = "keysShoot";
    public const string KeysPause = "keysPause";
    public const string KeysConfirm = "keysConfirm";

    /// <summary>strings: the gamepad button of jump, throw and pause ("South", "West", "Start"...); absent means
    /// the default buttons.</summary>
    public const string PadJump = "padJump";
    public const string PadThrow = "padThrow";
    public const string PadPause = "padPause";

    /// <summary>int, 50 to 100 (%): how fast game time runs in levels. int 0 or 1: no lives lost; jumps forgiven
    /// a few frames off the edge or before landing.</summary>
    public const string AssistGameSpeed = "assistGameSpeed";
    public const string AssistInvincible = "assistInvincible";
    public const string AssistForgivingJumps = "assistForgivingJumps";

    /// <summary>The window as last left: ints, its size and position in screen pixels, and 1 for whole-number
    /// scaling ("crisp pixels") and vsync (default on).</summary>
    public const string WindowWidth = "windowWidth";
    public const string WindowHeight = "windowHeight";
    public const string WindowX = "windowX";
    public const string WindowY = "windowY";
    public const string WindowMonitor = "windowMonitor";
    public const string IntegerScale = "integerScale";
    public const string VSync = "vsync";
}

/// <summary>The worlds, numbered as the save file and the level pages number them.</summary>
public enum LevelType
{
    JungleLevel = 0,
    WinterLevel = 1,
    NightLevel = 2,
}
