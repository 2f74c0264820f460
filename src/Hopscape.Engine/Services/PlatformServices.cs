namespace Hopscape.Engine;

/// <summary>
/// Puts the platform services into a runtime in one go. Call it before the first scene loads: audio sources
/// find their mixer when they are created.
/// <list type="bullet">
/// <item><see cref="AudioMixer"/> over the given device (a <see cref="SilentAudioDevice"/> when none);</item>
/// <item><see cref="SettingsStore"/> in the config directory, written at the end of each frame that changed it;</item>
/// <item><see cref="IBrowser"/> (the system's browser unless another is given);</item>
/// <item><see cref="AudioClipLibrary"/> over the assets folder.</item>
/// </list>
/// Everything is then found with <c>runtime.Services.Find&lt;T&gt;()</c> or the types' own <c>For(runtime)</c>.
/// </summary>
public static class PlatformServices
{
    public static void Install(Runtime runtime, GamePaths paths, IAudioDevice? audio = null, IBrowser? browser = null)
    {
        var services = runtime.Services;
        paths.ApplyTo(services);
        new AudioMixer(audio ?? new SilentAudioDevice()).Install(runtime);
        new SettingsStore(paths.ConfigDirectory).Attach(runtime);
        services.Provide(browser ?? new SystemBrowser());
        services.Provide(new AudioClipLibrary(services.AssetsDirectory));
    }

    /// <summary>Writes what is pending and lets the audio device go; call it when the game loop ends.</summary>
    public static void Shutdown(Runtime runtime)
    {
        runtime.Services.Find<SettingsStore>()?.Save();
        runtime.Services.Find<AudioMixer>()?.Dispose();
    }
}
