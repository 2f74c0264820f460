using System.Text;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Game.Tests.Save;

/// <summary>Tests that touch the save file's static state (directory, notice, log) run one at a time.
/// Other test classes that call SaveData should join this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveStateCollection
{
    public const string Name = "Save state";
}

/// <summary>A fresh temporary data directory per test, a captured log, and the save state reset.</summary>
public abstract class SaveTestBase : IDisposable
{
    private readonly Action<LogLevel, string> _listener;
    private readonly bool _wroteToStandardError;

    protected SaveTestBase()
    {
        SaveData.ResetForTests();
        Dir = Path.Combine(Path.GetTempPath(), "hopscape-save-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        SaveData.DataDirectory = Dir;
        _listener = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        Log.Written += _listener;
        _wroteToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
    }

    protected string Dir { get; }
    protected string SavePath => Path.Combine(Dir, "save.vek");
    protected List<(LogLevel Level, string Line)> Lines { get; } = new();

    /// <summary>Files moved aside as unreadable.</summary>
    protected string[] KeptAside() => Directory.GetFiles(Dir, "save.vek.unreadable-*");

    public void Dispose()
    {
        Log.Written -= _listener;
        Log.WriteToStandardError = _wroteToStandardError;
        SaveData.ResetForTests();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>A scene "Entry" holding one progress holder (and a settings panel), started for one frame.</summary>
    protected (Runtime Runtime, SaveManager Holder, Entity Panel) StartHolder(Action<SaveManager>? configure = null, string? dataDir = null)
    {
        SaveManager? holder = null;
        Entity? panel = null;
        var catalog = new SceneCatalog();
        catalog.Register("Entry", scene =>
        {
            var e = scene.CreateEntity("SaveManager");
            panel = scene.CreateEntity("SettingsPanel");
            holder = e.Add<SaveManager>();
            holder.settingsPanel = panel;
            configure?.Invoke(holder);
        });
        var runtime = new Runtime(catalog, new EngineServices { DataDirectory = dataDir ?? Dir });
        runtime.LoadSceneNow("Entry");
        runtime.Step();
        Assert.Equal(0, runtime.FaultCount);
        return (runtime, holder!, panel!);
    }
}

/// <summary>
/// Builds MS-NRBF bytes record by record, as another writer of the format would: used to hand-craft files
/// in other member orders, with other library names and lengths, and broken ones. Deliberately independent
/// of the game's own writer.
/// </summary>
public sealed class NrbfBytes
{
    private readonly List<byte> _b = new();

    public byte[] ToArray() => _b.ToArray();
    public int Count => _b.Count;

    public NrbfBytes Raw(params byte[] bytes) { _b.AddRange(bytes); return this; }
    public NrbfBytes Byte(byte v) { _b.Add(v); return this; }
    public NrbfBytes Int(int v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }

    public NrbfBytes Str(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        uint n = (uint)utf8.Length;
        while (n >= 0x80) { _b.Add((byte)(n | 0x80)); n >>= 7; }
        _b.Add((byte)n);
        _b.AddRange(utf8);
        return this;
    }

    public NrbfBytes Header(int rootId = 1) => Byte(0x00).Int(rootId).Int(-1).Int(1).Int(0);
    public NrbfBytes Library(int id, string name) => Byte(0x0C).Int(id).Str(name);
    public NrbfBytes Ref(int id) => Byte(0x09).Int(id);
    public NrbfBytes Null() => Byte(0x0A);
    public NrbfBytes End() => Byte(0x0B);

    public NrbfBytes IntArray(int id, int[] values, int? claimedLength = null)
    {
        Byte(0x0F).Int(id).Int(claimedLength ?? values.Length).Byte(8);
        foreach (int v in values) Int(v);
        return this;
    }

    /// <summary>ClassWithMembersAndTypes where every member is an int32 (type 0) or int32 array (type 7).</summary>
    public NrbfBytes Class(int id, string name, int libraryId, params (string Name, bool IsArray)[] members)
    {
        Byte(0x05).Int(id).Str(name).Int(members.Length);
        foreach (var m in members) Str(m.Name);
        foreach (var m in members) Byte(m.IsArray ? (byte)7 : (byte)0);
        foreach (var _ in members) Byte(8);
        return Int(libraryId);
    }

    public static readonly string[] TenMembers =
    [
        "jungleStageValue", "winterStageValue", "nightStageValue",
        "jungleLevelValue", "winterLevelValue", "nightLevelValue",
        "jungleLevelStarCount", "winterLevelStarCount", "nightLevelStarCount",
        "goldCount",
    ];

    public static bool IsArrayName(string n) => n.Contains("Level", StringComparison.Ordinal);

    /// <summary>
    /// A whole progress file as another writer might lay it out: members in <paramref name="order"/>, any
    /// library name, ints and arrays from <paramref name="values"/> (an absent array is written as ObjectNull),
    /// arrays referenced with ids from <paramref name="firstArrayId"/> and written in id order.
    /// </summary>
    public static byte[] ProgressFile(IReadOnlyList<string> order, IReadOnlyDictionary<string, object?> values,
        string library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
        string className = "GameData", int libraryId = 2, int firstArrayId = 3)
    {
        var f = new NrbfBytes().Header().Library(libraryId, library)
            .Class(1, className, libraryId, order.Select(n => (n, IsArrayName(n))).ToArray());
        var arrays = new List<(int Id, int[] Values)>();
        int next = firstArrayId;
        foreach (var n in order)
        {
            object? v = values.TryGetValue(n, out var x) ? x : null;
            if (!IsArrayName(n)) f.Int((int)v!);
            else if (v is int[] a) { arrays.Add((next, a)); f.Ref(next++); }
            else f.Null();
        }
        foreach (var (id, a) in arrays) f.IntArray(id, a);
        return f.End().ToArray();
    }

    /// <summary>Values for every member: stages 1/2/3, gold 77, each array filled with a distinct pattern.</summary>
    public static Dictionary<string, object?> SampleValues(int length)
    {
        var d = new Dictionary<string, object?>
        {
            ["jungleStageValue"] = 1, ["winterStageValue"] = 2, ["nightStageValue"] = 3, ["goldCount"] = 77,
        };
        int k = 0;
        foreach (var n in TenMembers.Where(IsArrayName))
        {
            int seed = ++k * 100;
            d[n] = Enumerable.Range(0, length).Select(i => seed + i).ToArray();
        }
        return d;
    }
}
