/*
 * Pins the save format from both ends. `SaveFormat.Encode` is compared with a byte layout spelled
 * out by hand, and `SaveFormat.TryDecode` is fed files built with `NrbfBytes`, which plays the
 * foreign writer. A successful decode yields a record that is mostly checked through
 * `AssertMatches`; a refusal has to come back as false with a null record and a problem text. The
 * last tests hold the decoder to bounded work when a file claims, or really has, an excessive
 * size.
 */
using System.Text;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Save;

/// <summary>The byte format on its own: what we write, and what we accept from other writers.</summary>
public class SaveFormatTests
{
    /// <summary>
    /// The winter and night stages and the gold are not set, so they are written as zero. Each call
    /// builds new arrays, which lets a test change its record without touching another's.
    /// </summary>
    private static GameData FirstRunRecord() => new()
    {
        jungleStageValue = 1,
        jungleLevelValue = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0],
        winterLevelValue = new int[10],
        nightLevelValue = new int[10],
        jungleLevelStarCount = new int[10],
        winterLevelStarCount = new int[10],
        nightLevelStarCount = new int[10],
    };

    [Fact]
    public void A_first_run_record_is_written_exactly_as_the_record_layout_says()
    {
        // The library name contains the assembly version, so it is read at run time rather than
        // spelled out.
        string lib = typeof(GameData).Assembly.FullName!;
        // String lengths are stored seven bits to a byte, so a name of 0x80 bytes would need a
        // second length byte. Equal byte and character counts also prove the name is ASCII, which
        // `Encoding.ASCII` below relies on.
        Assert.True(lib.Length < 0x80 && Encoding.UTF8.GetByteCount(lib) == lib.Length, "the layout below assumes a one-byte length");
        byte[] zeros10 = new byte[40];
        // Ten int32 values in little-endian order: the 1 that opens the first level, then nine
        // zeros in 36 bytes.
        byte[] jungleOpen = [1, 0, 0, 0, .. new byte[36]];

        // The object takes id 1 and the library id 2, so the first array gets 3. The arrays follow
        // the class record in the order of its references. Each name is led by its length, such as
        // 0x10 for the 16 letters of `jungleStageValue`.
        byte[] expected =
        [
            // SerializationHeaderRecord: type, RootId 1, HeaderId -1, MajorVersion 1, MinorVersion 0
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            // BinaryLibrary: type, LibraryId 2, LibraryName
            0x0C, 0x02, 0x00, 0x00, 0x00, (byte)lib.Length, .. Encoding.ASCII.GetBytes(lib),
            // ClassWithMembersAndTypes: type, ObjectId 1, "GameData", MemberCount 10
            0x05, 0x01, 0x00, 0x00, 0x00, 0x08, .. "GameData"u8.ToArray(), 0x0A, 0x00, 0x00, 0x00,
            0x10, .. "jungleStageValue"u8.ToArray(),
            0x10, .. "winterStageValue"u8.ToArray(),
            0x0F, .. "nightStageValue"u8.ToArray(),
            0x10, .. "jungleLevelValue"u8.ToArray(),
            0x10, .. "winterLevelValue"u8.ToArray(),
            0x0F, .. "nightLevelValue"u8.ToArray(),
            0x14, .. "jungleLevelStarCount"u8.ToArray(),
            0x14, .. "winterLevelStarCount"u8.ToArray(),
            0x13, .. "nightLevelStarCount"u8.ToArray(),
            0x09, .. "goldCount"u8.ToArray(),
            // BinaryTypeEnum per member, then PrimitiveTypeEnum Int32 per member, then LibraryId 2
            0x00, 0x00, 0x00, 0x07, 0x07, 0x07, 0x07, 0x07, 0x07, 0x00,
            0x08, 0x08, 0x08, 0x08, 0x08, 0x08, 0x08, 0x08, 0x08, 0x08,
            0x02, 0x00, 0x00, 0x00,
            // member values: three stages, six MemberReferences 3..8, gold
            0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x09, 0x03, 0x00, 0x00, 0x00, 0x09, 0x04, 0x00, 0x00, 0x00, 0x09, 0x05, 0x00, 0x00, 0x00,
            0x09, 0x06, 0x00, 0x00, 0x00, 0x09, 0x07, 0x00, 0x00, 0x00, 0x09, 0x08, 0x00, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
            // ArraySinglePrimitive records: type, ObjectId, Length 10, Int32, values
            0x0F, 0x03, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x08, .. jungleOpen,
            0x0F, 0x04, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x08, .. zeros10,
            0x0F, 0x05, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x08, .. zeros10,
            0x0F, 0x06, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x08, .. zeros10,
            0x0F, 0x07, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x08, .. zeros10,
            0x0F, 0x08, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x00, 0x00, 0x08, .. zeros10,
            // MessageEnd
            0x0B,
        ];

        // Comparing hex strings makes a mismatch readable in the test output.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveFormat.Encode(FirstRunRecord())));
    }

    [Fact]
    public void Missing_arrays_are_written_as_ObjectNull_and_take_no_id()
    {
        var r = FirstRunRecord();
        r.winterLevelValue = null;
        r.nightLevelStarCount = null;
        // Four different bytes show the byte order: the value has to appear as 04 03 02 01.
        r.goldCount = 0x01020304;
        byte[] bytes = SaveFormat.Encode(r);

        // after the three stage values: jungle -> 3, winter null, night -> 4, jungle stars -> 5, winter stars -> 6, night stars null, gold
        byte[] members =
        [
            0x09, 0x03, 0, 0, 0, 0x0A, 0x09, 0x04, 0, 0, 0, 0x09, 0x05, 0, 0, 0, 0x09, 0x06, 0, 0, 0, 0x0A,
            0x04, 0x03, 0x02, 0x01,
        ];
        // `IndexOf` gives -1 when the run is absent, and the header rules out a match at 0.
        Assert.True(bytes.AsSpan().IndexOf(members) > 0, "member values with shifted ids not found");

        Assert.True(SaveFormat.TryDecode(bytes, out var back, out string problem), problem);
        Assert.Null(back!.winterLevelValue);
        Assert.Null(back.nightLevelStarCount);
        Assert.Equal(r.jungleLevelValue, back.jungleLevelValue);
        Assert.Equal(r.winterLevelStarCount, back.winterLevelStarCount);
        Assert.Equal(0x01020304, back.goldCount);
    }

    /// <summary>
    /// None of these lengths is the usual ten: arrays must come back as long as they were stored,
    /// neither padded nor trimmed, and an empty one must stay empty.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(40)]
    public void Arrays_of_any_length_round_trip_unchanged(int length)
    {
        var values = NrbfBytes.SampleValues(length);
        byte[] theirs = NrbfBytes.ProgressFile(NrbfBytes.TenMembers, values);

        Assert.True(SaveFormat.TryDecode(theirs, out var record, out string problem), problem);
        AssertMatches(values, record!);

        // and through our writer and back, with the stored lengths kept
        Assert.True(SaveFormat.TryDecode(SaveFormat.Encode(record!), out var again, out problem), problem);
        AssertMatches(values, again!);
    }

    /// <summary>
    /// Each row gives a label and the member order to write. `Where` keeps the relative order, so
    /// the second row only moves the six arrays ahead of the four integers.
    /// </summary>
    public static TheoryData<string, string[]> OtherWriters => new()
    {
        { "reversed order, another library", NrbfBytes.TenMembers.Reverse().ToArray() },
        { "arrays first", NrbfBytes.TenMembers.Where(NrbfBytes.IsArrayName).Concat(NrbfBytes.TenMembers.Where(n => !NrbfBytes.IsArrayName(n))).ToArray() },
        { "an extra member from a newer writer", [.. NrbfBytes.TenMembers, "musicVolume"] },
    };

    [Theory]
    [MemberData(nameof(OtherWriters))]
    public void Members_are_matched_by_name_whatever_the_order_and_library(string why, string[] order)
    {
        var values = NrbfBytes.SampleValues(12);
        // Set for each row, though only the last order names it. `AssertMatches` does not look at
        // it, so the test asks just that the unknown member does no harm to the others.
        values["musicVolume"] = 5;
        // Library id 7 and array ids from 20 differ from the 2 and 3 our writer uses, so a decoder
        // that assumed its own numbering instead of following the references would fail.
        byte[] theirs = NrbfBytes.ProgressFile(order, values, library: "SomeoneElse, Version=3.1.4.1, Culture=neutral, PublicKeyToken=0123456789abcdef", libraryId: 7, firstArrayId: 20);

        Assert.True(SaveFormat.TryDecode(theirs, out var record, out string problem), $"{why}: {problem}");
        AssertMatches(values, record!);
    }

    [Fact]
    public void A_null_array_from_another_writer_reads_as_absent()
    {
        var values = NrbfBytes.SampleValues(10);
        values["nightLevelValue"] = null;
        Assert.True(SaveFormat.TryDecode(NrbfBytes.ProgressFile(NrbfBytes.TenMembers, values), out var record, out string problem), problem);
        // Absent means null here, not an empty array, and the null must not shift the values of
        // its neighbours.
        Assert.Null(record!.nightLevelValue);
        Assert.Equal((int[])values["winterLevelValue"]!, record.winterLevelValue);
    }

    /// <summary>
    /// Rows hold a label, the file and a fragment the problem text must contain. The fragment ties
    /// a refusal to its intended cause, so a file turned down for some other reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var ten = NrbfBytes.TenMembers;
        // Well-formed values, so that a row built from them is wrong only in its class name, its
        // member list or its missing last byte.
        var ok = NrbfBytes.SampleValues(10);
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "root of another class", NrbfBytes.ProgressFile(ten, ok, className: "Progress"), "'Progress'" },
            { "root class in a namespace", NrbfBytes.ProgressFile(ten, ok, className: "Other.GameData"), "'Other.GameData'" },
            { "member missing", NrbfBytes.ProgressFile(ten.Where(n => n != "goldCount").ToArray(), ok), "'goldCount' is missing" },
            {
                "root is a string",
                new NrbfBytes().Header().Byte(0x06).Int(1).Str("GameData").End().ToArray(), "not a GameData object"
            },
            {
                "root is an int array",
                new NrbfBytes().Header().IntArray(1, [1, 2, 3]).End().ToArray(), "not a GameData object"
            },
            { "unknown record type", new NrbfBytes().Header().Byte(0x30).End().ToArray(), "not a readable record" },
            { "no header", new NrbfBytes().Library(2, "x").End().ToArray(), "not a readable record" },
            { "cut before MessageEnd", NrbfBytes.ProgressFile(ten, ok)[..^1], "cut short" },
        };

        // an int member that holds a string, and an array member that holds a long array
        var f = new NrbfBytes().Header().Library(2, "x").Byte(0x05).Int(1).Str("GameData").Int(10);
        foreach (var n in ten) f.Str(n);
        // One type code per member: 1 is String, 0 a primitive and 7 an array of primitives.
        f.Raw(1, 0, 0, 7, 7, 7, 7, 7, 7, 0);               // jungleStageValue typed String: no additional info
        // Nine codes for ten members, because the String member has no entry here; a tenth would
        // be read as part of the library id.
        f.Raw(8, 8, 8, 8, 8, 8, 8, 8, 8).Int(2);
        // Id 40 stays clear of the arrays' ids 3 to 8. The two zeros are the winter and night
        // stages.
        f.Byte(0x06).Int(40).Str("one").Int(0).Int(0);      // a BinaryObjectString in the int's place
        for (int i = 0; i < 6; i++) f.Ref(3 + i);
        f.Int(0);
        // The referenced arrays are all written, so the wrongly typed stage is the only thing left
        // to refuse.
        for (int i = 0; i < 6; i++) f.IntArray(3 + i, new int[10]);
        data.Add("int member holding a string", f.End().ToArray(), "'jungleStageValue' is not an int32");

        var g = new NrbfBytes().Header().Library(2, "x").Byte(0x05).Int(1).Str("GameData").Int(10);
        foreach (var n in ten) g.Str(n);
        // The fourth code belongs to `jungleLevelValue`, after the three stages; 9 declares Int64
        // where the others have 8 for Int32.
        g.Raw(0, 0, 0, 7, 7, 7, 7, 7, 7, 0).Raw(8, 8, 8, 9, 8, 8, 8, 8, 8, 8).Int(2);  // jungleLevelValue: Int64 array
        g.Int(1).Int(0).Int(0);
        for (int i = 0; i < 6; i++) g.Ref(3 + i);
        g.Int(0);
        // Two int64 values, 1 and 0, written as four int32 halves with the low half first. Length
        // and element type agree with the 16 bytes, so the record itself is well formed.
        g.Byte(0x0F).Int(3).Int(2).Byte(9).Int(1).Int(0).Int(0).Int(0);
        // Starts at 1 because id 3 is already taken by the int64 array.
        for (int i = 1; i < 6; i++) g.IntArray(3 + i, new int[10]);
        data.Add("array member holding int64s", g.End().ToArray(), "'jungleLevelValue' is not an int32 array");
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Files_that_are_not_a_progress_record_are_refused_with_a_reason(string why, byte[] file, string reason)
    {
        // `why` is shown if a file is accepted by mistake.
        Assert.False(SaveFormat.TryDecode(file, out var record, out string problem), why);
        Assert.Null(record);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// The claims cover lengths far beyond the file, a negative one and the first value above the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(2_000_000_000)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(SaveFormat.MaxArrayLength + 1)]
    public void A_huge_or_negative_array_length_is_refused_without_allocating_for_it(int claimed)
    {
        var f = new NrbfBytes().Header().Library(2, "x").Class(1, "GameData", 2, NrbfBytes.TenMembers.Select(n => (n, NrbfBytes.IsArrayName(n))).ToArray());
        f.Int(1).Int(0).Int(0);
        for (int i = 0; i < 6; i++) f.Ref(3 + i);
        f.Int(0);
        // Only three values are stored, whatever length is claimed. Reserving room for
        // 2,000,000,000 integers up front would take 8 GB.
        f.IntArray(3, [1, 0, 0], claimedLength: claimed);
        for (int i = 1; i < 6; i++) f.IntArray(3 + i, new int[10]);
        byte[] file = f.End().ToArray();

        SaveFormat.TryDecode(file, out _, out _); // warm up the decoder's own one-time costs
        // The counter covers the current thread only, so tests running elsewhere do not disturb
        // it; the measured call must therefore stay on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = SaveFormat.TryDecode(file, out var record, out string problem);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok);
        Assert.Null(record);
        Assert.NotEmpty(problem);
        Assert.True(allocated < 256 * 1024, $"decoding allocated {allocated} bytes for a {file.Length}-byte file");
    }

    [Fact]
    public void A_file_larger_than_any_save_is_refused_before_decoding()
    {
        // Six arrays of this length together exceed `MaxArrayLength` values, while each one alone
        // stays within it. The refusal thus has to come from the file size, not from the check on
        // a single array.
        var values = NrbfBytes.SampleValues(SaveFormat.MaxArrayLength / 6 + 1);
        byte[] big = NrbfBytes.ProgressFile(NrbfBytes.TenMembers, values);
        // Confirms the premise: if the limits change so that this file fits, the test fails here
        // rather than at the refusal.
        Assert.True(big.Length > SaveFormat.MaxFileBytes);
        Assert.False(SaveFormat.TryDecode(big, out _, out string problem));
        Assert.Contains("more than a save can be", problem);
    }

    /// <summary>
    /// Compares the ten known members by name. The dictionary must hold each of those names, since
    /// a missing key throws; extra keys are ignored.
    /// </summary>
    private static void AssertMatches(IReadOnlyDictionary<string, object?> expected, GameData r)
    {
        Assert.Equal(expected["jungleStageValue"], r.jungleStageValue);
        Assert.Equal(expected["winterStageValue"], r.winterStageValue);
        Assert.Equal(expected["nightStageValue"], r.nightStageValue);
        Assert.Equal(expected["goldCount"], r.goldCount);
        // The cast gives `Assert.Equal` two int arrays to compare element by element, and lets an
        // expected null match only a null.
        Assert.Equal((int[]?)expected["jungleLevelValue"], r.jungleLevelValue);
        Assert.Equal((int[]?)expected["winterLevelValue"], r.winterLevelValue);
        Assert.Equal((int[]?)expected["nightLevelValue"], r.nightLevelValue);
        Assert.Equal((int[]?)expected["jungleLevelStarCount"], r.jungleLevelStarCount);
        Assert.Equal((int[]?)expected["winterLevelStarCount"], r.winterLevelStarCount);
        Assert.Equal((int[]?)expected["nightLevelStarCount"], r.nightLevelStarCount);
    }
}
