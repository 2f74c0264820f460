using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A group of icicles: the parent of falling obstacles. It carries the shake they switch on while they let go,
/// and cracks once, with the ice-break sound, when the last of them has shattered.
/// </summary>
public class IceStalactite : Component
{
    public PlayerSoundController? sound;
    public bool soundPlayed;

    protected override void OnBegin() => sound = Scene.FindByTag(Tags.Player)?.Get<PlayerSoundController>();

    protected override void OnFrame()
    {
        if (Entity.ChildCount != 0 || soundPlayed) return;
        sound?.IceBreak();
        soundPlayed = true;
    }
}
