namespace Hopscape.Engine;

/// <summary>
/// Plays clips for its object: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// one-shots mixed over it. A hidden, disabled or removed source falls silent and ignores play requests; its
/// volume scales its one-shots too, also those already playing.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private int _main;
    private bool _paused;
    // room for the one-shots it holds at once: made when the source is, as much as any source of the runtime has
    // needed (a level played again makes its sources anew), so play does not grow it
    private readonly List<(int Voice, float Scale, float Sent)> _shots = new(4);
    private float _mainSent = -1f;
    private AudioMixer? _mixer;

    /// <summary>The main clip. Changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The main clip starts over when it ends.</summary>
    public bool Loop { get; set; }

    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Start the main clip when the object starts (before its first frame).</summary>
    public bool PlayOnStart { get; set; }

    private AudioMixer Mixer => _mixer ??= AudioMixer.For(Runtime);

    /// <summary>The main clip is playing (a voice frozen by the audio pause switch counts; one-shots do not).</summary>
    public bool IsPlaying => _main != 0 && Mixer.Synced().IsPlaying(_main);

    /// <summary>Paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused && _main != 0 && Mixer.Synced().IsAlive(_main);

    /// <summary>Starts the main clip from its beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip == null || !IsLiveAndEnabled) return;
        StopMain();
        _paused = false;
        float v = _volume * Mixer.Gain(Bus);
        _main = Mixer.Synced().Play(new VoiceRequest(_clip, Entity.Name, Bus, v, Loop, false, Mixer.Frame));
        _mainSent = v;
    }

    /// <summary>Plays a clip once over whatever this source is playing, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsLiveAndEnabled) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        float v = Math.Min(1f, _volume * scale) * Mixer.Gain(Bus);
        int voice = Mixer.Synced().Play(new VoiceRequest(clip, Entity.Name, Bus, v, false, true, Mixer.Frame));
        if (voice == 0) return;
        _shots.Add((voice, scale, v));
        Mixer.HeldOneShots(_shots.Count);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var device = Mixer.Device;
        foreach (var s in _shots) device.Stop(s.Voice);
        _shots.Clear();
        _paused = false;
    }

    /// <summary>Holds everything this source plays where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        var device = Mixer.Synced();
        if (_main != 0) device.Pause(_main);
        foreach (var s in _shots) device.Pause(s.Voice);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        var device = Mixer.Synced();
        if (_main != 0) device.Resume(_main);
        foreach (var s in _shots) device.Resume(s.Voice);
    }

    private void StopMain()
    {
        if (_main == 0) return;
        _mixer?.Device.Stop(_main);
        _main = 0;
    }

    protected internal override void OnCreate()
    {
        Mixer.Register(this);
        if (_shots.Capacity < Mixer.OneShotRoom) _shots.Capacity = Mixer.OneShotRoom;
    }

    protected internal override void OnBegin()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnRemoved()
    {
        if (_mixer == null) return;
        Stop();
        _mixer.Unregister(this);
    }

    /// <summary>End of frame: silence a source that went away, pass volume changes on, forget finished one-shots.</summary>
    internal void Bookkeep()
    {
        if (_main == 0 && _shots.Count == 0) return;
        if (!IsLiveAndEnabled)
        {
            Stop();
            return;
        }
        var device = Mixer.Device;
        float gain = Mixer.Gain(Bus);
        if (_main != 0)
        {
            if (!device.IsAlive(_main)) _main = 0;
            else
            {
                float v = _volume * gain;
                if (v != _mainSent) { device.SetVolume(_main, v); _mainSent = v; }
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (!device.IsAlive(s.Voice)) { _shots.RemoveAt(i); continue; }
            float v = Math.Min(1f, _volume * s.Scale) * gain;
            if (v != s.Sent) { device.SetVolume(s.Voice, v); _shots[i] = (s.Voice, s.Scale, v); }
        }
    }
}
