using System.Formats.Nrbf;
using System.Text;

namespace Hopscape.Game;

/// <summary>
/// The save file's byte format: one MS-NRBF message holding a single object of class "GameData".
/// Writing is done here by hand, record by record, so the bytes never depend on a serializer's whims.
/// Reading goes through the framework's NRBF decoder, which only parses records and never creates types
/// named in the payload; we then pick the ten members out by name.
/// </summary>
public static class SaveFormat
{
    /// <summary>The class name a save file's root object must carry.</summary>
    public const string ClassName = "GameData";

    /// <summary>A real save is a few hundred bytes; anything larger is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>No array can hold more int32 entries than would fit in a file of the largest accepted size.</summary>
    public const int MaxArrayLength = MaxFileBytes / sizeof(int);

    /// <summary>The ten members, in the order they are declared and written.</summary>
    public static readonly IReadOnlyList<string> MemberNames =
    [
        nameof(GameData.jungleStageValue),
        nameof(GameData.winterStageValue),
        nameof(GameData.nightStageValue),
        nameof(GameData.jungleLevelValue),
        nameof(GameData.winterLevelValue),
        nameof(GameData.nightLevelValue),
        nameof(GameData.jungleLevelStarCount),
        nameof(GameData.winterLevelStarCount),
        nameof(GameData.nightLevelStarCount),
        nameof(GameData.goldCount),
    ];

    /// <summary>Written as the BinaryLibrary name: the full display name of the assembly defining the record.
    /// Readers (ours included) do not depend on it.</summary>
    public static string LibraryName { get; } = typeof(GameData).Assembly.FullName ?? "Hopscape.Game";

    // record type bytes
    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte MemberReference = 0x09;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte ArraySinglePrimitive = 0x0F;
    // BinaryTypeEnum and PrimitiveTypeEnum values
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveInt32 = 8;

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int FirstArrayId = 3;

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>The whole file for a record. Same record, same bytes.</summary>
    public static byte[] Encode(GameData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new MemoryStream(512);
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
            Write(w, record);
        return buffer.ToArray();
    }

