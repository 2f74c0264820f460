/*
 * Checks the audio side of the engine from file to voice, with generated files and a
 * SilentAudioDevice in place of real output. The clip tests read durations and errors straight
 * from AudioClip and AudioClipLibrary. The source tests build a one-entity scene through Setup,
 * then step the Runtime by hand and read back what the source reports and what the device
 * recorded. Timing rests on 60 steps to the second, so the half-second clip lasts 30 frames. The
 * last class covers BoundedRecord, the capped log behind the device's Played list.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class AudioClipTests
{
    /// <summary>
    /// Expected seconds are frames divided by rate, whatever the channel count: 12000 stereo frames
    /// at 48000 Hz are 0.25 s. The generated file has an odd-sized chunk before the format, so the
    /// loader must also skip padding to get this far.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 44100, 1.0)]
    [InlineData(22050, 1, 11025, 0.5)]
    [InlineData(48000, 2, 12000, 0.25)]
    public void Wav_duration_comes_from_the_header(int rate, int channels, int frames, double seconds)
    {
        using var dir = new TempDir();
        var clip = AudioClip.Load(AudioFiles.Wav(dir.File("jump.wav"), rate, channels, frames));
        Assert.Equal("jump", clip.Name);
        Assert.Equal(AudioFileFormat.Wav, clip.Format);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(seconds, clip.Duration, 9);
        // Loading only reads the file; no device has been involved yet, so there is no handle.
        Assert.Null(clip.DeviceHandle);
    }

    /// <summary>
    /// 66150 samples at 22050 Hz make 3 s. The page before the last says 33075, which would give
    /// 1.5 s if it were taken instead.
    /// </summary>
    [Fact]
    public void Ogg_duration_comes_from_the_last_page()
    {
        using var dir = new TempDir();
        var clip = AudioClip.Load(AudioFiles.Ogg(dir.File("jungle.ogg"), 22050, 2, 22050 * 3));
        Assert.Equal(AudioFileFormat.Ogg, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(3.0, clip.Duration, 9);
    }

    /// <summary>
    /// Each row holds a file name, an action that writes the file and a fragment of the expected
    /// message. The missing.wav action does nothing, so the path stays absent. cut.wav holds 200
    /// bytes of samples but declares 10,000, and opus.ogg opens with the Ogg signature followed by
    /// zeros, so it passes as Ogg and fails on the codec.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenFiles => new()
    {
        { "missing.wav", _ => { }, "no such sound file" },
        { "eight.wav", p => AudioFiles.Wav(p, 22050, 1, 100, bits: 8), "8-bit samples" },
        { "float.wav", p => AudioFiles.Wav(p, 22050, 1, 100, bits: 32, formatTag: 3), "not PCM" },
        { "cut.wav", p => AudioFiles.Wav(p, 22050, 1, 100, declaredData: 10_000), "runs past the end" },
        { "text.wav", p => File.WriteAllText(p, "not a sound at all"), "not a WAV or Ogg Vorbis file" },
        { "empty.ogg", p => File.WriteAllBytes(p, Array.Empty<byte>()), "not a WAV or Ogg Vorbis file" },
        { "opus.ogg", p => File.WriteAllBytes(p, "OggS"u8.ToArray().Concat(new byte[60]).ToArray()), "does not hold Vorbis" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_missing_file_is_named_in_the_error(string name, Action<string> write, string problem)
    {
        using var dir = new TempDir();
        string path = dir.File(name);
        write(path);
        var ex = Assert.Throws<AudioFileException>(() => AudioClip.Load(path));
        // The full path leads the message and is also kept in FilePath, so callers need not parse
        // the text.
        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.Equal(path, ex.FilePath);
    }

    /// <summary>
    /// A bare name is found in either folder without its extension, while a path relative to the
    /// root works too. Assert.Same compares references, so the second Get must return the clip
    /// already loaded rather than an equal one.
    /// </summary>
    [Fact]
    public void The_library_finds_sounds_and_music_by_name_once()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("sounds"));
        Directory.CreateDirectory(dir.File("music"));
        AudioFiles.Wav(dir.File("sounds/coin.wav"), 44100, 1, 4410);
        AudioFiles.Wav(dir.File("music/jungle.wav"), 22050, 1, 22050);
        var lib = new AudioClipLibrary(dir.Path);
        Assert.Same(lib.Get("coin"), lib.Get("coin"));
        Assert.Equal(1.0, lib.Get("jungle").Duration, 9);
        Assert.Equal(0.1, lib.Get("sounds/coin.wav").Duration, 9);
        var ex = Assert.Throws<AudioFileException>(() => lib.Get("nothing"));
        Assert.Contains("no sound named 'nothing'", ex.Message);
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so every test gets its own folder and clips, and
/// Dispose releases the folder afterwards.
/// </summary>
public class AudioSourceTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly AudioClip _half;   // 0.5 s = 30 frames
    private readonly AudioClip _tune;   // 2 s

    public AudioSourceTests()
    {
        _half = AudioClip.Load(AudioFiles.Wav(_dir.File("hit.wav"), 44100, 1, 22050));
        _tune = AudioClip.Load(AudioFiles.Wav(_dir.File("tune.wav"), 22050, 1, 44100));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds the runtime, mixer and scene that most tests here share. The optional configure
    /// action runs while the scene is being built, before the first step, so PlayOnStart set there
    /// takes effect on that step. The source variable is filled by the scene callback, which
    /// LoadSceneNow has run by the time the tuple is returned.
    /// </summary>
    private (Runtime, AudioSource, SilentAudioDevice, AudioMixer) Setup(Action<AudioSource>? configure = null)
    {
        AudioSource? source = null;
        var catalog = new SceneCatalog();
        catalog.Register("level", scene =>
        {
            var e = scene.CreateEntity("MusicManager");
            source = e.Add<AudioSource>();
            configure?.Invoke(source);
        });
        var rt = new Runtime(catalog);
        var device = new SilentAudioDevice();
        var mixer = new AudioMixer(device).Install(rt);   // before the first scene, as the host does
        rt.LoadSceneNow("level");
        return (rt, source!, device, mixer);
    }

    /// <summary>
    /// A play is stamped with the frame that ran last: Steps(3) runs frames 0 to 2, so the one-shot
    /// is recorded at 2 and the main clip, one step later, at 3.
    /// </summary>
    [Fact]
    public void One_shots_and_plays_are_recorded_with_source_bus_volume_and_frame()
    {
        var (rt, src, device, mixer) = Setup();
        mixer.SetBusVolume(AudioBus.Effects, 0.5f);
        rt.Steps(3);
        src.Volume = 0.8f;
        src.PlayOneShot(_half, 0.5f);
        rt.Step();
        src.Clip = _tune;
        src.Loop = true;
        src.Play();

        // Volumes multiply. The one-shot gets source 0.8 × bus 0.5 × its own 0.5 = 0.2, and the
        // main clip, which has no factor of its own, gets 0.4.
        Assert.Equal(new[]
        {
            new PlayedSound(2, "hit", "MusicManager", AudioBus.Effects, 0.8f * 0.5f * 0.5f, true, false),
            new PlayedSound(3, "tune", "MusicManager", AudioBus.Effects, 0.8f * 0.5f, false, true),
        }, device.Played);
        Assert.True(src.IsPlaying);   // the main clip, not the one-shot
    }

    /// <summary>
    /// Measures that starting six one-shots on a rebuilt source allocates nothing, once an earlier
    /// source in the same runtime has needed that many.
    /// </summary>
    [Fact]
    public void A_source_made_after_a_busy_one_has_room_for_as_many_one_shots_at_once()
    {
        AudioSource? source = null;
        var catalog = new SceneCatalog();
        catalog.Register("level", scene => source = scene.CreateEntity("Player").Add<AudioSource>());
        var rt = new Runtime(catalog);
        var device = new SilentAudioDevice();
        new AudioMixer(device).Install(rt);
        // the first run of a level: six sounds overlap on one source, twice (the device's own room is made then)
        rt.LoadSceneNow("level");
        rt.Step();
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 6; i++) source!.PlayOneShot(_half);
            // 40 steps outlast the 30-frame clip, so the first six have ended before the next
            // round starts and no more than six ever overlap.
            rt.Steps(40);
        }
        // the level started again: its source is made anew and takes the six at once without growing
        rt.LoadSceneNow("level");
        rt.Step();
        // Reloading ran the scene callback again, so the captured variable now refers to the new
        // source, not the busy one.
        var fresh = source!;
        // Nothing but the six plays may stand between the two readings, or its allocations would
        // be counted as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++) fresh.PlayOneShot(_half);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // and still looks after every one of them: a volume change reaches all six
        fresh.Volume = 0.25f;
        rt.Step();
        Assert.Equal(6, device.LiveVoices);
        Assert.Equal(18, device.Played.Total);
        // Voice ids count up from 1 across both scenes: the two warm-up rounds used 1 to 12, so
        // the fresh source owns 13 to 18.
        Assert.All(Enumerable.Range(13, 6), id => Assert.Equal(0.25f, device.VolumeOf(id)));
    }

    /// <summary>
    /// Entry i is sampled after frame i + 1, so playing[28] is frame 29, the last that sounds, and
    /// playing[29] is frame 30, when the 0.5 s are up.
    /// </summary>
    [Fact]
    public void A_clip_plays_for_its_duration_in_unscaled_game_time()
    {
        var (rt, src, _, _) = Setup(s => { s.Clip = null; });
        rt.Step();
        src.Clip = _half;
        src.Play();                       // frame 0
        rt.Clock.Scale = 0f;              // the game's pause does not stop sound
        var playing = new List<bool>();
        for (int i = 0; i < 32; i++) { rt.Step(); playing.Add(src.IsPlaying); }
        Assert.Equal(29, playing.LastIndexOf(true) + 1);   // frames 1..29 still playing, frame 30 is 0.5 s in
        Assert.False(playing[29]);
        Assert.True(playing[28]);
    }

    /// <summary>
    /// 200 steps are more than six times the clip's 30 frames, so only looping can keep it alive.
    /// Stop is visible at once, without a step in between.
    /// </summary>
    [Fact]
    public void A_looping_clip_keeps_playing_and_stop_ends_it()
    {
        var (rt, src, _, _) = Setup(s => { s.Clip = _half; s.Loop = true; s.PlayOnStart = true; s.Bus = AudioBus.Music; });
        rt.Steps(200);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The mixer's switch differs from a source's own Pause: IsPlaying stays true while the
    /// position stands still. 10 frames are used up before the switch, the 100 muted ones do not
    /// count, and 20 remain.
    /// </summary>
    [Fact]
    public void The_pause_switch_mutes_drops_one_shots_and_freezes_what_plays()
    {
        var (rt, src, device, mixer) = Setup(s => s.Clip = _half);
        rt.Step();
        src.Play();
        rt.Steps(10);
        mixer.Paused = true;
        src.PlayOneShot(_tune);
        // The one entry is the main clip started before the pause.
        Assert.Single(device.Played);          // the one-shot never started
        rt.Steps(100);
        Assert.True(src.IsPlaying);            // frozen, not over
        mixer.Paused = false;
        int more = 0;
        while (src.IsPlaying) { rt.Step(); more++; }
        Assert.Equal(20, more);                // the 20 frames that were left
    }

    /// <summary>
    /// A main clip started under the mute is held at its beginning, unlike a one-shot, which is
    /// dropped. The 50 muted steps would have finished it; instead it takes the full 30 frames
    /// after the mute is lifted, and it is recorded once, not again on lifting.
    /// </summary>
    [Fact]
    public void Started_while_muted_it_sounds_in_full_once_the_mute_is_lifted()
    {
        var (rt, src, device, mixer) = Setup(s => s.Clip = _half);
        mixer.Paused = true;
        rt.Step();
        src.Play();
        rt.Steps(50);
        Assert.True(src.IsPlaying);
        mixer.Paused = false;
        rt.Steps(29);
        Assert.True(src.IsPlaying);
        rt.Step();
        Assert.False(src.IsPlaying);
        Assert.Single(device.Played);
    }

    /// <summary>
    /// Disabling the component and taking the entity out of play both end the main clip and its
    /// one-shots, with the voices checked after the next step. Played still counts 2 after the
    /// ignored calls, so neither reached the device.
    /// </summary>
    [Fact]
    public void Disabling_or_hiding_a_source_silences_it_and_it_ignores_plays()
    {
        var (rt, src, device, _) = Setup(s => { s.Clip = _tune; s.PlayOnStart = true; });
        rt.Step();
        src.PlayOneShot(_tune);
        Assert.Equal(2, device.LiveVoices);
        src.Enabled = false;
        rt.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, device.LiveVoices);
        src.Play();
        src.PlayOneShot(_half);
        Assert.Equal(2, device.Played.Count);

        src.Enabled = true;
        src.Play();
        Assert.True(src.IsPlaying);
        src.Entity.SetLive(false);
        rt.Step();
        Assert.Equal(0, device.LiveVoices);
    }

    [Fact]
    public void Removing_the_object_stops_its_sounds()
    {
        var (rt, src, device, _) = Setup(s => { s.Clip = _tune; s.PlayOnStart = true; });
        rt.Step();
        src.PlayOneShot(_tune);
        // The voices are checked only after a further step, since the source must not leave any
        // behind once its entity is gone.
        src.Destroy(src.Entity);
        rt.Step();
        Assert.Equal(0, device.LiveVoices);
    }

    /// <summary>
    /// The main clip starts on the first step and is voice 1; the one-shot is voice 2. After the
    /// changes they stand at 0.25 × 0.5 = 0.125 and 0.25 × 0.5 × 0.5 = 0.0625, so the one-shot
    /// keeps its own factor.
    /// </summary>
    [Fact]
    public void Volume_changes_reach_the_main_clip_and_one_shots_already_playing()
    {
        var (rt, src, device, mixer) = Setup(s => { s.Clip = _tune; s.PlayOnStart = true; s.Bus = AudioBus.Music; });
        rt.Step();
        src.PlayOneShot(_tune, 0.5f);
        src.Volume = 0.25f;                    // the level music is quieter while paused
        mixer.MasterVolume = 0.5f;
        rt.Step();
        Assert.Equal(new float?[] { 0.125f, 0.0625f }, new[] { device.VolumeOf(1), device.VolumeOf(2) });
    }

    /// <summary>
    /// Assigning another clip silences the old one immediately and does not start the new one.
    /// </summary>
    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_play_restarts()
    {
        var (rt, src, device, _) = Setup(s => { s.Clip = _tune; s.PlayOnStart = true; });
        rt.Step();
        src.Clip = _half;
        Assert.False(src.IsPlaying);
        Assert.Equal(0, device.LiveVoices);
        src.Play();
        rt.Steps(20);
        src.Play();                            // from the beginning again
        // 20 + 29 steps exceed the clip's 30 frames, so it can still be playing only if the second
        // Play went back to the start.
        rt.Steps(29);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// 10 frames before the pause and 19 after it make 29, still playing; one more step reaches 30.
    /// The 100 paused steps add nothing.
    /// </summary>
    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on()
    {
        var (rt, src, _, _) = Setup(s => s.Clip = _half);
        rt.Step();
        src.Play();
        rt.Steps(10);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        rt.Steps(100);
        src.Resume();
        rt.Steps(19);
        Assert.True(src.IsPlaying);
        rt.Step();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The first For call creates the mixer and registers it as a service, and a later call returns
    /// that same instance.
    /// </summary>
    [Fact]
    public void Without_a_host_mixer_a_silent_one_is_installed()
    {
        var rt = TestScenes.Run(_ => { });
        var mixer = AudioMixer.For(rt);
        Assert.IsType<SilentAudioDevice>(mixer.Device);
        Assert.Same(mixer, rt.Services.Find<AudioMixer>());
        Assert.Same(mixer, AudioMixer.For(rt));
    }
}

/// <summary>
/// Covers the log on its own with small capacities, then as the silent device uses it.
/// </summary>
public class BoundedRecordTests
{
    [Theory]
    [InlineData(3, 0, new int[0])]
    [InlineData(3, 2, new[] { 1, 2 })]
    [InlineData(3, 3, new[] { 1, 2, 3 })]
    [InlineData(3, 7, new[] { 5, 6, 7 })]   // wrapped twice: the oldest went first
    [InlineData(1, 4, new[] { 4 })]
    public void Keeps_the_latest_entries_oldest_first_and_counts_them_all(int capacity, int added, int[] kept)
    {
        var record = new BoundedRecord<int>(capacity);
        for (int i = 1; i <= added; i++) record.Add(i);
        Assert.Equal(kept, record);
        // Index 0 is the oldest entry kept, in the same order as enumeration, even after the
        // storage has wrapped.
        Assert.Equal(kept, Enumerable.Range(0, record.Count).Select(i => record[i]));
        Assert.Equal(added, record.Total);
        // The limit is Count, not capacity: with 2 entries in a record of 3, index 2 must still
        // throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => record[record.Count]);
        // Clear resets Total along with the entries, so a single Add afterwards counts as 1.
        record.Clear();
        record.Add(9);
        Assert.Equal([9], record);
        Assert.Equal(1, record.Total);
    }

    [Fact]
    public void The_silent_device_keeps_a_bounded_record_of_what_it_played()
    {
        using var dir = new TempDir();
        using var device = new SilentAudioDevice();
        var clip = AudioClip.Load(AudioFiles.Wav(dir.File("tick.wav"), 44100, 1, 441));
        int n = SilentAudioDevice.PlayedCapacity + 10;
        // The loop index is passed as the frame number, which makes each entry identifiable. With
        // ten plays too many, frames 0 to 9 are dropped and the oldest one left is 10.
        for (int i = 0; i < n; i++) device.Play(new VoiceRequest(clip, "src", AudioBus.Effects, 1f, false, true, i));
        Assert.Equal(SilentAudioDevice.PlayedCapacity, device.Played.Count);
        Assert.Equal(n, device.Played.Total);
        Assert.Equal(10, device.Played[0].Frame);
        Assert.Equal(n - 1, device.Played[^1].Frame);
    }
}
