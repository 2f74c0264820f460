using Hopscape.Engine;

namespace Hopscape.Game;

// The process-wide flags live on the components that own them. Each class below is completed by the
// feature that owns it; these declarations hold only the shared fields so every feature can read them.

public partial class GameButtonController : Component
{
    /// <summary>Left touch button held.</summary>
    public static bool dirLeft;
    /// <summary>Right touch button held.</summary>
    public static bool dirRight;
    /// <summary>Touch jump button held and armed.</summary>
    public static bool jump;
    /// <summary>The jump button may arm <see cref="jump"/> on its next press.</summary>
    public static bool canJump;
    /// <summary>Pending shot request from the touch button.</summary>
    public static bool shoot;
    /// <summary>The shoot button may raise a new request.</summary>
    public static bool canShoot;
}

public partial class Borders : Component
{
    /// <summary>The player has fallen into the water.</summary>
    public static bool waterHit;
}

public partial class EntryMusicController : Component
{
    /// <summary>The menu music object must go.</summary>
    public static bool stopMusic;
}

public partial class LevelButtonController : Component
{
    /// <summary>Level-select page shown (the world number, 0 to 2).</summary>
    public static int pageNo;
}

public partial class SwipeController : Component
{
    /// <summary>A downward swipe has ended and is not yet consumed.</summary>
    public static bool swipedDown;
}

/// <summary>Puts every shared counter and flag back to its process-start value (zero or false).</summary>
public static class ProcessState
{
    public static void Reset()
    {
        Player.altınSayaç = 0;
        Player.sayaçYıldız = 0;
        Player.can = 0;
        Player.levelCleared = false;
        Player.gameOver = false;
        GameButtonController.dirLeft = false;
        GameButtonController.dirRight = false;
        GameButtonController.jump = false;
        GameButtonController.canJump = false;
        GameButtonController.shoot = false;
        GameButtonController.canShoot = false;
        GameButtonController.touchButtonsSeen = false;
        Borders.waterHit = false;
        EntryMusicController.stopMusic = false;
        LevelButtonController.pageNo = 0;
        SwipeController.swipedDown = false;
    }

    /// <summary>Gives the engine the house's layer names (levels and templates name layers, code uses the numbers).</summary>
    public static void ConfigureLayers(LayerTable layers)
    {
        foreach (var (number, name) in LayerNames.Layout) layers.SetName(number, name);
        // enemy shots fly through enemies and through each other: a shooter must not die of its own seed
        layers.SetCollide(LayerNames.HarmfulProjectileLayer, layers.NumberOf(LayerNames.Enemy), false);
        layers.SetCollide(LayerNames.HarmfulProjectileLayer, LayerNames.HarmfulProjectileLayer, false);
        // falling obstacles pass through the player (its damage rays find them) instead of coming to rest on its head
        layers.SetCollide(layers.NumberOf(LayerNames.Obstacle), layers.NumberOf(LayerNames.Player), false);
    }
}
