using Hopscape.Engine;

namespace Hopscape.Game;

// Forgiving jumps, an assist that is off unless the player turns it on: a jump pressed a few frames after
// running off an edge still goes off, and so does one pressed a few frames before landing (on the landing).
// With it off nothing here acts, and the jump follows its rules exactly. The window is counted in the player's
// own moves, so it is the same six frames whichever of the player and its input runs first in a frame.
public partial class Player
{
    /// <summary>How many frames a forgiven jump may come late off an edge, or early before a landing.</summary>
    public const int ForgivenFrames = 6;

    private const int None = -1;
    // moves since the last one that ended on the ground (a character placed in the air has none to forgive)
    private int _airborneMoves = int.MaxValue;
    // moves since a press in the air that was too early to jump, or None
    private int _movesSinceEarlyPress = None;
    private bool _earlyPressReleased;
    private long _lastPressFrame = long.MinValue;

    /// <summary>Whether a jump press takes off: on the ground, always; in the air, only as a forgiven jump just
    /// after leaving an edge. A press in the air that is too early is kept for a landing within a few frames.</summary>
    private bool MayTakeOff(Controller2D c)
    {
        // a touch button held down asks every frame: only the first frame of the hold is a press
        bool held = _lastPressFrame == Clock.Frame - 1;
        _lastPressFrame = Clock.Frame;
        if (c.collisions.below) return true;
        if (!Assist.For(Runtime).ForgivingJumps || gameOver || held) return false;
        // only a fall off an edge: not after a jump, nor on the rise of a springboard or a knock-back
        if (_airborneMoves <= ForgivenFrames && !jumping && velocity.Y <= 0f) return true;
        _movesSinceEarlyPress = 0;
        _earlyPressReleased = false;
        return false;
    }

    private void NoteJumpReleased() => _earlyPressReleased = true;

    private void ForgivingJumpsAfterMove(Controller2D c)
    {
        if (!Assist.For(Runtime).ForgivingJumps) return;
        if (_movesSinceEarlyPress != None && ++_movesSinceEarlyPress > ForgivenFrames) _movesSinceEarlyPress = None;
        if (!c.collisions.below)
        {
            if (_airborneMoves < int.MaxValue) _airborneMoves++;
            return;
        }
        _airborneMoves = 0;
        if (_movesSinceEarlyPress == None || gameOver) return;
        _movesSinceEarlyPress = None;
        TakeOff(c);
        // let go before the landing: the short hop the release would have made
        if (_earlyPressReleased) OnJumpInputUp();
    }
}
