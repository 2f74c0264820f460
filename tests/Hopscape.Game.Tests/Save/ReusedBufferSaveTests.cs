/*
 * Compares the save code's quick paths with slower ones that serve as the measure. Random records
 * are encoded into a reused buffer and checked against a file built field by field; the fast
 * reader is then held against the full decoder on intact and on damaged files. The last two tests
 * go through the real file on disk, with its backup and with a file in another member order.
 * Samples run on one thread, because they share a buffer or a counter.
 */
using System.Text;
using CsCheck;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Save;

/// <summary>The save as written in play, through reused buffers and read back where it lies: the same bytes as a
/// save put together the plain way, nothing left over from a longer one, and the fast reader never disagreeing
/// with the full decoder.</summary>
[Collection(SaveStateCollection.Name)]
public class ReusedBufferSaveTests : SaveTestBase
{
    /// <summary>
    /// One array in five is null; the rest have 0 to 40 entries of any int, so empty arrays occur
    /// as well.
    /// </summary>
    private static readonly Gen<int[]?> AnArray = Gen.Frequency((1, Gen.Const((int[]?)null)), (4, Gen.Int.Array[0, 40].Select(a => (int[]?)a)));

    private static readonly Gen<GameData> Records =
        Gen.Select(Gen.Int.Array[4], AnArray.Array[6], (v, a) => new GameData
        {
            jungleStageValue = v[0], winterStageValue = v[1], nightStageValue = v[2], goldCount = v[3],
            jungleLevelValue = a[0], winterLevelValue = a[1], nightLevelValue = a[2],
            jungleLevelStarCount = a[3], winterLevelStarCount = a[4], nightLevelStarCount = a[5],
        });

