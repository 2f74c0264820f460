using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A breakable brick. Its first child is the visible block with the collider tagged "Brick"; a bump from below
/// or a player's shot raises <see cref="canBreak"/>, and the brick shatters in its next frame step: four
/// debris pieces fly off, a short burst shows, and the block goes while this object stays behind, empty.
/// </summary>
public class Brick : Component
{
    public Template? part;
    public Template? projectile;
    public bool canBreak;
    public PlayerSoundController? sound;

    /// <summary>Impulses of the four debris pieces, in the order they are thrown.</summary>
    public static readonly Vector2[] DebrisImpulses = { new(-1f, 2.5f), new(-1f, 1.5f), new(1f, 2.5f), new(1f, 1.5f) };

    private readonly List<Entity> _pieces = new(4);

    public const float DebrisLifetime = 1f;
    public const float EffectLifetime = 0.1f;

    protected override void OnBegin()
    {
        sound = FindInScene<PlayerSoundController>();
        // the debris and the burst of a break become the parent's children: room for a few breaks at once
        Entity.Parent?.EnsureChildCapacity(Entity.Parent.ChildCount + 4 * (DebrisImpulses.Length + 1));
    }

    protected override void OnFrame()
    {
        if (!canBreak) return;
        sound?.Brick();
        BreakBrick();
        canBreak = false;
    }

    public void BreakBrick()
    {
        Vector2 p = Position;
        var parent = Entity.Parent;
        var pieces = _pieces;
        pieces.Clear();
        if (part != null)
        {
            foreach (var impulse in DebrisImpulses)
            {
                var piece = Spawn(part, p);
                piece.SetParent(parent, keepWorldPosition: true);
                piece.Get<RigidBody>()?.AddImpulse(impulse);
                pieces.Add(piece);
            }
        }
        Entity? effect = null;
        if (projectile != null)
        {
            effect = Spawn(projectile, p);
            effect.SetParent(parent, keepWorldPosition: true);
        }

        if (Entity.ChildCount > 0) Destroy(Entity.GetChild(0));

        foreach (var piece in pieces) Destroy(piece, DebrisLifetime);
        pieces.Clear();
        if (effect != null) Destroy(effect, EffectLifetime);
    }
}
