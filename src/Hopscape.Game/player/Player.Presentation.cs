using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

public partial class Player
{
    /// <summary>One landing dust puff; two are made at the feet on every landing.</summary>
    public Template? jumpEffect;

    /// <summary>The current landing has had its dust and thump.</summary>
    public bool playEffects;
    private bool _firstMoveSeen;

    /// <summary>How long a landing puff stays before it is removed.</summary>
    public const float DustLifetime = 0.3f;

    // where the two puffs go, relative to the player's position (the feet are 0.19-0.20 below it)
    private static readonly Vector2 DustLeftOffset = new(-0.1138327f, -0.2014837f);
    private static readonly Vector2 DustRightOffset = new(0.003f, -0.19f);

    partial void AnimationChoice() => Animations();

    partial void LandingEffects() => JumpEffects();

    /// <summary>Picks this frame's animation state. While knocked back the hit's own state keeps playing.</summary>
    public void Animations()
    {
        if (isDamaged || anim == null) return;
        bool grounded = Controller.collisions.below;
        if (shooting) anim.Play(grounded ? AnimationStates.Shoot : AnimationStates.AirShoot);
        else if (!grounded) anim.Play(AnimationStates.Jump);
        else if (directionalInput.X != 0f) anim.Play(AnimationStates.Run);
        else anim.Play(AnimationStates.Idle);
    }

    /// <summary>Dust and a thump once per landing, from the first landing on anything but an enemy on.</summary>
    public void JumpEffects()
    {
        var c = Controller;
        // a character placed on the ground at the start of a level stands there: it has not landed
        if (!_firstMoveSeen)
        {
            _firstMoveSeen = true;
            if (c.collisions.below) playEffects = true;
        }
        if (!c.collisions.below)
        {
            playEffects = false;
            return;
        }
        if (!c.canPlayEffects || playEffects) return;

        sound?.GroundHit();
        if (jumpEffect != null)
        {
            Vector2 at = Entity.Position;
            Destroy(Spawn(jumpEffect, at + DustLeftOffset), DustLifetime);
            Destroy(Spawn(jumpEffect, at + DustRightOffset), DustLifetime);
        }
        playEffects = true;
    }

    /// <summary>Names of the player's animation states.</summary>
    public static class AnimationStates
    {
        public const string Idle = "PlayerIdle";
        public const string Run = "PlayerRun";
        public const string Jump = "PlayerJump";
        public const string Shoot = "PlayerShoot";
        public const string AirShoot = "PlayerAirShoot";
        public const string Damaged = "PlayerDamaged";
        public const string Death = "PlayerDeath";
    }
}
