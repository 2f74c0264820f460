namespace Hopscape.Engine;

/// <summary>The two mixer buses: music (tunes) and effects (everything else).</summary>
public enum AudioBus { Music, Effects }

/// <summary>What a voice should play: built by the mixer, handed to the device.</summary>
public readonly record struct VoiceRequest(
    AudioClip Clip, string SourceName, AudioBus Bus, float Volume, bool Loop, bool OneShot, long Frame);

/// <summary>A voice a device started, as the silent device records it for tests and headless runs.</summary>
public readonly record struct PlayedSound(
    long Frame, string Clip, string SourceName, AudioBus Bus, float Volume, bool OneShot, bool Loop)
{
    public override string ToString() =>
        $"{Frame}: {Clip} on {SourceName} ({Bus}, volume {Volume:0.###}{(OneShot ? ", one-shot" : "")}{(Loop ? ", loop" : "")})";
}

/// <summary>
/// Where sound goes. The mixer calls it with effective volumes (source × bus × master already applied) and
/// tells it the time once per frame through <see cref="Advance"/>; times are unscaled game seconds, so sound
/// goes on while the game is paused. Voices are numbered by the device; 0 means "nothing was started".
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really comes out of the speakers.</summary>
    bool HasOutput { get; }

    /// <summary>Starts a voice. While <see cref="Muted"/>, one-shots are dropped (0) and other voices start
    /// frozen, sounding once the mute is lifted.</summary>
    int Play(in VoiceRequest request);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Started, not stopped, not paused by <see cref="Pause"/> and not run past its clip's end.
    /// A voice frozen by <see cref="Muted"/> still counts as playing.</summary>
    bool IsPlaying(int voice);

    /// <summary>Playing, paused or frozen: not stopped and not run out.</summary>
    bool IsAlive(int voice);

    /// <summary>The global audio pause switch: everything silent and frozen while on.</summary>
    bool Muted { get; set; }

    /// <summary>The time now; voices that ran out end here. Called once per frame.</summary>
    void Advance(long frame, double seconds);
}

/// <summary>
/// A device that makes no sound but keeps time exactly as a real one would: a voice plays for its clip's
/// duration (forever when looping), pauses and mutes freeze it. The voices started last are recorded in
/// <see cref="Played"/> so tests and the headless runner can see what would have been heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public required VoiceRequest Request;
        public double Position;     // seconds played so far
        public bool Paused;
        public float Volume;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _spare = new(); // voices that ended, used again for the next sounds
    private readonly List<int> _ended = new();
    /// <summary>How many of the latest started voices <see cref="Played"/> keeps.</summary>
    public const int PlayedCapacity = 1024;

    private readonly BoundedRecord<PlayedSound> _played = new(PlayedCapacity);
    private int _nextVoice = 1;
    private double _now = double.NaN;

    public bool HasOutput => false;

    /// <summary>The voices started last (up to <see cref="PlayedCapacity"/>), in order; Total counts them all.</summary>
    public BoundedRecord<PlayedSound> Played => _played;

    /// <summary>Voices currently alive (playing, paused or frozen by the mute).</summary>
    public int LiveVoices => _voices.Count;

    /// <summary>When set, each started voice is also written to the log (headless runs, --mute).</summary>
    public bool LogPlays { get; set; }

    /// <summary>Forgets the record of what was played (voices keep going).</summary>
    public void ClearRecord() => _played.Clear();

    public bool Muted { get; set; }

    public int Play(in VoiceRequest request)
    {
        if (Muted && request.OneShot) return 0;
        int id = _nextVoice++;
        Voice voice;
        if (_spare.Count > 0)
        {
            voice = _spare.Pop();
            (voice.Request, voice.Position, voice.Paused, voice.Volume) = (request, 0, false, request.Volume);
        }
        else voice = new Voice { Request = request, Volume = request.Volume };
        _voices[id] = voice;
        var rec = new PlayedSound(request.Frame, request.Clip.Name, request.SourceName, request.Bus, request.Volume, request.OneShot, request.Loop);
        _played.Add(rec);
        if (LogPlays) Log.Info($"sound: {rec}");
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _spare.Push(v);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    /// <summary>Volume a live voice was last given, or null when it is gone.</summary>
    public float? VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : null;

    public void Advance(long frame, double seconds)
    {
        double step = double.IsNaN(_now) ? 0 : Math.Max(0, seconds - _now);
        _now = seconds;
        if (Muted || step == 0) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Position += step;
            if (!v.Request.Loop && v.Position >= v.Request.Clip.Duration - 1e-9) _ended.Add(id);
        }
        foreach (int id in _ended) Stop(id);
        _ended.Clear();
    }

    public bool IsAlive(int voice) => _voices.ContainsKey(voice);

    public void Dispose()
    {
        _voices.Clear();
        _spare.Clear();
    }
}
