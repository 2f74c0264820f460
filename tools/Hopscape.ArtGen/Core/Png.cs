/*
 * Turns an Image into a complete PNG held in memory. Encode unpacks the pixels into RGBA rows,
 * picks a filter for each row, compresses the result and passes header, data and end marker to
 * Chunk in that order. Chunk frames each with its length and a checksum taken from CrcTable, which
 * is built once and then only read.
 */
namespace Hopscape.ArtGen.Core;

/// <summary>Writes 8-bit RGBA PNG files, byte for byte the same on every run.</summary>
public static class Png
{
    static readonly uint[] CrcTable = BuildCrc();

    static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit of the index, using the reflected CRC-32 polynomial that PNG
            // checksums require.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static byte[] Encode(Image img)
    {
        int stride = img.Width * 4;
        var raw = new byte[img.Height * stride];
        for (int i = 0; i < img.Pixels.Length; i++)
        {
            uint p = img.Pixels[i];
            // Fully transparent pixels are stored as zero so colour under alpha 0 never leaks or varies.
            if ((p >> 24) == 0) p = 0;
            // Pixels hold alpha in the top byte, but PNG wants red first: 0x80FF0000 becomes FF 00
            // 00 80.
            raw[i * 4] = (byte)(p >> 16); raw[i * 4 + 1] = (byte)(p >> 8); raw[i * 4 + 2] = (byte)p; raw[i * 4 + 3] = (byte)(p >> 24);
        }
        var filtered = new byte[img.Height * (stride + 1)];
        var candidate = new byte[stride];
        for (int y = 0; y < img.Height; y++)
        {
            int best = -1; long bestScore = long.MaxValue;
            for (int f = 0; f <= 2; f++)
            {
                long score = 0;
                for (int x = 0; x < stride; x++)
                {
                    int cur = raw[y * stride + x];
                    int left = x >= 4 ? raw[y * stride + x - 4] : 0;
                    int up = y > 0 ? raw[(y - 1) * stride + x] : 0;
                    int v = f == 0 ? cur : f == 1 ? cur - left : cur - up;
                    // Bytes are scored as signed distances from zero, so 250 counts as 6. Widening
                    // to int first keeps Math.Abs from overflowing on -128.
                    score += Math.Abs((int)(sbyte)(byte)v);
                }
                // Strictly less, so a tie keeps the lower filter number and the output stays
                // repeatable.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int o = y * (stride + 1);
            filtered[o] = (byte)best;
            for (int x = 0; x < stride; x++)
            {
                int cur = raw[y * stride + x];
                int left = x >= 4 ? raw[y * stride + x - 4] : 0;
                int up = y > 0 ? raw[(y - 1) * stride + x] : 0;
                // Differences wrap modulo 256: 3 after 5 is stored as 254, and a decoder adds 5 to
                // get 3 back.
                filtered[o + 1 + x] = (byte)(best == 0 ? cur : best == 1 ? cur - left : cur - up);
            }
        }
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)img.Width); BigEndian(ihdr, 4, (uint)img.Height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", Deflate.Zlib(filtered));
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void BigEndian(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, (uint)data.Length); s.Write(len);
        // The checksum covers type and data but not the length, so those two are joined first.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        uint c = 0xFFFFFFFFu;
        foreach (byte x in body) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        var crc = new byte[4]; BigEndian(crc, 0, c ^ 0xFFFFFFFFu); s.Write(crc);
    }
}