    private static void Write(BinaryWriter w, GameData r)
    {
        // BinaryWriter is little-endian and writes strings as a 7-bit-encoded byte count followed by UTF-8,
        // which is exactly the format's LengthPrefixedString.
        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(ClassName);
        w.Write(MemberNames.Count);
        foreach (var name in MemberNames) w.Write(name);
        foreach (var name in MemberNames) w.Write(IsArrayMember(name) ? BinaryTypePrimitiveArray : BinaryTypePrimitive);
        foreach (var _ in MemberNames) w.Write(PrimitiveInt32);
        w.Write(LibraryId);

        int?[] arrays = [null, null, null, null, null, null];
        int[]?[] values = ArraysOf(r);
        int nextId = FirstArrayId;

        w.Write(r.jungleStageValue);
        w.Write(r.winterStageValue);
        w.Write(r.nightStageValue);
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] == null) { w.Write(ObjectNull); continue; }
            arrays[i] = nextId;
            w.Write(MemberReference);
            w.Write(nextId++);
        }
        w.Write(r.goldCount);

        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is not { } a) continue;
            w.Write(ArraySinglePrimitive);
            w.Write(arrays[i]!.Value);
            w.Write(a.Length);
            w.Write(PrimitiveInt32);
            foreach (int v in a) w.Write(v);
        }

        w.Write(MessageEnd);
    }

    private static bool IsArrayMember(string name) => name.EndsWith("LevelValue", StringComparison.Ordinal) || name.EndsWith("StarCount", StringComparison.Ordinal);

    private static int[]?[] ArraysOf(GameData r) =>
    [
        r.jungleLevelValue, r.winterLevelValue, r.nightLevelValue,
        r.jungleLevelStarCount, r.winterLevelStarCount, r.nightLevelStarCount,
    ];

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a whole file. Accepts any library name, the members in any order (extra members are ignored) and
    /// arrays of any length up to <see cref="MaxArrayLength"/>, including absent (null) arrays. Never throws
    /// for bad content: on failure <paramref name="problem"/> says, in a few words, what is wrong.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out GameData? record, out string problem)
    {
        record = null;
        if (file.Length == 0) { problem = "the file is empty"; return false; }
        if (file.Length > MaxFileBytes) { problem = $"the file is {file.Length} bytes, more than a save can be ({MaxFileBytes})"; return false; }

        SerializationRecord root;
        try
        {
            // the decoder reads from a bounded in-memory copy, so a length field cannot make it wait on or
            // allocate for data that is not there
            using var stream = new MemoryStream(file.ToArray(), writable: false);
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
        }
        catch (EndOfStreamException)
        {
            problem = "it ends part-way through a record (cut short)";
            return false;
        }
        catch (Exception ex)
        {
            problem = $"it is not a readable record ({ex.GetType().Name}: {ex.Message})";
            return false;
        }

        if (root is not ClassRecord cls)
        {
            problem = $"its root object is a {root.RecordType} record, not a {ClassName} object";
            return false;
        }

        string className;
        try { className = cls.TypeName.FullName; }
        catch (Exception ex) { problem = $"its root class name cannot be read ({ex.Message})"; return false; }
        if (className != ClassName)
        {
            problem = $"its root object is of class '{className}', not {ClassName}";
            return false;
        }

        var r = new GameData();
        try
        {
            if (!TryInt(cls, nameof(GameData.jungleStageValue), out r.jungleStageValue, out problem)
                || !TryInt(cls, nameof(GameData.winterStageValue), out r.winterStageValue, out problem)
                || !TryInt(cls, nameof(GameData.nightStageValue), out r.nightStageValue, out problem)
                || !TryArray(cls, nameof(GameData.jungleLevelValue), out r.jungleLevelValue, out problem)
                || !TryArray(cls, nameof(GameData.winterLevelValue), out r.winterLevelValue, out problem)
                || !TryArray(cls, nameof(GameData.nightLevelValue), out r.nightLevelValue, out problem)
                || !TryArray(cls, nameof(GameData.jungleLevelStarCount), out r.jungleLevelStarCount, out problem)
                || !TryArray(cls, nameof(GameData.winterLevelStarCount), out r.winterLevelStarCount, out problem)
                || !TryArray(cls, nameof(GameData.nightLevelStarCount), out r.nightLevelStarCount, out problem)
                || !TryInt(cls, nameof(GameData.goldCount), out r.goldCount, out problem))
                return false;
        }
        catch (Exception ex)
        {
            // the record model is lazy in places; whatever it throws still means "cannot be read"
            problem = $"its members cannot be read ({ex.GetType().Name}: {ex.Message})";
            return false;
        }

        record = r;
        problem = "";
        return true;
    }

    // A member that is missing or of another type makes the file unreadable: a record with, say, no level
    // arrays would lock every level, which is worse than keeping the file aside and saying so.
    private static bool TryInt(ClassRecord cls, string name, out int value, out string problem)
    {
        value = 0;
        if (!cls.HasMember(name)) { problem = $"member '{name}' is missing"; return false; }
        if (cls.GetRawValue(name) is not int v) { problem = $"member '{name}' is not an int32"; return false; }
        value = v;
        problem = "";
        return true;
    }

    private static bool TryArray(ClassRecord cls, string name, out int[]? value, out string problem)
    {
        value = null;
        if (!cls.HasMember(name)) { problem = $"member '{name}' is missing"; return false; }
        switch (cls.GetSerializationRecord(name))
        {
            case null:
                problem = "";
                return true; // written as ObjectNull: an absent array
            case SZArrayRecord<int> array:
                if (array.Length > MaxArrayLength)
                {
                    problem = $"member '{name}' claims {array.Length} entries, more than a save can hold";
                    return false;
                }
                value = array.GetArray();
                problem = "";
                return true;
            default:
                problem = $"member '{name}' is not an int32 array";
                return false;
        }
    }
}
