using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// A player that knows nothing of the level: it holds right, hops up a wall it meets (higher for a higher
/// wall), walks off a ledge onto lower ground and jumps a pit, as far as it can onto a long landing and to
/// the middle of a short one. A level it finishes has no jump the
/// character cannot make and no dead end on its main path.
/// </summary>
internal sealed class RunnerBot(PlayerWorld world) : IInputSource
{
    /// <summary>Frames the jump key stays held: past the apex, so every jump is the full height.</summary>
    private const int HoldFrames = 34;
    private int _holding;
    private bool _released = true;

    public void Read(long frame, ref InputFrame input)
    {
        input.Hold(Key.Right);
        if (_holding > 0)
        {
            _holding--;
            input.Hold(Key.Space);
            return;
        }
        // a new press needs a frame with the key up
        if (!_released)
        {
            _released = true;
            return;
        }
        int hold = world.Collisions.below ? JumpFrames() : 0;
        if (hold > 0)
        {
            _holding = hold - 1;
            _released = false;
            input.Hold(Key.Space);
        }
    }

    /// <summary>How long to hold the jump key from now: 0 for no jump.</summary>
    private int JumpFrames()
    {
        var box = world.Player.collider!.Bounds;
        var physics = world.Runtime.Scene.Physics;
        var mask = world.Controller.collisionMask;
        if (world.Collisions.right)
        {
            // a step: hop just over it, so that the hop does not carry on into whatever follows
            for (int cells = 1; cells <= 3; cells++)
            {
                var probe = new Vector2(box.Max.X - 0.02f, box.Min.Y + cells * 0.32f + 0.05f);
                if (!physics.RayCast(probe, Vector2.UnitX, 0.1f, mask, out _)) return cells switch { 1 => 6, 2 => 14, _ => HoldFrames };
            }
            return HoldFrames;
        }
        // the ground a little ahead of the toes: none within a cell and a half below means a pit or a drop
        var toes = new Vector2(box.Max.X + 0.06f, box.Min.Y + 0.05f);
        bool Ground(float x) => physics.RayCast(new Vector2(x, toes.Y), -Vector2.UnitY, 0.5f, mask, out _);
        if (Ground(toes.X)) return 0;
        // a drop of up to three cells onto ground is walked off, as a player would
        if (physics.RayCast(toes, -Vector2.UnitY, 1.1f, mask, out _)) return 0;

        // over a pit: aim for the middle of a short landing, jump as far as possible onto a long one
        const float step = 0.04f;
        float x = toes.X;
        while (!Ground(x) && x < toes.X + 2f) x += step;
        float landing = x;
        while (Ground(x) && x < landing + 1.6f) x += step;
        float length = x - landing;
        if (length >= 1.6f || landing >= toes.X + 2f) return HoldFrames;
        float reach = landing - box.Min.X + length / 2f;
        const float shortest = 0.95f, longest = 1.55f;
        return Math.Clamp((int)MathF.Round((reach - shortest) / (longest - shortest) * HoldFrames), 1, HoldFrames);
    }
}
