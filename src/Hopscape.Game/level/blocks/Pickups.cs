using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>A coin to pick up; the player counts it and asks for the sparkle.</summary>
public class Coin : Component
{
    public Template? particleEffect;

    public const float EffectLifetime = 1f;

    public void CreateParticle()
    {
        if (particleEffect != null) Destroy(Spawn(particleEffect, Position), EffectLifetime);
    }
}

/// <summary>One of a level's stars; the player counts it and asks for the burst.</summary>
public class Star : Component
{
    public Template? particleEffect;

    public const float EffectLifetime = 1f;

    public void CreateParticle()
    {
        if (particleEffect != null) Destroy(Spawn(particleEffect, Position), EffectLifetime);
    }
}
