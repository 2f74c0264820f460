using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// A level's music (its object is named "MusicManager"; enemies play their sounds through the same source).
/// It starts with the "Go" text, plays at a quarter of its volume while the game is paused, and stops for
/// the rest of the scene once the level is cleared or lost. A map that names a tune (its property "music")
/// plays that one; otherwise the object keeps the clip its template gives it, the world's first tune.
/// </summary>
public class MusicManager : Component
{
    public const float PausedVolumeFactor = 0.25f;

    private AudioSource? source;
    private float volume;

    protected override void OnCreate()
    {
        // the builder has already refused a map whose tune does not exist
        if (Get<AudioSource>() is { } s && Scene.LevelProperties.TryGetValue(TmxSceneBuilder.MusicProperty, out var tune))
            s.Clip = AudioClipLibrary.For(Runtime).Get(TmxSceneBuilder.TunePath(tune.Trim()));
    }

    protected override void OnBegin()
    {
        source = Get<AudioSource>();
        volume = source?.Volume ?? 0f;
    }

    protected override void OnFrame()
    {
        if (source == null) return;
        // the search for the "Go" text only while the music waits for it
        if (!source.IsPlaying && Scene.FindByName(ObjectNames.Go) != null) source.Play();
        if (Player.levelCleared || Player.gameOver) source.Enabled = false;
        source.Volume = Clock.Scale == 0f ? volume * PausedVolumeFactor : volume;
    }
}
