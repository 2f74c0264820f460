namespace Hopscape.SoundCheck;

/// <summary>
/// Reads the recorder's raw samples as they arrive and keeps the recording's clock: a chunk that has arrived by
/// time t with n bytes in all cannot have started later than t − n / rate, and the tightest of those bounds over
/// all chunks is when the first sample was taken.
/// </summary>
public sealed class Capture
{
    private readonly MemoryStream _data = new();
    private readonly Thread _reader;
    private readonly int _bytesPerSecond;
    private double _start = double.MaxValue;
    private long _bytes;

    public Capture(Stream source, int bytesPerSecond)
    {
        _bytesPerSecond = bytesPerSecond;
        _reader = new Thread(() =>
        {
            var buf = new byte[4096];
            int n;
            while ((n = source.Read(buf, 0, buf.Length)) > 0)
            {
                double now = Session.Now();
                lock (_data)
                {
                    _data.Write(buf, 0, n);
                    _bytes += n;
                    _start = Math.Min(_start, now - (double)_bytes / _bytesPerSecond);
                }
            }
        }) { IsBackground = true };
        _reader.Start();
    }

    public long Bytes { get { lock (_data) return _bytes; } }

    /// <summary>Wall-clock time of the first sample, in seconds since the epoch.</summary>
    public double Start { get { lock (_data) return _start; } }

    public void Finish() => _reader.Join(5000);

    public void SaveWav(string path)
    {
        byte[] pcm;
        lock (_data) pcm = _data.ToArray();
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(44100); w.Write(_bytesPerSecond);
        w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
    }
}
