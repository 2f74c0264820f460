using System.Buffers.Binary;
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
        byte[] buffer = [];
        int length = EncodeInto(new SaveFields(record), ref buffer);
        return buffer[..length];
    }

    /// <summary>Writes the file for <paramref name="r"/> into <paramref name="buffer"/> (grown when too small, which
    /// a reused buffer seldom is) and returns its length: the bytes <see cref="Encode"/> gives, without allocating,
    /// for the saves made in play.</summary>
    internal static int EncodeInto(in SaveFields r, ref byte[] buffer)
    {
        byte[] head = Head;
        int size = head.Length + 3 * 4 + 6 * 5 + 4 + 1;
        for (int i = 0; i < SaveFields.ArrayCount; i++)
            if (r.Array(i) is { } a) size += 1 + 4 + 4 + 1 + 4 * a.Length;
        if (buffer.Length < size) buffer = new byte[Math.Max(size, 512)];

        var w = new SpanWriter(buffer);
        w.Bytes(head);
        w.Int(r.JungleStage);
        w.Int(r.WinterStage);
        w.Int(r.NightStage);
        int nextId = FirstArrayId;
        for (int i = 0; i < SaveFields.ArrayCount; i++)
        {
            if (r.Array(i) == null) { w.Byte(ObjectNull); continue; }
            w.Byte(MemberReference);
            w.Int(nextId++);
        }
        w.Int(r.Gold);

        nextId = FirstArrayId;
        for (int i = 0; i < SaveFields.ArrayCount; i++)
        {
            if (r.Array(i) is not { } a) continue;
            w.Byte(ArraySinglePrimitive);
            w.Int(nextId++);
            w.Int(a.Length);
            w.Byte(PrimitiveInt32);
            foreach (int v in a) w.Int(v);
        }
        w.Byte(MessageEnd);
        return w.Position;
    }

    /// <summary>Everything before the first member value: the stream header, the library and the class with its
    /// members and their types. It never changes, so it is put together once.</summary>
    private static byte[] Head => _head ??= MakeHead();
    private static byte[]? _head;

    private static byte[] MakeHead()
    {
        // BinaryWriter is little-endian and writes strings as a 7-bit-encoded byte count followed by UTF-8,
        // which is exactly the format's LengthPrefixedString.
        var buffer = new MemoryStream(512);
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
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
        }
        return buffer.ToArray();
    }

    private static bool IsArrayMember(string name) => name.EndsWith("LevelValue", StringComparison.Ordinal) || name.EndsWith("StarCount", StringComparison.Ordinal);

    private ref struct SpanWriter(Span<byte> target)
    {
        private readonly Span<byte> _target = target;
        public int Position { get; private set; }

        public void Byte(byte b) => _target[Position++] = b;

        public void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_target[Position..], v);
            Position += 4;
        }

        public void Bytes(ReadOnlySpan<byte> b)
        {
            b.CopyTo(_target[Position..]);
            Position += b.Length;
        }
    }

    // ---- reading our own files -----------------------------------------------------------------

    /// <summary>
    /// Reads a file laid out exactly as <see cref="EncodeInto"/> writes them (the same library name, members,
    /// order and ids), without allocating: what the game reads back on the frames it saves. Any other file, even a
    /// valid one from another writer, is not ours: false, and <see cref="TryDecode"/> reads it. What it accepts
    /// reads as <see cref="TryDecode"/> would read it.
    /// </summary>
    internal static bool TryReadOwn(ReadOnlySpan<byte> file, out OwnSave save)
    {
        save = default;
        byte[] head = Head;
        if (file.Length > MaxFileBytes || !file.StartsWith(head)) return false;
        int at = head.Length;
        if (file.Length < at + 3 * 4) return false;
        int jungle = ReadInt(file, ref at), winter = ReadInt(file, ref at), night = ReadInt(file, ref at);
        int present = 0, count = 0;
        for (int i = 0; i < SaveFields.ArrayCount; i++)
        {
            if (at >= file.Length) return false;
            if (file[at] == ObjectNull) { at++; continue; }
            if (file[at] != MemberReference || at + 5 > file.Length) return false;
            at++;
            if (ReadInt(file, ref at) != FirstArrayId + count) return false;
            present |= 1 << i;
            count++;
        }
        if (at + 4 > file.Length) return false;
        int gold = ReadInt(file, ref at);

        save = new OwnSave(jungle, winter, night, gold, present);
        count = 0;
        for (int i = 0; i < SaveFields.ArrayCount; i++)
        {
            if ((present & 1 << i) == 0) continue;
            if (at + 10 > file.Length || file[at] != ArraySinglePrimitive) return false;
            at++;
            if (ReadInt(file, ref at) != FirstArrayId + count++) return false;
            int length = ReadInt(file, ref at);
            if (length < 0 || length > MaxArrayLength || file[at++] != PrimitiveInt32) return false;
            if ((long)at + 4L * length > file.Length) return false;
            save.SetArray(i, at, length);
            at += 4 * length;
        }
        return at == file.Length - 1 && file[at] == MessageEnd;
    }

    private static int ReadInt(ReadOnlySpan<byte> file, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(file[at..]);
        at += 4;
        return v;
    }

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

