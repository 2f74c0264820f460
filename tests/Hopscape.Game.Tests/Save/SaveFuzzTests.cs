/*
 * Starts from valid encoded saves, damages them with one to four random mutations and checks what
 * the reader makes of the result. `Damaged` picks a seed and folds the mutations over it through
 * `Apply`. One test works on bytes in memory with `SaveFormat`; the other writes each sample to
 * the save path and goes through `SaveData.LoadGame`, so its samples share one directory and must
 * run one at a time.
 */
using CsCheck;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Save;

/// <summary>Valid save files, damaged at random: the reader never throws, and whatever it accepts is a record
/// that our writer reproduces stably; on disk, a refused file is always kept, byte for byte.</summary>
[Collection(SaveStateCollection.Name)]
public class SaveFuzzTests : SaveTestBase
{
    /// <summary>
    /// Covers a usual save of ours, one with null, one-element and empty arrays, and a foreign
    /// layout in reverse order. Must stay above `Damaged`, which reads its length while static
    /// fields are initialised in textual order.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        SaveFormat.Encode(new GameData
        {
            jungleStageValue = 1, goldCount = 250,
            jungleLevelValue = [1, 1, 1, 0, 0, 0, 0, 0, 0, 0], winterLevelValue = new int[10], nightLevelValue = new int[10],
            jungleLevelStarCount = [3, 2, 1, 0, 0, 0, 0, 0, 0, 0], winterLevelStarCount = new int[10], nightLevelStarCount = new int[10],
        }),
        SaveFormat.Encode(new GameData { jungleLevelValue = [1], nightLevelStarCount = [] }),
        NrbfBytes.ProgressFile(NrbfBytes.TenMembers.Reverse().ToArray(), NrbfBytes.SampleValues(12)),
    ];

    private static readonly int[] Interesting = [0, 1, -1, 10, 0x7F, 0x80, int.MaxValue, int.MinValue, 2_000_000_000];

    /// <summary>
    /// `Kind` selects the case in `Apply`. `Where` is drawn without knowing the file size and
    /// reduced to it there.
    /// </summary>
    private sealed record Mutation(int Kind, int Where, int Value, int Span);

    private static readonly Gen<Mutation> OneMutation =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 100_000], Gen.Int, Gen.Int[1, 8], (k, w, v, s) => new Mutation(k, w, v, s));

    private static readonly Gen<byte[]> Damaged =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], OneMutation.Array[1, 4], (seed, ms) => ms.Aggregate(Seeds[seed], Apply));

    /// <summary>
    /// Works on a copy, because the first mutation receives the shared seed array itself. Earlier
    /// mutations may have emptied the file, hence the guards on its length.
    /// </summary>
    private static byte[] Apply(byte[] file, Mutation m)
    {
        var b = file.ToList();
        int at = b.Count == 0 ? 0 : m.Where % b.Count;
        switch (m.Kind)
        {
            case 0 when b.Count > 0: b[at] ^= (byte)(1 << (m.Value & 7)); break;                 // flip a bit
            case 1 when b.Count > 0: b[at] = (byte)m.Value; break;                               // set a byte
            // A span of 1 to 8 becomes 0 to 4 bytes, so a span of 5 inserts nothing.
            case 2: b.InsertRange(at, BitConverter.GetBytes(m.Value).Take(m.Span % 5)); break; // insert bytes
            case 3 when b.Count > 0: b.RemoveRange(at, Math.Min(m.Span, b.Count - at)); break;   // delete bytes
            // Position 0 leaves an empty file, which the reader must refuse as well.
            case 4: b.RemoveRange(at, b.Count - at); break;                                      // truncate
            case 5 when b.Count >= 4:                                                            // plant a bad int32
                // Pulls the position back so four bytes fit: in a 10-byte file, 9 becomes 6.
                int i = Math.Min(at, b.Count - 4);
                // The cast keeps the index from going negative: -1 becomes 4294967295, which
                // modulo 9 picks index 3.
                var v = BitConverter.GetBytes(Interesting[(uint)m.Value % Interesting.Length]);
                for (int j = 0; j < 4; j++) b[i + j] = v[j];
                break;
        }
        return b.ToArray();
    }

    [Fact]
    public void The_decoder_never_throws_and_what_it_accepts_is_written_back_stably()
    {
        Damaged.Sample(file =>
        {
            if (SaveFormat.TryDecode(file, out var record, out string problem))
            {
                Assert.NotNull(record);
                byte[] ours = SaveFormat.Encode(record!);
                Assert.True(SaveFormat.TryDecode(ours, out var again, out problem), problem);
                // Compared with our own first encoding, not with `file`, since a foreign layout
                // may be accepted yet is written back in ours.
                Assert.Equal(ours, SaveFormat.Encode(again!));
            }
            else
            {
                Assert.Null(record);
                Assert.False(string.IsNullOrWhiteSpace(problem));
            }
        }, iter: 20_000);
    }

    [Fact]
    public void On_disk_a_damaged_file_is_either_loaded_untouched_or_kept_aside_intact()
    {
        Damaged.Sample(file =>
        {
            // Files kept by earlier samples would otherwise break the `Single` and `Empty` checks.
            foreach (var f in KeptAside()) File.Delete(f);
            File.WriteAllBytes(SavePath, file);

            var record = SaveData.LoadGame();

            if (record != null)
            {
                Assert.Equal(file, File.ReadAllBytes(SavePath));
                Assert.Empty(KeptAside());
            }
            else
            {
                // The refused file has to be moved, not copied, with its bytes unchanged.
                Assert.False(File.Exists(SavePath));
                Assert.Equal(file, File.ReadAllBytes(Assert.Single(KeptAside())));
            }
        }, iter: 500, threads: 1);
    }
}
