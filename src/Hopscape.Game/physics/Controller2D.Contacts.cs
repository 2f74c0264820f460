using Hopscape.Engine;

namespace Hopscape.Game;

// What the character's up and down rays do to the blocks they touch: bricks and gold boxes react to a bump from
// below, falling tiles to being stood on, springboards to a landing. Each reaction runs for every ray that
// reaches the block, before that ray stops the character, so the blocks are solid too.
public partial class Controller2D
{
    public GoldBox? goldBox;
    public Brick? brick;
    public FallingTile? fallingTile;

    public const string BrickBounceState = "BrickBounce";
    public const string GoldBoxBounceState = "GoldBoxBounce";
    public const string SpringBoardArmedState = "SpringBoard";
    public const string SpringBoardOpenState = "SpringBoardOpen";
    public const string SpringBoardCloseState = "SpringBoardClose";

    /// <summary>How long a springboard stays closed after a landing that found it unarmed.</summary>
    public const float SpringBoardRearmSeconds = 0.3f;

    partial void ContactReactions(RayHit hit, float dy)
    {
        string tag = hit.Tag;
        bool touching = hit.Distance == 0f;
        var other = hit.Entity;

        if (tag == Tags.Brick && (dy == 1f || touching))
        {
            var parent = other.Parent;
            parent?.Get<SpriteAnimator>()?.PlayFromStart(BrickBounceState);
            brick = parent?.Get<Brick>();
            if (brick != null) brick.canBreak = true;
        }

        if (tag == Tags.GoldBox && (dy == 1f || touching))
        {
            var parent = other.Parent;
            goldBox = parent?.Get<GoldBox>();
            if (goldBox != null)
            {
                if (goldBox.goldCount >= 1)
                {
                    parent!.Get<SpriteAnimator>()?.PlayFromStart(GoldBoxBounceState);
                    if (!goldBox.goldCashed)
                    {
                        Player.altınSayaç = SaveData.AddGold(Player.altınSayaç, 1);
                        goldBox.goldCashed = true;
                    }
                }
                // the box's own request to pop a coin, raised on every bump, empty box included
                goldBox.isCreated = false;
            }
        }

        if (tag == Tags.FallingTile && (dy == -1f || touching))
        {
            fallingTile = other.Get<FallingTile>();
            if (fallingTile != null && !fallingTile.setTile)
            {
                // the crumble belongs to the character's controller, not to the tile
                fallingTile.StartFall(this);
                fallingTile.setTile = true;
            }
        }

        if (dy == -1f && tag != Tags.Enemy) canPlayEffects = true;

        if (tag == Tags.SpringBoard && (dy == -1f || touching))
        {
            var anim = other.Parent?.Get<SpriteAnimator>();
            if (anim == null) return;
            if (anim.IsInState(SpringBoardArmedState))
            {
                // every ray that reaches the pad sees it armed; the landing is heard once
                if (!bounce) sound?.Springboard();
                anim.Play(SpringBoardOpenState);
                bounce = true;
            }
            else if (!bounceDelayed)
            {
                anim.Play(SpringBoardCloseState);
                s_rearm.StartFor(hit.Collider, this, SpringBoardRearmSeconds);
                bounceDelayed = true;
            }
        }
    }

    /// <summary>Arms the springboard of the hit pad again once it has been closed for a moment; one wait reused for
    /// every bounce, as a springboard level bounces every second or so.</summary>
    private static readonly WaitThen<Collider> s_rearm = new(static pad =>
    {
        var anim = pad.Entity.Parent?.Get<SpriteAnimator>();
        if (anim != null && !pad.Entity.IsDestroyed) anim.Play(SpringBoardArmedState);
    });
}