    /// <summary>The file as it was put together before the reused buffer: a BinaryWriter, record by record.</summary>
    private static byte[] PlainWay(GameData r)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            // The header: one byte and four ints, 17 bytes in all.
            w.Write((byte)0x00); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)0x0C); w.Write(2); w.Write(typeof(GameData).Assembly.FullName!);
            w.Write((byte)0x05); w.Write(1); w.Write("GameData"); w.Write(SaveFormat.MemberNames.Count);
            foreach (var n in SaveFormat.MemberNames) w.Write(n);
            // One type byte per member, told from its name: 7 for the arrays and 0 for the single
            // numbers. The loop after it adds the element type, 8 for int, once for each member.
            foreach (var n in SaveFormat.MemberNames) w.Write((byte)(n.EndsWith("LevelValue") || n.EndsWith("StarCount") ? 7 : 0));
            foreach (var _ in SaveFormat.MemberNames) w.Write((byte)8);
            w.Write(2);
            int[]?[] arrays = [r.jungleLevelValue, r.winterLevelValue, r.nightLevelValue, r.jungleLevelStarCount, r.winterLevelStarCount, r.nightLevelStarCount];
            // The values carry no names, so they have to follow the order of MemberNames: the
            // three stages, the six arrays, then the gold.
            w.Write(r.jungleStageValue); w.Write(r.winterStageValue); w.Write(r.nightStageValue);
            // Ids 1 and 2 belong to the record and its library, so arrays start at 3. A null array
            // is written as a mark of its own and uses up no id: array, null, array gives 3, null,
            // 4.
            int id = 3;
            foreach (var a in arrays)
                if (a == null) w.Write((byte)0x0A);
                else { w.Write((byte)0x09); w.Write(id++); }
            w.Write(r.goldCount);
            // The contents follow in a second pass, numbered from 3 again. It must skip nulls just
            // as the first did, or the references would point at the wrong arrays.
            id = 3;
            foreach (var a in arrays)
            {
                if (a == null) continue;
                w.Write((byte)0x0F); w.Write(id++); w.Write(a.Length); w.Write((byte)8);
                foreach (int v in a) w.Write(v);
            }
            w.Write((byte)0x0B);
        }
        return ms.ToArray();
    }

    [Fact]
    public void The_reused_buffer_writes_what_the_plain_way_wrote_and_the_fast_reader_reads_what_the_decoder_reads()
    {
        byte[] buffer = new byte[16]; // too small at first: it must grow, then be reused for shorter records
        Records.Sample(r =>
        {
            // The buffer is handed over by reference, so a larger one made inside is kept for the
            // next sample. Only the first length bytes belong to this record; what lies behind
            // them may be left from a longer one.
            int length = SaveFormat.EncodeInto(new SaveFields(r), ref buffer);
            byte[] file = buffer[..length];
            Assert.Equal(PlainWay(r), file);

            Assert.True(SaveFormat.TryReadOwn(file, out var own));
            Assert.True(SaveFormat.TryDecode(file, out var decoded, out string problem), problem);
            Assert.Equal((decoded!.jungleStageValue, decoded.winterStageValue, decoded.nightStageValue, decoded.goldCount),
                         (own.JungleStage, own.WinterStage, own.NightStage, own.Gold));
            int[]?[] arrays = [decoded.jungleLevelValue, decoded.winterLevelValue, decoded.nightLevelValue,
                               decoded.jungleLevelStarCount, decoded.winterLevelStarCount, decoded.nightLevelStarCount];
            for (int i = 0; i < arrays.Length; i++)
            {
                Assert.Equal(arrays[i] != null, own.Has(i));
                // Runs one step past both ends, where Entry must give null and not a neighbouring
                // value. A null array is asked for -1 and 0.
                for (int k = -1; k <= (arrays[i]?.Length ?? 0); k++)
                    Assert.Equal(arrays[i] is { } a && k >= 0 && k < a.Length ? a[k] : null, own.Entry(file, i, k));
            }
        }, iter: 2_000, threads: 1);
    }

    [Fact]
    public void Whatever_damaged_file_the_fast_reader_takes_the_decoder_takes_with_the_same_values()
    {
        // The seed mixes filled, one-entry, empty and null arrays, so that the damage can strike
        // different kinds of record.
        byte[] seed = SaveFormat.Encode(new GameData
        {
            jungleStageValue = 1, goldCount = 40, jungleLevelValue = [1, 1, 0], winterLevelValue = null,
            nightLevelValue = [0], jungleLevelStarCount = [3, 1, 0], winterLevelStarCount = [], nightLevelStarCount = [2],
        });
        // The position stops at the last byte, so at + 1 is at most the length and the tail is
        // then simply empty.
        var damaged = Gen.Select(Gen.Int[0, seed.Length - 1], Gen.Byte, Gen.Int[0, 3], (at, b, kind) => kind switch
        {
            0 => [.. seed[..at], b, .. seed[(at + 1)..]],   // a byte changed
            1 => seed[..at],                                // cut short
            2 => [.. seed[..at], b, .. seed[at..]],         // a byte inserted
            _ => [.. seed[..at], .. seed[(at + 1)..]],      // a byte dropped
        });
        // Counts the files the fast reader accepts. Without it the test would also pass if each
        // one were refused and nothing compared.
        int taken = 0;
        damaged.Sample((byte[] file) =>
        {
            // A refusal is a fair answer to damage; only a file that was accepted has to agree
            // with the decoder.
            if (!SaveFormat.TryReadOwn(file, out var own)) return;
            taken++;
            Assert.True(SaveFormat.TryDecode(file, out var r, out string problem), problem);
            Assert.Equal((r!.jungleStageValue, r.winterStageValue, r.nightStageValue, r.goldCount), (own.JungleStage, own.WinterStage, own.NightStage, own.Gold));
            // Index 3 is the jungle stars. The damage may have changed the array's length, so a
            // missing entry counts as 0 on both sides.
            for (int k = 0; k < 3; k++) Assert.Equal(GameData.EntryOrZero(r.jungleLevelStarCount, k), own.Entry(file, 3, k) ?? 0);
        }, iter: 5_000, threads: 1);
        Assert.True(taken > 0, "some damage (a changed value) leaves a file of our layout");
    }

    [Fact]
    public void A_save_shorter_than_the_one_before_leaves_no_stale_bytes_and_the_backup_is_the_longer_one()
    {
        // 30 entries in two arrays against a single one in the next record make the second file
        // clearly shorter, so leftover bytes would show.
        var longer = new GameData { jungleStageValue = 1, jungleLevelValue = new int[30], jungleLevelStarCount = new int[30], goldCount = 5 };
        var shorter = new GameData { jungleStageValue = 1, jungleLevelValue = [1], goldCount = 6 };
        Assert.True(SaveData.SaveGame(longer));
        Assert.True(SaveData.SaveGame(shorter));

        // The whole file is compared, so a stale tail would fail here even if a reader ignored it.
        Assert.Equal(SaveFormat.Encode(shorter), File.ReadAllBytes(SavePath));
        Assert.Equal(SaveFormat.Encode(longer), File.ReadAllBytes(SaveData.BackupPath));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.False(File.Exists(SaveData.BackupPath + ".tmp"));
    }

    [Fact]
    public void The_stars_on_file_are_read_alike_from_our_layout_and_from_another_writer()
    {
        var values = NrbfBytes.SampleValues(12);
        // another writer's file (members in another order): read through the full decoder
        File.WriteAllBytes(SavePath, NrbfBytes.ProgressFile(NrbfBytes.TenMembers.Reverse().ToArray(), values));
        var loaded = SaveData.LoadGame()!;
        // 13 questions to 12 entries: the last is out of range and must give null, which is why a
        // null is added to the expected list.
        int?[] foreign = [.. Enumerable.Range(0, 13).Select(i => SaveData.SavedStars(2, i))];
        Assert.Equal([.. loaded.nightLevelStarCount!.Select(s => (int?)s), null], foreign);

        // the same record in our own layout: read where it lies, with the same answers
        Assert.True(SaveData.SaveGame(loaded));
        Assert.Equal(foreign, [.. Enumerable.Range(0, 13).Select(i => SaveData.SavedStars(2, i))]);
        Assert.Null(SaveData.SavedStars(0, -1));
    }
}
