using System.Text;
using CsCheck;

namespace Hopscape.Fuzz;

/// <summary>
/// Damaged files made from good ones: a seed, then one to six changes, from flipped bits and cut tails to the
/// values that have hurt readers before (NaN, 1e12, 2e9, deep nesting, a byte-order mark, a byte that is not
/// UTF-8, a DTD). Number tokens of text formats are the favourite target: that is where bounds go missing.
/// </summary>
public static class Mutator
{
    public static readonly string[] Interesting =
    [
        "NaN", "Infinity", "-Infinity", "1e12", "1e7", "-1", "0", "2147483648", "2000000000", "-2147483649",
        "99999999999999999999", "1e308", "-0", "0x10", "", "\"", "<", ">", "&amp;", "&#0;", ",", ";", ":",
        new string('[', 200) + new string(']', 200), new string('{', 70), "\uFEFF", "\0", "\u00C3\u0028",
        "<!DOCTYPE map [<!ENTITY a \"b\">]>", new string('x', 5000), "1,1,1,1,1,1,1,1,1", "1e7,1e7", "-1e30,5",
    ];

    // raw bytes that no text encoding of the strings above gives
    private static readonly byte[][] RawBytes = [[0xEF, 0xBB, 0xBF], [0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0x00]];

    public sealed record Change(int Kind, int Where, int Value, int Span);

    private static readonly Gen<Change> OneChange =
        Gen.Select(Gen.Int[0, 9], Gen.Int[0, int.MaxValue], Gen.Int, Gen.Int[1, 64], (k, w, v, s) => new Change(k, w, v, s));

    /// <summary>Files for a reader: one of its seeds with changes applied.</summary>
    public static Gen<byte[]> Files(IReadOnlyList<byte[]> seeds) =>
        Gen.Select(Gen.Int[0, seeds.Count - 1], OneChange.Array[1, 6], Gen.Int[0, seeds.Count - 1],
            (seed, changes, other) => changes.Aggregate(seeds[seed], (file, c) => Apply(file, c, seeds[other])));

    public static byte[] Apply(byte[] file, Change c, byte[] other)
    {
        var b = new List<byte>(file);
        int at = b.Count == 0 ? 0 : (int)((uint)c.Where % (uint)b.Count);
        switch (c.Kind)
        {
            case 0 when b.Count > 0: b[at] ^= (byte)(1 << (c.Value & 7)); break;
            case 1 when b.Count > 0: b[at] = (byte)c.Value; break;
            case 2: b.InsertRange(at, BitConverter.GetBytes(c.Value).Take(1 + c.Span % 4)); break;
            case 3 when b.Count > 0: b.RemoveRange(at, Math.Min(c.Span, b.Count - at)); break;
            case 4: b.RemoveRange(at, b.Count - at); break;
            case 5 when b.Count > 0:
            {
                // a repeated piece: long runs, big arrays, many objects (kept within 256 KiB)
                int len = Math.Min(c.Span, b.Count - at);
                var piece = b.GetRange(at, len);
                int times = 1 + (int)((uint)c.Value % 64);
                for (int i = 0; i < times && b.Count + len < 256 * 1024; i++) b.InsertRange(at, piece);
                break;
            }
            case 6: ReplaceNumber(b, c); break;
            case 7: b.InsertRange(at, Encoding.UTF8.GetBytes(Interesting[(uint)c.Value % Interesting.Length])); break;
            case 8: b.InsertRange(at, RawBytes[(uint)c.Value % RawBytes.Length]); break;
            default:
                if (other.Length > 0)
                {
                    // a piece of another seed spliced in
                    int from = (int)((uint)c.Value % (uint)other.Length);
                    b.InsertRange(at, other.Skip(from).Take(c.Span * 4));
                }
                break;
        }
        return b.ToArray();
    }

    /// <summary>Replaces the n-th number of a text file by an interesting value.</summary>
    private static void ReplaceNumber(List<byte> b, Change c)
    {
        var starts = new List<int>();
        for (int i = 0; i < b.Count; i++)
            if (IsDigit(b[i]) && (i == 0 || !(IsDigit(b[i - 1]) || b[i - 1] == '.' || IsLetter(b[i - 1]))))
                starts.Add(i);
        if (starts.Count == 0) return;
        int s = starts[(int)((uint)c.Where % (uint)starts.Count)];
        int e = s;
        while (e < b.Count && (IsDigit(b[e]) || b[e] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'-' or (byte)'+')) e++;
        b.RemoveRange(s, e - s);
        b.InsertRange(s, Encoding.UTF8.GetBytes(Interesting[(uint)c.Value % 20]));
    }

    private static bool IsDigit(byte x) => x is >= (byte)'0' and <= (byte)'9';
    private static bool IsLetter(byte x) => x is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z';
}
