using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Recognises a downward swipe anywhere on the screen (also one that starts on a touch button) and raises
/// <see cref="swipedDown"/> for the player input, which drops the player through a bridge. Positions are in
/// canvas units, the game's screen of 1080 rows whatever the window's size.
/// </summary>
public partial class SwipeController
{
    /// <summary>A release more than this far below the press is a swipe down.</summary>
    public const float Threshold = 300f;

    // y up, like a screen measured from its bottom edge
    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    protected override void OnFrame()
    {
        if (Input.PointerPressed) firstPressPos = ScreenPoint(Input.PointerPosition);
        if (Input.PointerReleased)
        {
            secondPressPos = ScreenPoint(Input.PointerPosition);
            currentSwipe = secondPressPos - firstPressPos;
            if (currentSwipe.Y < -Threshold) swipedDown = true;
        }
    }

    private static Vector2 ScreenPoint(Vector2 canvasPoint) => Canvas.ToScreen(canvasPoint);
}
