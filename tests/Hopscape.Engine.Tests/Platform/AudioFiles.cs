/*
 * Builds sound files byte by byte in memory and writes them to the given path, which Wav and Ogg
 * both return so that a call can sit inside AudioClip.Load. Wav can also produce headers that a
 * loader should refuse, through its bits, formatTag and declaredData arguments. Ogg strings three
 * pages together through Page, and only the first holds a real packet.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hopscape.Engine.Tests.Platform;

/// <summary>Writes small sound files for the tests: silent PCM WAVs and a skeletal Ogg Vorbis stream
/// (identification header on the first page, the length in the last page's granule position).</summary>
internal static class AudioFiles
{
    public static string Wav(string path, int rate, int channels, int frames, int bits = 16, int formatTag = 1, int? declaredData = null)
    {
        // Bytes for one frame across the channels: 2 channels at 16 bits give 4, so 12000 frames
        // take 48000 bytes.
        int blockAlign = channels * bits / 8;
        int data = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST")); // an extra chunk (odd size, padded) before the format
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)formatTag);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        // Only the declared size changes here; the bytes written below stay at the computed
        // length, so a larger value describes a truncated file.
        w.Write(declaredData ?? data);
        w.Write(new byte[data]);
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    public static string Ogg(string path, int rate, int channels, long samples)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        using var ms = new MemoryStream();
        Page(ms, 0, id);
        // Carries half the final position, so a reader that stopped at this page would report half
        // the duration.
        Page(ms, samples / 2, new byte[200]);
        Page(ms, samples, new byte[100]);
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    private static void Page(Stream s, long granule, byte[] body)
    {
        var head = new byte[28];
        Encoding.ASCII.GetBytes("OggS").CopyTo(head, 0);
        BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(6), granule);
        head[26] = 1;
        // The single segment length covers the whole body, which must stay below 255 bytes: 255
        // would mean that the packet continues.
        head[27] = (byte)body.Length;
        s.Write(head);
        s.Write(body);
    }
}
