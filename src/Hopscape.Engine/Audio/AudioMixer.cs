namespace Hopscape.Engine;

/// <summary>
/// The game's sound desk: a volume per bus, a master volume, the global audio pause switch
/// (<see cref="Paused"/>: all sound muted and frozen while on) and the bookkeeping of the audio sources
/// (voices of hidden, disabled or removed sources stop; volume changes reach voices already playing).
/// One per runtime, found with <see cref="For"/>; without a host-provided one a silent device is used.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    private readonly float[] _bus = { 1f, 1f };
    private readonly HashSet<AudioSource> _sources = new();
    private readonly List<AudioSource> _scratch = new();
    private Runtime? _runtime;
    private long _syncedFrame = long.MinValue;
    private float _master = 1f;

    public AudioMixer(IAudioDevice device) => Device = device;

    public IAudioDevice Device { get; }

    /// <summary>The mixer of a runtime; installs one over a <see cref="SilentAudioDevice"/> when the host gave none.</summary>
    public static AudioMixer For(Runtime runtime) =>
        runtime.Services.Find<AudioMixer>() ?? new AudioMixer(new SilentAudioDevice()).Install(runtime);

    /// <summary>Makes this the runtime's mixer (<see cref="EngineServices.Find{T}"/>) and hooks its bookkeeping
    /// into the end of every frame.</summary>
    public AudioMixer Install(Runtime runtime)
    {
        if (_runtime != null && _runtime != runtime) throw new InvalidOperationException("the mixer already serves another runtime");
        if (_runtime == null)
        {
            _runtime = runtime;
            runtime.Services.Provide(this);
            runtime.PostFrameSystems.Add(_ => EndFrame());
        }
        return this;
    }

    /// <summary>The audio pause switch: on mutes everything (playing sounds freeze, one-shots are dropped).</summary>
    public bool Paused
    {
        get => Device.Muted;
        set
        {
            Sync();
            Device.Muted = value;
        }
    }

    /// <summary>0 to 1, applied over the bus and source volumes.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    public float GetBusVolume(AudioBus bus) => _bus[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) => _bus[(int)bus] = Math.Clamp(volume, 0f, 1f);

    internal float Gain(AudioBus bus) => _master * _bus[(int)bus];

    internal long Frame => _runtime?.Clock.Frame ?? 0;

    /// <summary>Brings the device up to the current frame's time before anything asks it a question.</summary>
    internal IAudioDevice Synced()
    {
        Sync();
        return Device;
    }

    private void Sync()
    {
        if (_runtime == null) return;
        var clock = _runtime.Clock;
        if (clock.Frame == _syncedFrame) return;
        _syncedFrame = clock.Frame;
        Device.Advance(clock.Frame, clock.RealTime);
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    /// <summary>The most one-shots one source of this runtime has held at once (at least 4): the room a source
    /// makes for them when it is made.</summary>
    internal int OneShotRoom { get; private set; } = 4;

    internal void HeldOneShots(int count)
    {
        if (count > OneShotRoom) OneShotRoom = count;
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    private void EndFrame()
    {
        Sync();
        _scratch.Clear();
        _scratch.AddRange(_sources);
        foreach (var s in _scratch) s.Bookkeep();
    }

    public void Dispose() => Device.Dispose();
}
