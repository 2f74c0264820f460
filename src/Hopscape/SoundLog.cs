using System.Globalization;
using Hopscape.Engine;

namespace Hopscape;

/// <summary>
/// Passes every call on to the real device and writes what the mixer asked for, with the wall-clock time, so a
/// recording of the speakers can be laid against the frames that played each sound (the sound check does this).
/// One line a call: seconds since the Unix epoch, the frame, the call and its details.
/// </summary>
public sealed class SoundLog : IAudioDevice
{
    private readonly IAudioDevice _inner;
    private readonly StreamWriter _out;
    private long _frame;

    public SoundLog(IAudioDevice inner, string path)
    {
        _inner = inner;
        _out = new StreamWriter(path, append: false) { AutoFlush = true };
        Write("start", "");
    }

    private void Write(string what, string details)
    {
        double now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now:F3} {_frame} {what} {details}").TrimEnd());
    }

    private int _drawn;
    private double _drawnSince = double.NaN;

    /// <summary>Counts a drawn frame; every two seconds the log gets the drawing rate, so a run held to a low frame
    /// rate can be seen to have been.</summary>
    public void NoteDrawn()
    {
        double now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        if (double.IsNaN(_drawnSince)) _drawnSince = now;
        _drawn++;
        if (now - _drawnSince < 2) return;
        Write("drawn", string.Create(CultureInfo.InvariantCulture, $"{_drawn / (now - _drawnSince):0.0}/s"));
        _drawn = 0;
        _drawnSince = now;
    }

    /// <summary>Notes a scene that just started, so the log reads as the player's way through the game.</summary>
    public void NoteScene(string name) => Write("scene", name);

    public bool HasOutput => _inner.HasOutput;

    public int Play(in VoiceRequest request)
    {
        int id = _inner.Play(request);
        Write("play", string.Create(CultureInfo.InvariantCulture,
            $"{id} {request.Clip.Name} {request.Bus} {request.Volume:0.###}{(request.OneShot ? " one-shot" : "")}{(request.Loop ? " loop" : "")}"));
        return id;
    }

    public void Stop(int voice) { _inner.Stop(voice); Write("stop", voice.ToString(CultureInfo.InvariantCulture)); }
    public void Pause(int voice) { _inner.Pause(voice); Write("pause", voice.ToString(CultureInfo.InvariantCulture)); }
    public void Resume(int voice) { _inner.Resume(voice); Write("resume", voice.ToString(CultureInfo.InvariantCulture)); }

    public void SetVolume(int voice, float volume)
    {
        _inner.SetVolume(voice, volume);
        Write("volume", string.Create(CultureInfo.InvariantCulture, $"{voice} {volume:0.###}"));
    }

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public bool IsAlive(int voice) => _inner.IsAlive(voice);

    public bool Muted
    {
        get => _inner.Muted;
        set
        {
            if (value != _inner.Muted) Write(value ? "mute" : "unmute", "");
            _inner.Muted = value;
        }
    }

    public void Advance(long frame, double seconds)
    {
        _frame = frame;
        _inner.Advance(frame, seconds);
    }

    public void Dispose()
    {
        _inner.Dispose();
        _out.Dispose();
    }
}
