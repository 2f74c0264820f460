using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Turns the keyboard (or pad) or the touch-button flags into the player's direction and jump presses.
/// Held until the opening black screen has opened; once the level is cleared the character walks on by itself.</summary>
public class PlayerInput : Component
{
    public Player? player;
    /// <summary>Read the touch buttons instead of the keyboard.</summary>
    public bool mobile;
    public Vector2 directionalInput;
    /// <summary>After the level is cleared, walk left instead of right.</summary>
    public bool autoMoveLeft;
    public bool jumpInputDownExecuted;

    protected override void OnBegin() => player = Get<Player>();

    protected override void OnFrame()
    {
        var p = player ?? throw new InvalidOperationException($"'{Name}' has no Player");

        // under the opening black screen the character stands still: keys held from the start act once it has
        // opened, a press made before then does not
        p.WatchOpening();
        if (!Player.levelOpened)
        {
            // a touch jump or throw held from before the opening needs a new press, as a held key does
            GameButtonController.jump = false;
            GameButtonController.shoot = false;
            directionalInput = Vector2.Zero;
            p.SetDirectionalInput(directionalInput);
            return;
        }

        if (Player.levelCleared)
        {
            directionalInput.X = autoMoveLeft ? -1f : 1f;
        }
        else if (mobile)
        {
            if (!p.isDamaged)
                directionalInput.X = GameButtonController.dirRight ? 1f : GameButtonController.dirLeft ? -1f : 0f;
            if (SwipeController.swipedDown)
            {
                directionalInput.Y = -1f;
                SwipeController.swipedDown = false;
            }
            else directionalInput.Y = 0f;
        }
        else
        {
            directionalInput.X = p.isDamaged ? 0f : Input.GetAxisRaw(InputState.Horizontal);
            directionalInput.Y = Input.GetAxisRaw(InputState.Vertical);
        }

        p.SetDirectionalInput(directionalInput);

        if (mobile)
        {
            if (GameButtonController.jump)
            {
                p.OnJumpInputDown();
                jumpInputDownExecuted = false;
            }
            else if (!jumpInputDownExecuted)
            {
                p.OnJumpInputUp();
                jumpInputDownExecuted = true;
            }
        }
        else
        {
            if (Input.Pressed(Key.Space)) p.OnJumpInputDown();
            if (Input.Released(Key.Space)) p.OnJumpInputUp();
        }
    }
}
