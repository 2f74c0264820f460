/*
 * Defines the file readers that can be fuzzed, the good files each starts from, and the folder
 * they run in. A reader's Run delegate takes a Workspace and the damaged bytes, usually writes
 * them to a fixed path inside that workspace, and calls the game's loader. The loader's own
 * exception type becomes Refused, while any other exception passes through to the caller. The
 * seeds refer to files that the Workspace constructor writes, so names and sizes in both must stay
 * in step. A Workspace reuses its paths and its runtime from case to case, so each thread needs
 * its own.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Hopscape.Engine;
using Hopscape.Game;

namespace Hopscape.Fuzz;

/// <summary>What a reader made of one file: took it, or refused it with its own message.</summary>
public enum Outcome { Accepted, Refused }

/// <summary>One reader of a file a player can touch: good files to start from, and how to run it on bytes. Any
/// exception other than the reader's own "this file is bad" is a fault the fuzzers report.</summary>
public sealed record Reader(string Name, IReadOnlyList<byte[]> Seeds, Func<Workspace, byte[], Outcome> Run);

/// <summary>The readers under test. Each writes the case where the game would find it (a level beside its
/// tileset and templates, an atlas beside its image) and calls the game's own loader.</summary>
public static class Readers
{
    /// <summary>
    /// Static fields are initialised in textual order, but the seeds used here are constants,
    /// properties and methods, so they may stand further down. Turning one into a static field
    /// below this list would leave it null when the list is built.
    /// </summary>
    public static readonly IReadOnlyList<Reader> All =
    [
        new("settings", Seeds(SettingsSeeds), (w, b) => SettingsStore.CheckBytes(b).Length == 0 ? Outcome.Accepted : Outcome.Refused),
        new("save", [SaveSeed()], (w, b) => SaveFormat.TryDecode(b, out _, out _) ? Outcome.Accepted : Outcome.Refused),
        new("tmx", TmxSeeds(), (w, b) => Level(() => w.LoadLevel(w.Write("levels/case.tmx", b)))),
        new("tsx", Seeds(TsxSeed), (w, b) => Level(() => TmxReader.LoadTileset(w.Write("tiles/case.tsx", b), w.Root))),
        new("template", Seeds(TemplateSeeds), (w, b) => Level(() => w.LoadTemplate(w.Write("templates/Case.json", b)))),
        new("scene", Seeds(SceneSeeds), (w, b) => Level(() => w.LoadScene(w.Write("scenes/case.scene.json", b)))),
        new("atlas", Seeds(AtlasSeeds), (w, b) => Asset(() => SpriteAtlas.Load(w.Root, Rel(w.Write("sprites/case.atlas.json", b), w)))),
        new("wav", WavSeeds(), (w, b) => Audio(() => AudioClip.Load(w.Write("sounds/case.wav", b)))),
        new("gamepad", Seeds(GamepadSeeds), (w, b) => GamepadMappings.Parse("gamecontrollerdb.txt", b).Problem == null ? Outcome.Accepted : Outcome.Refused),
        // the replay file's reader goes here once it exists: new("replay", seeds, (w, b) => ...)
    ];

    /// <summary>
    /// The match is exact and case-sensitive. An unknown name throws with the list of valid ones,
    /// so a typing error cannot pass as a run without faults.
    /// </summary>
    public static Reader Named(string name) =>
        All.FirstOrDefault(r => r.Name == name) ?? throw new ArgumentException($"no reader '{name}' (known: {string.Join(", ", All.Select(r => r.Name))})");

    /// <summary>
    /// Only LevelFormatException counts as a refusal. Anything else, such as a
    /// NullReferenceException, leaves this method and is counted as unhandled by Campaign.Run.
    /// Widening the catch would hide the very faults being looked for.
    /// </summary>
    private static Outcome Level(Action load)
    {
        try { load(); return Outcome.Accepted; }
        catch (LevelFormatException) { return Outcome.Refused; }
    }

    /// <summary>
    /// Same rule as Level, for loaders that refuse with AssetException.
    /// </summary>
    private static Outcome Asset(Action load)
    {
        try { load(); return Outcome.Accepted; }
        catch (AssetException) { return Outcome.Refused; }
    }

    /// <summary>
    /// Same rule again, for sound files refused with AudioFileException.
    /// </summary>
    private static Outcome Audio(Action load)
    {
        try { load(); return Outcome.Accepted; }
        catch (AudioFileException) { return Outcome.Refused; }
    }

    /// <summary>
    /// Gives the path below the workspace root with forward slashes on every platform, for example
    /// "sprites/case.atlas.json".
    /// </summary>
    private static string Rel(string path, Workspace w) => Path.GetRelativePath(w.Root, path).Replace('\\', '/');

    /// <summary>
    /// GetBytes adds no byte-order mark, so the seeds begin with their first character; a mark
    /// appears only when the mutator inserts one.
    /// </summary>
    private static IReadOnlyList<byte[]> Seeds(params string[] texts) => texts.Select(Encoding.UTF8.GetBytes).ToArray();

    // ---- seeds ----------------------------------------------------------------------------------------

    private static string[] SettingsSeeds =>
    [
        """{ "int": { "checkpointNo": 2, "controlNo": 1, "adNo": 0 }, "float": { "playerPosX": 12.5, "playerPosY": -3, "odd": "NaN" }, "string": { "sceneToLoad": "12", "keysJump": "Space" } }""",
        "{\n  // comments and trailing commas are fine\n  \"int\": { \"fullscreen\": 1, },\n  \"float\": {},\n  \"string\": { \"keysLeft\": \"LeftArrow A\" }\n}\n",
    ];

    /// <summary>
    /// Built with the game's own encoder, so this seed follows the save format when that changes,
    /// with no bytes to update by hand.
    /// </summary>
    private static byte[] SaveSeed() => SaveFormat.Encode(new GameData
    {
        jungleStageValue = 1, goldCount = 250,
        jungleLevelValue = [1, 1, 1, 0, 0, 0, 0, 0, 0, 0], winterLevelValue = new int[10], nightLevelValue = new int[10],
        jungleLevelStarCount = [3, 2, 1, 0, 0, 0, 0, 0, 0, 0], winterLevelStarCount = new int[10], nightLevelStarCount = new int[10],
    });

    /// <summary>
    /// Serves both as the seed of the "tsx" reader and as tiles/fx.tsx in each workspace, where the
    /// map seeds refer to it. Its image size, 4 columns by 2 rows of 32 pixels, is 128 by 64 and
    /// agrees with the PNG header written beside it.
    /// </summary>
    internal const string TsxSeed = """
        <?xml version="1.0" encoding="UTF-8"?>
        <tileset version="1.8" name="fx" tilewidth="32" tileheight="32" tilecount="8" columns="4">
         <image source="fx.png" width="128" height="64"/>
         <tile id="0"><properties><property name="shape" value="Full"/><property name="name" value="ground"/></properties></tile>
         <tile id="1"><properties><property name="shape" value="Slope45Right"/></properties></tile>
         <tile id="2"><properties><property name="tag" value="Platform"/></properties><animation><frame tileid="2" duration="100"/><frame tileid="3" duration="250"/></animation></tile>
         <tile id="6" type="Box"/>
        </tileset>
        """;

    /// <summary>
    /// Two maps that between them use both ways of storing cells: a fixed-size map with CSV numbers
    /// and an inline tileset, and an infinite one with a compressed chunk at a negative position
    /// inside an offset group.
    /// </summary>
    private static IReadOnlyList<byte[]> TmxSeeds()
    {
        // The external tileset has 8 tiles and takes ids 1 to 8, so the inline one starts at 9.
        // The cell 2147483649 is 0x80000001, which is tile 1 with the horizontal flip flag in the
        // top bit.
        const string Csv = """
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="8" height="4" tilewidth="32" tileheight="32" infinite="0">
             <properties><property name="world" value="Jungle"/><property name="number" type="int" value="3"/></properties>
             <tileset firstgid="1" source="../tiles/fx.tsx"/>
             <tileset firstgid="9" name="inline" tilewidth="32" tileheight="32" tilecount="2" columns="2"><image source="../tiles/fx.png" width="64" height="32"/></tileset>
             <layer id="1" name="Ground" width="8" height="4"><data encoding="csv">0,0,0,0,0,0,0,0,
            0,0,0,0,0,0,0,0,
            0,0,9,10,0,0,0,2147483649,
            1,1,2,1,1,3,1,1</data></layer>
             <objectgroup id="2" name="Things" offsetx="0" offsety="0">
              <object id="1" name="Crate" type="Box" x="64" y="96" width="32" height="32"><properties><property name="BoxCollider.Size" value="0.32,0.32"/><property name="scaleX" type="float" value="1"/></properties></object>
              <object id="2" name="Zone" type="Zone" x="0" y="0" width="256" height="32" rotation="15"><properties><property name="Inner/CircleCollider.Radius" type="float" value="0.2"/></properties></object>
              <object id="3" name="Path" x="10" y="10"><polygon points="0,0 32,0 32,32"/></object>
              <object id="4" gid="2" x="128" y="64" width="32" height="32"/>
             </objectgroup>
            </map>
            """;
        // 8 by 4 cells with a 32-bit tile id each, 128 bytes before compression.
        var gids = new byte[8 * 4 * 4];
        // Every third cell holds tile 1 and the others are empty, so cells 0, 3, 6 up to 30 are
        // filled.
        for (int i = 0; i < 32; i++) BitConverter.GetBytes((uint)(i % 3 == 0 ? 1 : 0)).CopyTo(gids, i * 4);
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because only then are the last
        // block and the checksum written. leaveOpen stops that from closing packed as well.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(gids);
        string zlib = $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.8" orientation="orthogonal" width="8" height="4" tilewidth="32" tileheight="32" infinite="1">
             <tileset firstgid="1" source="../tiles/fx.tsx"/>
             <group id="5" name="Decor" offsetx="16" offsety="-32" opacity="0.5">
              <layer id="1" name="Back" width="8" height="4"><properties><property name="collides" type="bool" value="false"/></properties>
               <data encoding="base64" compression="zlib"><chunk x="-16" y="0" width="8" height="4">{Convert.ToBase64String(packed.ToArray())}</chunk></data>
              </layer>
             </group>
             <objectgroup id="2" name="O"><object id="9" name="Box" type="Box" x="0" y="0"/></objectgroup>
            </map>
            """;
        return Seeds(Csv, zlib);
    }

    /// <summary>
    /// Written to templates/Box.json in each workspace. A template seed extends it and a scene seed
    /// creates an object from it, so renaming it means changing those too.
    /// </summary>
    internal const string BoxTemplate = """{ "name": "Box", "components": [ { "type": "BoxCollider", "Size": [0.32, 0.32] } ] }""";

    /// <summary>
    /// Both a seed and templates/Zone.json in each workspace. A scene seed and a map seed override
    /// "Inner/CircleCollider.Radius", which needs the child's name and its collider to stay as they
    /// are.
    /// </summary>
    internal const string ZoneTemplate = """
        { "tag": "Zone", "components": [ { "type": "BoxCollider", "Size": [1, 1], "IsTrigger": true } ],
          "children": [ { "name": "Inner", "position": [0, 0.1], "components": [ { "type": "CircleCollider", "Radius": 0.1 } ] } ] }
        """;

    private static string[] TemplateSeeds =>
    [
        """{ "extends": "Box", "tag": "Crate", "rotation": 45, "scale": [1, -1], "components": [ { "type": "BoxCollider", "Size": "0.5,0.25", "IsTrigger": true } ] }""",
        ZoneTemplate,
        """{ "name": "Group", "position": "0.5,0.5", "children": [ { "name": "A", "components": [ { "type": "CircleCollider", "Radius": 0.3 } ] }, { "name": "B", "active": false, "children": [ { "name": "C" } ] } ] }""",
    ];

    /// <summary>
    /// The two top-level forms: an object with an "objects" list, and a bare array.
    /// </summary>
    private static string[] SceneSeeds =>
    [
        """{ "objects": [ { "template": "Box", "name": "Crate", "position": [1, 2], "rotation": 10, "fields": { "BoxCollider.Size": [0.5, 0.5] } }, { "name": "Inline", "components": [ { "type": "BoxCollider", "Size": "0.2,0.2" } ] } ] }""",
        """[ { "template": "Zone", "scale": [2, 2], "fields": { "Inner/CircleCollider.Radius": 0.4 } }, { "name": "Empty", "tag": "Marker" } ]""",
    ];

    /// <summary>
    /// The image name is resolved against sprites/fx.png, which each workspace provides. Both
    /// sprites lie within its 128 by 64 pixels.
    /// </summary>
    private static string[] AtlasSeeds =>
    [
        """{ "image": "fx.png", "pixelsPerUnit": 100, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 32, "h": 32, "pivotX": 0.5, "pivotY": 0 }, { "name": "b", "x": 32, "y": 0, "w": 32, "h": 32 } ] }""",
    ];

    /// <summary>
    /// Two small sounds, one mono and one stereo, the second with an additional chunk ahead of the
    /// format so that skipping chunks is exercised too.
    /// </summary>
    private static IReadOnlyList<byte[]> WavSeeds()
    {
        static byte[] Wav(int channels, int rate, int frames, bool extraChunk)
        {
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            // Samples are 16 bits wide, so 16 stereo frames take 16 * 2 * 2 = 64 bytes.
            int data = frames * channels * 2;
            // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk
            // and 8 for the data header make 36. The LIST chunk adds 12, so the stereo seed gets
            // 36 + 64 + 12 = 112.
            w.Write("RIFF"u8); w.Write(36 + data + (extraChunk ? 12 : 0)); w.Write("WAVE"u8);
            if (extraChunk) { w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); }
            // A format chunk of 16 bytes with tag 1, plain PCM.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
            w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
            w.Write("data"u8); w.Write(data);
            for (int i = 0; i < frames * channels; i++) w.Write((short)(i * 97));
            return ms.ToArray();
        }
        return [Wav(1, 44100, 64, false), Wav(2, 22050, 16, true)];
    }

    /// <summary>
    /// The first seed has a comment line, buttons, hats and whole axes; the second has half axes,
    /// an inverted one marked with ~, a hint and a trailing empty line.
    /// </summary>
    private static string[] GamepadSeeds =>
    [
        "# extra pads\n030000005e0400008e02000014010000,Xbox 360 Controller,a:b0,b:b1,back:b6,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b8,leftshoulder:b4,leftstick:b9,lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b10,righttrigger:a5,rightx:a3,righty:a4,start:b7,x:b2,y:b3,platform:Linux,\n",
        "03000000de280000ff11000001000000,Steam Virtual Gamepad,+lefty:+a1,-lefty:-a1~,hint:!SDL_GAMECONTROLLER_USE_BUTTON_LABELS:=1,platform:Linux,\n\n",
    ];
}

/// <summary>
/// One thread's folder of game files around the case under test (tileset, image, templates) and a runtime to
/// build levels, templates and scenes in, as the game does.
/// </summary>
public sealed class Workspace : IDisposable
{
    /// <summary>
    /// Created once per workspace and reused for every case, so cases on one thread run in the same
    /// runtime one after another.
    /// </summary>
    private readonly Runtime _runtime;
    private readonly SceneCatalog _catalog = new();

    public Workspace()
    {
        // a memory-backed folder where there is one: a million small files should not wear a disk
        string temp = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // The GUID gives every workspace its own folder, so threads can all use the same fixed
        // case names without overwriting each other.
        Root = Path.Combine(temp, "hopscape-fuzz-" + Guid.NewGuid().ToString("N"));
        // Write creates no folders, so a reader that puts its case somewhere new needs that folder
        // added here.
        foreach (var d in new[] { "levels", "tiles", "templates", "scenes", "sprites", "sounds" })
            Directory.CreateDirectory(Path.Combine(Root, d));
        File.WriteAllText(Path.Combine(Root, "tiles", "fx.tsx"), Readers.TsxSeed);
        // Only the size of the image is provided, matching the 128 by 64 in the tileset seed.
        File.WriteAllBytes(Path.Combine(Root, "tiles", "fx.png"), PngHeader(128, 64));
        File.WriteAllBytes(Path.Combine(Root, "sprites", "fx.png"), PngHeader(128, 64));
        File.WriteAllText(Path.Combine(Root, "templates", "Box.json"), Readers.BoxTemplate);
        File.WriteAllText(Path.Combine(Root, "templates", "Zone.json"), Readers.ZoneTemplate);
        _runtime = new Runtime(_catalog, new EngineServices { AssetsDirectory = Root });
        // Library passes these layers to every template library, so they are set up before any
        // case is loaded.
        ProcessState.ConfigureLayers(_runtime.Layers);
    }

    public string Root { get; }

    /// <summary>
    /// Overwrites the previous case at the same path and returns the full path for the loader.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void LoadLevel(string path) => Build(scene => LevelLoader.LoadInto(scene, path, Library()));

    public void LoadTemplate(string path)
    {
        // The template is asked for by name, not by path: templates/Case.json becomes "Case". The
        // file must therefore already be written below Root when this runs.
        var lib = Library();
        Build(scene => scene.CreateFrom(lib.Get(Path.GetFileNameWithoutExtension(path)), Vector2.Zero));
    }

    public void LoadScene(string path) => Build(scene => JsonSceneLoader.LoadInto(scene, path, Library()));

    // a fresh library each case: a template that failed to load must not be remembered by the next case
    private TemplateLibrary Library() => new(Root, _runtime.Layers);

    private void Build(Action<Scene> build)
    {
        // Every case goes under the one scene name, with its own loader as the build step.
        _catalog.Register("case", build);
        _runtime.LoadSceneNow("case");
        _runtime.Step(); // one frame with everything live: physics, creation and start-up hooks
    }

    /// <summary>
    /// The first 29 bytes of a PNG: signature, header length and type, width at offset 16, height
    /// at offset 20, both big-endian, then 8-bit RGBA. It stops before the checksum and holds no
    /// pixel data, so it only suits code that reads the size.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        byte[] b = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0];
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    /// <summary>
    /// An IOException while deleting is ignored, so a file still in use leaves a folder behind but
    /// does not end the run.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
