using Hopscape.Engine;
using Raylib_cs;

namespace Hopscape.RaylibBackend;

/// <summary>
/// Sound through raylib: tunes on the music bus are streamed (one stream per voice, refilled every frame),
/// everything else plays from samples loaded once per clip (one alias per voice, so one-shots overlap).
/// Time, ends and the playing state come from a <see cref="SilentAudioDevice"/> kept alongside, so the game
/// behaves the same with or without speakers. When no output device can be opened every raylib audio call is
/// skipped, one line says so, and the device is exactly the silent one.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private sealed class NativeVoice
    {
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public bool Loop;
        public bool Paused;
    }

    // the samples of a clip, loaded by this device on first play
    private sealed class ClipSamples
    {
        public required RaylibAudioDevice Owner;
        public Sound Sound;
        public bool Valid;
    }

    private readonly SilentAudioDevice _timeline = new();
    private readonly Dictionary<int, NativeVoice> _native = new();
    private readonly List<ClipSamples> _loaded = new();
    private readonly HashSet<string> _failedPaths = new();
    private readonly List<int> _gone = new();
    private readonly bool _ownsDevice;
    private bool _disposed;

    public RaylibAudioDevice()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady())
            Log.Warning("audio: no sound output device could be opened; the game runs silent");
        else Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
    }

    /// <summary>Frames in each of a music stream's two buffers: about 0.74 s of a 22,050 Hz tune, so a frame that
    /// comes late (a slow machine, a scene load, a busy system) does not run the stream dry; the default buffer
    /// is one device period, and a stall of more than that was heard as a dropout.</summary>
    public const int MusicBufferFrames = 16384;

    /// <summary>True while raylib has an output device; checked before every raylib audio call.</summary>
    private bool Live => !_disposed && Raylib.IsAudioDeviceReady();

    public bool HasOutput => Live;

    /// <summary>What was started (also when silent), for the same checks the silent device allows.</summary>
    public IReadOnlyList<PlayedSound> Played => _timeline.Played;

    public bool Muted
    {
        get => _timeline.Muted;
        set
        {
            if (value == _timeline.Muted) return;
            _timeline.Muted = value;
            if (!Live) return;
            foreach (var v in _native.Values)
            {
                if (v.Paused) continue;
                if (value) NativePause(v);
                else NativeResume(v);
            }
        }
    }

    public int Play(in VoiceRequest request)
    {
        int id = _timeline.Play(request);
        if (id == 0 || !Live) return id;
        var voice = request.Bus == AudioBus.Music && !request.OneShot
            ? StartMusic(request)
            : StartSound(request);
        if (voice != null)
        {
            _native[id] = voice;
            if (_timeline.Muted) NativePause(voice);
        }
        return id;
    }

    private NativeVoice? StartMusic(in VoiceRequest r)
    {
        if (_failedPaths.Contains(r.Clip.Path)) return null;
        var music = Raylib.LoadMusicStream(r.Clip.Path);
        if (!Raylib.IsMusicValid(music))
        {
            Failed(r.Clip);
            return null;
        }
        music.Looping = r.Loop;
        Raylib.SetMusicVolume(music, r.Volume);
        Raylib.PlayMusicStream(music);
        // fill the buffers now: left to the next frame, the tune starts with a buffer of silence
        if (!_timeline.Muted) Raylib.UpdateMusicStream(music);
        return new NativeVoice { IsMusic = true, Music = music, Loop = r.Loop };
    }

    private NativeVoice? StartSound(in VoiceRequest r)
    {
        var samples = SamplesOf(r.Clip);
        if (samples == null) return null;
        var alias = Raylib.LoadSoundAlias(samples.Sound);
        Raylib.SetSoundVolume(alias, r.Volume);
        Raylib.PlaySound(alias);
        return new NativeVoice { Sound = alias, Loop = r.Loop };
    }

    private ClipSamples? SamplesOf(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipSamples s && s.Owner == this) return s.Valid ? s : null;
        if (_failedPaths.Contains(clip.Path)) return null;
        var sound = Raylib.LoadSound(clip.Path);
        s = new ClipSamples { Owner = this, Sound = sound, Valid = Raylib.IsSoundValid(sound) };
        clip.DeviceHandle = s;
        if (!s.Valid)
        {
            Failed(clip);
            return null;
        }
        _loaded.Add(s);
        return s;
    }

    private void Failed(AudioClip clip)
    {
        if (_failedPaths.Add(clip.Path)) Log.Warning($"audio: {clip.Path}: the sound device could not load it; it stays silent");
    }

    public void Stop(int voice)
    {
        _timeline.Stop(voice);
        Release(voice);
    }

    public void Pause(int voice)
    {
        _timeline.Pause(voice);
        if (_native.TryGetValue(voice, out var v) && !v.Paused)
        {
            v.Paused = true;
            if (Live && !_timeline.Muted) NativePause(v);
        }
    }

    public void Resume(int voice)
    {
        _timeline.Resume(voice);
        if (_native.TryGetValue(voice, out var v) && v.Paused)
        {
            v.Paused = false;
            if (Live && !_timeline.Muted) NativeResume(v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        _timeline.SetVolume(voice, volume);
        if (!Live || !_native.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public bool IsPlaying(int voice) => _timeline.IsPlaying(voice);

    public bool IsAlive(int voice) => _timeline.IsAlive(voice);

    public void Advance(long frame, double seconds)
    {
        _timeline.Advance(frame, seconds);
        foreach (var id in _native.Keys)
            if (!_timeline.IsAlive(id)) _gone.Add(id);
        foreach (var id in _gone) Release(id);
        _gone.Clear();
        Pump();
    }

    /// <summary>Refills the music streams and restarts looping effects. Advance does it every step; a host that
    /// draws while the simulation stands still (a focus pause) calls it once per drawn frame so music keeps flowing.</summary>
    public void Pump()
    {
        if (!Live || _timeline.Muted) return;
        foreach (var v in _native.Values)
        {
            if (v.Paused) continue;
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private void NativePause(NativeVoice v)
    {
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
    }

    private void NativeResume(NativeVoice v)
    {
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
    }

    private void Release(int voice)
    {
        if (!_native.Remove(voice, out var v) || !Live) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var id in _native.Keys.ToList()) Release(id);
        if (Live)
            foreach (var s in _loaded) Raylib.UnloadSound(s.Sound);
        _loaded.Clear();
        _timeline.Dispose();
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _disposed = true;
    }
}
