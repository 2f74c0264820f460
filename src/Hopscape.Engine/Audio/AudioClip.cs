using System.Buffers.Binary;
using System.Text;

namespace Hopscape.Engine;

public enum AudioFileFormat { Wav, Ogg }

/// <summary>A sound file that cannot be used; the message starts with the file's path.</summary>
public sealed class AudioFileException : IOException
{
    public AudioFileException(string path, string problem, Exception? inner = null)
        : base($"{path}: {problem}", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}

/// <summary>
/// A sound or tune on disk: 16-bit PCM WAV or Ogg Vorbis. Loading reads only the header (format, rate,
/// channels, duration) so clips are cheap to create headless; the audio device loads the samples when the clip
/// is first played and keeps its own handle in <see cref="DeviceHandle"/>.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string path, AudioFileFormat format, int sampleRate, int channels, double duration)
    {
        Name = name;
        Path = path;
        Format = format;
        SampleRate = sampleRate;
        Channels = channels;
        Duration = duration;
    }

    public string Name { get; }
    public string Path { get; }
    public AudioFileFormat Format { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration { get; }

    /// <summary>Owned by the audio device that played the clip (its loaded samples); null until then.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => Name;

    /// <summary>Reads a clip's header. A missing, unreadable or malformed file throws
    /// <see cref="AudioFileException"/> naming the path.</summary>
    public static AudioClip Load(string path, string? name = null)
    {
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        byte[] head;
        long length;
        try
        {
            using var f = File.OpenRead(path);
            length = f.Length;
            head = new byte[(int)Math.Min(length, 64 * 1024)];
            f.ReadExactly(head);
            if (length > head.Length && IsOgg(head))
            {
                // the duration of an Ogg stream is in its last page, so read the tail as well
                byte[] tail = new byte[(int)Math.Min(length, 64 * 1024)];
                f.Seek(length - tail.Length, SeekOrigin.Begin);
                f.ReadExactly(tail);
                return ParseOgg(path, name, head, tail);
            }
        }
        catch (FileNotFoundException ex) { throw new AudioFileException(path, "no such sound file", ex); }
        catch (DirectoryNotFoundException ex) { throw new AudioFileException(path, "no such sound file", ex); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not AudioFileException)
        {
            throw new AudioFileException(path, $"cannot read the sound file: {ex.Message}", ex);
        }

        if (IsOgg(head)) return ParseOgg(path, name, head, head);
        if (head.Length >= 12 && Ascii(head, 0, 4) == "RIFF" && Ascii(head, 8, 4) == "WAVE")
            return ParseWav(path, name, head, length);
        throw new AudioFileException(path, "not a WAV or Ogg Vorbis file");
    }

    private static bool IsOgg(byte[] b) => b.Length >= 4 && Ascii(b, 0, 4) == "OggS";

    private static string Ascii(byte[] b, int at, int n) => Encoding.ASCII.GetString(b, at, n);

    private static AudioClip ParseWav(string path, string name, byte[] b, long fileLength)
    {
        long pos = 12; // long: a chunk size near 4 GiB must not wrap the position round to the start
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            string id = Ascii(b, (int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
            int body = (int)pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > b.Length) throw new AudioFileException(path, "WAV format chunk is too short");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                const int Pcm = 1, Extensible = 0xFFFE;
                if (tag == Extensible && size >= 40 && body + 26 <= b.Length)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24)); // sub-format's first two bytes
                if (tag != Pcm) throw new AudioFileException(path, $"WAV is not PCM (format tag {tag}); use 16-bit PCM");
                if (bits != 16) throw new AudioFileException(path, $"WAV has {bits}-bit samples; use 16-bit PCM");
                if (channels < 1 || rate <= 0 || blockAlign != channels * 2)
                    throw new AudioFileException(path, "WAV format chunk is inconsistent (channels, rate or block size)");
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new AudioFileException(path, "WAV data comes before its format chunk");
                if (body + size > fileLength) throw new AudioFileException(path, "WAV data runs past the end of the file (truncated?)");
                double frames = size / (double)blockAlign;
                return new AudioClip(name, path, AudioFileFormat.Wav, rate, channels, frames / rate);
            }
            pos = body + size + (size & 1); // chunks are padded to even sizes
        }
        throw new AudioFileException(path, haveFormat ? "WAV has no data chunk" : "WAV has no format chunk");
    }

    private static AudioClip ParseOgg(string path, string name, byte[] head, byte[] tail)
    {
        // first page: the Vorbis identification packet ("\x01vorbis", version, channels, rate)
        if (head.Length < 27) throw new AudioFileException(path, "Ogg file is too short");
        int segments = head[26];
        int packet = 27 + segments;
        if (packet + 16 > head.Length || head[packet] != 1 || Ascii(head, packet + 1, 6) != "vorbis")
            throw new AudioFileException(path, "Ogg file does not hold Vorbis audio");
        int channels = head[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(packet + 12));
        if (channels < 1 || rate <= 0) throw new AudioFileException(path, "Vorbis header is inconsistent (channels or rate)");

        // last page: its granule position is the stream's length in samples
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != (byte)'O' || Ascii(tail, i, 4) != "OggS") continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule <= 0) continue;
            return new AudioClip(name, path, AudioFileFormat.Ogg, rate, channels, granule / (double)rate);
        }
        throw new AudioFileException(path, "Ogg file has no page with a sample position (truncated?)");
    }
}
