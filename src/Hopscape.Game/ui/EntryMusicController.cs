using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The menu music. Its object ("MusicManager") comes with the main menu, stays alive into the level select,
/// plays the tune of the world page shown there, and goes as soon as any other scene is active.
/// </summary>
public partial class EntryMusicController
{
    private AudioSource? source;

    // tunes for the level-select pages 0, 1 and 2
    public AudioClip? jungle;
    public AudioClip? winter;
    public AudioClip? night;

    protected override void OnBegin() => source = Get<AudioSource>();

    protected override void OnFrame()
    {
        // set from the active scene every frame, so that coming back to the menu after a level plays its
        // music again instead of finding the flag still raised
        stopMusic = !IsMenuScene(Scene.Name);
        if (stopMusic)
        {
            Destroy(Entity);
            return;
        }
        Scene.KeepOnLoad(Entity);

        if (Scene.Name != SceneNames.Map || source == null) return;
        var clip = LevelButtonController.pageNo switch
        {
            0 => jungle,
            1 => winter,
            2 => night,
            _ => null,
        };
        if (clip == null) return;
        source.Clip = clip;
        if (!source.IsPlaying) source.Play();
    }

    // Carried into a level: hidden and gone at once, so that in the level's first frame a search for
    // "MusicManager" finds the level's own music and not this one.
    protected override void OnMovedToScene(Scene from)
    {
        if (IsMenuScene(Scene.Name)) return;
        stopMusic = true;
        source?.Stop();
        Entity.SetLive(false);
        Destroy(Entity);
    }

    private static bool IsMenuScene(string name) => name is SceneNames.Entry or SceneNames.Map;
}