/// <summary>The ten values a save is written from, taken from a record or straight from the scene's holder (so
/// that a save made in play builds no record). The arrays are shared, not copied.</summary>
internal readonly struct SaveFields
{
    public const int ArrayCount = 6;

    public readonly int JungleStage, WinterStage, NightStage, Gold;
    private readonly int[]? _jungleLevels, _winterLevels, _nightLevels, _jungleStars, _winterStars, _nightStars;

    public SaveFields(GameData r)
    {
        (JungleStage, WinterStage, NightStage, Gold) = (r.jungleStageValue, r.winterStageValue, r.nightStageValue, r.goldCount);
        (_jungleLevels, _winterLevels, _nightLevels) = (r.jungleLevelValue, r.winterLevelValue, r.nightLevelValue);
        (_jungleStars, _winterStars, _nightStars) = (r.jungleLevelStarCount, r.winterLevelStarCount, r.nightLevelStarCount);
    }

    public SaveFields(SaveManager h)
    {
        (JungleStage, WinterStage, NightStage, Gold) = (h.jungleStageValue, h.winterStageValue, h.nightStageValue, h.goldCount);
        (_jungleLevels, _winterLevels, _nightLevels) = (h.jungleLevelValue, h.winterLevelValue, h.nightLevelValue);
        (_jungleStars, _winterStars, _nightStars) = (h.jungleLevelStarCount, h.winterLevelStarCount, h.nightLevelStarCount);
    }

    /// <summary>The arrays in the order the file holds them: the level flags of the three worlds, then their stars.</summary>
    public int[]? Array(int i) => i switch
    {
        0 => _jungleLevels, 1 => _winterLevels, 2 => _nightLevels,
        3 => _jungleStars, 4 => _winterStars, _ => _nightStars,
    };
}

/// <summary>A save file of our own layout, read where it lies: the four single values, and where in the file each
/// array's entries are (<see cref="SaveFields.Array"/>'s order).</summary>
internal struct OwnSave(int jungleStage, int winterStage, int nightStage, int gold, int present)
{
    public readonly int JungleStage = jungleStage, WinterStage = winterStage, NightStage = nightStage, Gold = gold;
    private readonly int _present = present;
    private ArrayPlaces _places;

    public readonly bool Has(int array) => (_present & 1 << array) != 0;

    /// <summary>Entry <paramref name="index"/> of an array of the file, or null when the array is absent or shorter.</summary>
    public readonly int? Entry(ReadOnlySpan<byte> file, int array, int index)
    {
        if (!Has(array) || index < 0 || index >= _places[array].Length) return null;
        return BinaryPrimitives.ReadInt32LittleEndian(file[(_places[array].Start + 4 * index)..]);
    }

    public void SetArray(int array, int start, int length) => _places[array] = (start, length);

    [System.Runtime.CompilerServices.InlineArray(SaveFields.ArrayCount)]
    private struct ArrayPlaces { private (int Start, int Length) _first; }
}
