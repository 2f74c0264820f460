/*
 * Compresses a byte array into a complete zlib stream. Zlib walks the input once, looks up earlier
 * positions with the same three-byte hash, and emits either a length and distance pair or a single
 * literal. Literal and BitWriter turn these into bits appended to the output list, after which
 * come the end-of-block symbol, a flush to a whole byte and the checksum. The head and prev tables
 * must learn of each position passed over, or later matches are missed.
 */
namespace Hopscape.ArtGen.Core;

/// <summary>
/// A small zlib encoder: greedy LZ77 over a 32 KiB window, one fixed-Huffman block.
/// Our own so the bytes never change with the runtime's compression library.
/// </summary>
public static class Deflate
{
    /// <summary>
    /// Index i stands for symbol 257 + i, and the extra bits carry the distance above the base.
    /// Length 20 picks base 19 at index 12: symbol 269, then 1 in two extra bits.
    /// </summary>
    static readonly int[] LengthBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    static readonly int[] LengthExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    /// <summary>
    /// Works like the length tables, with the index itself as the code: distance 100 picks base 97,
    /// code 13, then 3 in five extra bits.
    /// </summary>
    static readonly int[] DistBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
    static readonly int[] DistExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };

    sealed class BitWriter
    {
        readonly List<byte> _out;
        /// <summary>
        /// Holds _n pending bits, lowest first. Fewer than 8 remain between calls, so up to 24 new
        /// bits fit; value must have no bits set above count.
        /// </summary>
        uint _acc;
        int _n;
        public BitWriter(List<byte> output) => _out = output;
        public void Bits(uint value, int count)
        {
            _acc |= value << _n;
            _n += count;
            while (_n >= 8) { _out.Add((byte)_acc); _acc >>= 8; _n -= 8; }
        }
        // Huffman codes go out most significant bit first.
        public void Code(uint code, int len)
        {
            uint r = 0;
            // Reverses the code because Bits sends the lowest bit first: 0x30 in 8 bits becomes
            // 0x0C.
            for (int i = 0; i < len; i++) r |= ((code >> i) & 1) << (len - 1 - i);
            Bits(r, len);
        }
        public void Flush() { if (_n > 0) { _out.Add((byte)_acc); _acc = 0; _n = 0; } }
    }

    /// <summary>
    /// The fixed code gives symbols 7, 8 or 9 bits by range: byte 65 becomes 0x71 in 8 bits, and
    /// end of block (256) is seven zero bits.
    /// </summary>
    static void Literal(BitWriter w, int sym)
    {
        if (sym < 144) w.Code((uint)(0x30 + sym), 8);
        else if (sym < 256) w.Code((uint)(0x190 + sym - 144), 9);
        else if (sym < 280) w.Code((uint)(sym - 256), 7);
        else w.Code((uint)(0xC0 + sym - 280), 8);
    }

    public static byte[] Zlib(byte[] data)
    {
        var output = new List<byte>(data.Length / 4 + 64) { 0x78, 0x01 };
        var w = new BitWriter(output);
        w.Bits(1, 1); // final block
        w.Bits(1, 2); // fixed Huffman
        const int Window = 32768, HashSize = 1 << 15, MaxChain = 48;
        var head = new int[HashSize];
        Array.Fill(head, -1);
        var prev = new int[Window];
        int Hash(int i) => ((data[i] << 10) ^ (data[i + 1] << 5) ^ data[i + 2]) & (HashSize - 1);
        void Insert(int i)
        {
            // The last two positions have no three bytes to hash.
            if (i + 2 >= data.Length) return;
            int h = Hash(i);
            // prev is a ring indexed by position, linking each one to the previous position with
            // the same hash; -1 ends a chain.
            prev[i & (Window - 1)] = head[h];
            head[h] = i;
        }
        int pos = 0;
        while (pos < data.Length)
        {
            int bestLen = 0, bestDist = 0;
            if (pos + 2 < data.Length)
            {
                int cand = head[Hash(pos)];
                int chain = MaxChain;
                int maxLen = Math.Min(258, data.Length - pos);
                while (cand >= 0 && pos - cand <= Window - 1 && chain-- > 0)
                {
                    // The match may run past pos into itself: "aaaa" becomes one literal and a
                    // length 3 copy at distance 1, which a decoder rebuilds byte by byte.
                    int l = 0;
                    while (l < maxLen && data[cand + l] == data[pos + l]) l++;
                    // The strict comparison keeps the nearest of equally long matches, whose
                    // distance never needs more extra bits.
                    if (l > bestLen) { bestLen = l; bestDist = pos - cand; if (l == maxLen) break; }
                    int next = prev[cand & (Window - 1)];
                    // Positions must fall along a chain, so the walk cannot loop.
                    if (next >= cand) break;
                    cand = next;
                }
            }
            if (bestLen >= 3)
            {
                int li = 0;
                while (li < 28 && LengthBase[li + 1] <= bestLen) li++;
                Literal(w, 257 + li);
                if (LengthExtra[li] > 0) w.Bits((uint)(bestLen - LengthBase[li]), LengthExtra[li]);
                int di = 0;
                while (di < 29 && DistBase[di + 1] <= bestDist) di++;
                w.Code((uint)di, 5);
                if (DistExtra[di] > 0) w.Bits((uint)(bestDist - DistBase[di]), DistExtra[di]);
                // Positions inside the match are indexed too, so later matches can start there.
                for (int k = 0; k < bestLen; k++) Insert(pos + k);
                pos += bestLen;
            }
            else
            {
                Literal(w, data[pos]);
                Insert(pos);
                pos++;
            }
        }
        Literal(w, 256);
        w.Flush();
        uint a = 1, b = 0;
        // Adler-32 covers the uncompressed input and is stored high byte first, unlike the bit
        // stream. Empty input gives 1.
        foreach (byte d in data) { a = (a + d) % 65521; b = (b + a) % 65521; }
        uint adler = (b << 16) | a;
        output.Add((byte)(adler >> 24)); output.Add((byte)(adler >> 16)); output.Add((byte)(adler >> 8)); output.Add((byte)adler);
        return output.ToArray();
    }
}
