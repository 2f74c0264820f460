using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A tile that shakes for a moment once the character stands on it, then crumbles: its collider goes off,
/// four crumbs fall away and the visible tile (its first child) goes. It crumbles once.
/// </summary>
public class FallingTile : Component
{
    public SpriteAnimator? anim;
    public BoxCollider? collider;
    public Template? part;
    public bool setTile;
    public PlayerSoundController? sound;

    private readonly List<Entity> _crumbs = new(4);

    public const string ShakeState = "FallingTileShake";
    public const float ShakeSeconds = 0.5f;
    public const float CrumbLifetime = 1f;

    /// <summary>Where the four crumbs start, relative to the tile, and how they are pushed.</summary>
    public static readonly (Vector2 Offset, Vector2 Impulse)[] Crumbs =
    {
        (new(-0.1f, 0.1f), new(-0.25f, 0f)),
        (new(-0.1f, -0.1f), new(-0.25f, 0f)),
        (new(0.1f, 0.1f), new(0.25f, 0f)),
        (new(0.1f, -0.1f), new(0.25f, 0f)),
    };

    protected override void OnBegin()
    {
        anim = Get<SpriteAnimator>();
        collider = Get<BoxCollider>();
        sound = FindInScene<PlayerSoundController>();
        // the crumbs become the tile's children when it crumbles
        Entity.EnsureChildCapacity(Entity.ChildCount + Crumbs.Length);
    }

    /// <summary>The crumble, to be run as a routine by whoever set it off (the character's controller).</summary>
    public IEnumerator<Wait> TileFall()
    {
        Shake();
        yield return Wait.For(ShakeSeconds);
        Crumble();
    }

    /// <summary>The crumble (as <see cref="TileFall"/>) as a routine of <paramref name="by"/>.</summary>
    public void StartFall(Component by) => s_fall.StartFor(this, by, ShakeSeconds);

    private static readonly WaitThen<FallingTile> s_fall = new(static t => t.Crumble(), static t => t.Shake());

    private void Shake() => anim?.Play(ShakeState);

    private void Crumble()
    {
        if (collider != null) collider.Enabled = false;
        sound?.FallingTile();

        Vector2 at = Position;
        var crumbs = _crumbs;
        crumbs.Clear();
        if (part != null)
        {
            foreach (var (offset, impulse) in Crumbs)
            {
                var crumb = Spawn(part, at + offset);
                crumb.SetParent(Entity, keepWorldPosition: true);
                crumb.Get<RigidBody>()?.AddImpulse(impulse);
                crumbs.Add(crumb);
            }
        }

        if (Entity.ChildCount > 0) Destroy(Entity.GetChild(0));
        foreach (var crumb in crumbs) Destroy(crumb, CrumbLifetime);
        crumbs.Clear();
    }
}
