using System.Globalization;
using System.Numerics;
using System.Text;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Level;

/// <summary>
/// A level played headless with live reload as the window runs it: every frame the watcher is polled on a
/// clock the test moves (1/60 s a frame), then one step. The level sits in a private copy of the assets
/// folder (templates and tilesets copied, pictures and sounds linked) so the test may save any of its files.
/// </summary>
internal sealed class ReloadRig : IInputSource, IDisposable
{
    public const string Scene = "meadow";
    public const int Width = 30, Height = 10;
    public const int GroundRow = 8;     // Tiled row of the ground's top (rows count down from 0)
    public const int CoinColumn = 6;    // three coins on the player's path, just above the ground
    public const int StarColumn = 11;

    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly string _data;

    public ReloadRig()
    {
        ProcessState.Reset();
        SaveData.ResetForTests();
        Root = Path.Combine(Path.GetTempPath(), "hopscape-reload-tests", Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        var shipped = PlayerWorld.Assets;
        Directory.CreateDirectory(Assets);
        foreach (var dir in Directory.GetDirectories(shipped))
        {
            string name = Path.GetFileName(dir), to = Path.Combine(Assets, name);
            if (name is "templates" or "tiles") Copy(dir, to);
            else if (name != "levels") Directory.CreateSymbolicLink(to, dir);
        }
        Directory.CreateDirectory(Path.Combine(Assets, "levels"));
        LevelPath = Path.Combine(Assets, "levels", Scene + ".tmx");
        File.WriteAllText(Template("Marker.json"), MarkerTemplate("Untagged"));
        File.WriteAllText(ObjectTemplatePath, PostTemplate("Post"));
        File.WriteAllText(LevelPath, Map());

        _data = Path.Combine(Root, "data");
        Directory.CreateDirectory(_data);
        SaveData.DataDirectory = _data;
        _listener = (lvl, line) => { if (lvl == LogLevel.Error) lock (_errors) _errors.Add(line); };
        Log.Written += _listener;
        Log.WriteToStandardError = false;
        TestAssets.RegisterConverters();

        var catalog = new SceneCatalog();
        Runtime = new Runtime(catalog, new EngineServices { AssetsDirectory = Assets });
        ProcessState.ConfigureLayers(Runtime.Layers);
        PlatformServices.Install(Runtime, GamePaths.ForThisMachine(_data), new SilentAudioDevice(), new RecordingBrowser());
        Runtime.InputSource = this;
        Reload = new LevelReload(Runtime, Assets, new LevelKeeper());
        Reload.Watch(catalog, Scene, LevelPath);
        Runtime.LoadSceneNow(Scene);
    }

    public string Root { get; }
    public string Assets { get; }
    public string LevelPath { get; }
    public Runtime Runtime { get; }
    public LevelReload Reload { get; }
    public double Now { get; private set; }
    public Key[] Keys { get; set; } = Array.Empty<Key>();

    public Player Player => Runtime.Scene.FindComponent<Player>()!;
    public string SavePath => Path.Combine(_data, SaveData.FileName);
    public string Template(string name) => Path.Combine(Assets, "templates", name);
    public string ObjectTemplatePath => Path.Combine(Assets, "levels", "post.tx");

    /// <summary>A JSON template of our own, placed by the map, so a test can save it.</summary>
    public static string MarkerTemplate(string tag) => $"{{ \"name\": \"Marker\", \"tag\": \"{tag}\" }}";

    /// <summary>A Tiled object template the map's last object is an instance of.</summary>
    public static string PostTemplate(string name) =>
        $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<template>\n <object name=\"{name}\" type=\"Marker\">\n  <point/>\n </object>\n</template>\n";

    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    public void Read(long frame, ref InputFrame input)
    {
        foreach (var k in Keys) input.Hold(k);
    }

    /// <summary>One frame as the window loop runs it: poll the files, then step.</summary>
    public void Frame()
    {
        Reload.Poll(Now);
        Runtime.Step();
        Now += GameClock.StepSeconds;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>What the player and camera are at a moment.</summary>
    public (Vector2 Position, Vector3 Velocity, Vector2 Facing, Vector2 Camera) State() =>
        (Player.Entity.Position, Player.velocity, Player.Entity.LocalScale, Camera.MainOf(Runtime.Scene)!.Entity.Position);

    /// <summary>The state just before the poll that reloaded.</summary>
    public (Vector2 Position, Vector3 Velocity, Vector2 Facing, Vector2 Camera) BeforeReload { get; private set; }

    /// <summary>Frames until a poll reloads (it stops right after that poll) or the seconds are up; the seconds it took.</summary>
    public double UntilReloaded(double seconds = 1.0)
    {
        int before = Reload.Reloads;
        double start = Now;
        while (Now - start < seconds)
        {
            BeforeReload = State();
            Reload.Poll(Now);
            if (Reload.Reloads != before) break;
            Runtime.Step();
            Now += GameClock.StepSeconds;
        }
        return Now - start;
    }

    /// <summary>Saves a file as an editor does: a temporary file renamed over it, or truncated and written in place.</summary>
    public static void Save(string path, string text, bool rename = true)
    {
        if (rename)
        {
            string temp = path + ".tmp~";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        else
        {
            using var f = new FileStream(path, FileMode.Truncate, FileAccess.Write);
            var bytes = Encoding.UTF8.GetBytes(text);
            f.Write(bytes);
        }
    }

    /// <summary>The level: ground along the bottom, coins and a star on the way, the usual level objects.
    /// <paramref name="wallColumn"/> puts a block on the ground; <paramref name="playerProperty"/> is written
    /// as a property of the player object (a misspelt field, say).</summary>
    public static string Map(int? wallColumn = null, string? playerProperty = null)
    {
        string Csv(Func<int, int, int> gid)
        {
            var sb = new StringBuilder();
            for (int r = 0; r < Height; r++)
            {
                for (int c = 0; c < Width; c++)
                {
                    sb.Append(gid(c, r).ToString(CultureInfo.InvariantCulture));
                    if (r < Height - 1 || c < Width - 1) sb.Append(',');
                }
                sb.Append('\n');
            }
            return sb.ToString();
        }
        // jungle tiles: 2 ground top, 6 ground, 4 single block; markers: 39 coin, 40 star
        string ground = Csv((c, r) => r == GroundRow ? 2 : r > GroundRow ? 6 : r == GroundRow - 1 && c == wallColumn ? 4 : 0);
        string blocks = Csv((c, r) => r != GroundRow - 1 ? 0 : c >= CoinColumn && c < CoinColumn + 3 ? 39 : c == StarColumn ? 40 : 0);
        string prop = playerProperty == null ? "" : $"\n   <properties>\n    {playerProperty}\n   </properties>";
        int px = Width * 32;
        return $"""
<?xml version="1.0" encoding="UTF-8"?>
<map version="1.8" tiledversion="1.8.2" orientation="orthogonal" renderorder="right-down" width="{Width}" height="{Height}" tilewidth="32" tileheight="32" infinite="0" nextlayerid="4" nextobjectid="20">
 <tileset firstgid="1" source="../tiles/jungle.tsx"/>
 <layer id="1" name="Ground" width="{Width}" height="{Height}">
  <properties>
   <property name="layer" value="Ground"/>
  </properties>
  <data encoding="csv">
{ground}</data>
 </layer>
 <layer id="2" name="Blocks" width="{Width}" height="{Height}">
  <properties>
   <property name="brickTile" value="jungle:marker_brick"/>
   <property name="coinTile" value="jungle:marker_coin"/>
   <property name="collides" type="bool" value="false"/>
   <property name="fallingTile" value="jungle:marker_falling_tile"/>
   <property name="goldBoxTile" value="jungle:marker_gold_box"/>
   <property name="starTile" value="jungle:marker_star"/>
   <property name="template" value="BoxManager"/>
  </properties>
  <data encoding="csv">
{blocks}</data>
 </layer>
 <objectgroup id="3" name="Objects">
  <object id="1" name="Player" type="Player" x="80" y="{GroundRow * 32 - 19}">{prop}
   <point/>
  </object>
  <object id="2" name="Main Camera" type="MainCamera" x="80" y="{GroundRow * 32 - 19}">
   <properties>
    <property name="CameraRig.UseBounds" type="bool" value="true"/>
    <property name="CameraRig.BoundsMin" value="0,0"/>
    <property name="CameraRig.BoundsMax" value="{(px / 100f).ToString(CultureInfo.InvariantCulture)},3.2"/>
   </properties>
   <point/>
  </object>
  <object id="3" name="MusicManager" type="music/Jungle" x="16" y="16"><point/></object>
  <object id="4" name="SaveManager" type="SaveManager" x="16" y="16"><point/></object>
  <object id="5" name="HUD" type="ui/Hud" x="16" y="16"><point/></object>
  <object id="6" name="LeftEdge" type="LevelEdge" x="-32" y="-128" width="32" height="576">
   <properties><property name="BoxCollider.Size" value="0.32,5.76"/></properties>
  </object>
  <object id="7" name="RightEdge" type="LevelEdge" x="{px}" y="-128" width="32" height="576">
   <properties><property name="BoxCollider.Size" value="0.32,5.76"/></properties>
  </object>
  <object id="8" type="Marker" x="300" y="100"><point/></object>
  <object id="9" template="post.tx" x="400" y="100"/>
 </objectgroup>
</map>
""";
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        Log.Written -= _listener;
        Log.WriteToStandardError = true;
        PlatformServices.Shutdown(Runtime);
        SaveData.ResetForTests();
        ProcessState.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

[Collection(SaveStateCollection.Name)]
public class LiveReloadTests
{
    private static int Coins(Scene s) => s.FindAllByTag(Tags.Coin).Count;

    private static bool WallAt(Scene s, int column)
    {
        var ground = s.FindByName("Ground")!.Get<Tilemap>()!;
        return !ground.GetCell(column, ReloadRig.Height - 1 - (ReloadRig.GroundRow - 1)).IsEmpty;
    }

    private static List<string> NoticeTexts(Scene s) =>
        s.FindComponents<UiText>().Where(t => t.Entity.Parent?.Parent?.Name == "Live reload notice").Select(t => t.Text).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_level_is_live_within_half_a_second_with_the_player_and_camera_kept(bool rename)
    {
        using var w = new ReloadRig();
        int coinsAtStart = Coins(w.Runtime.Scene);
        Assert.Equal(3, coinsAtStart);
        Assert.True(w.FramesUntil(() => w.Runtime.Scene.FindByName(ObjectNames.Go) == null, 300)); // the start text is over
        // run right through the coins and the star, and keep running
        w.Keys = [Key.Right];
        Assert.True(w.FramesUntil(() => Player.sayaçYıldız == 1, 400));
        w.Frames(5);
        Player.can = 2; // a life lost on the way
        int gold = Player.altınSayaç;
        var oldScene = w.Runtime.Scene;
        Assert.Equal(0, Coins(oldScene));
        Assert.True(gold >= 3);
        Assert.False(WallAt(oldScene, 25));

        ReloadRig.Save(w.LevelPath, ReloadRig.Map(wallColumn: 25), rename);
        double took = w.UntilReloaded();
        var before = w.BeforeReload;
        Assert.True(before.Velocity.X > 0.5f);

        Assert.True(took < 0.5, $"reloaded after {took:0.000} s");
        var s = w.Runtime.Scene;
        Assert.NotSame(oldScene, s);
        Assert.True(WallAt(s, 25));
        Assert.Equal(coinsAtStart, Coins(s)); // picked-up coins come back, as after a restart
        // the frame of the reload passes no game time, so the player is exactly where it was
        Assert.Equal(before, w.State());
        Assert.Equal((gold, 1, 2), (Player.altınSayaç, Player.sayaçYıldız, Player.can));
        // the display shows the kept counts, and no start text or black screen covers the level
        var hud = s.FindComponent<GameButtonController>()!;
        Assert.Equal(GameButtonController.Full, hud.yıldız1!.Color);
        Assert.NotEqual(GameButtonController.Full, hud.yıldız2!.Color);
        Assert.Equal(GameButtonController.LifeLost, hud.can3!.Color);
        Assert.NotEqual(GameButtonController.LifeLost, hud.can2!.Color);
        Assert.Null(s.FindByName(ObjectNames.Go));
        Assert.Equal("BlackScreenClear", s.FindByName("BlackScreen")!.Get<SpriteAnimator>()!.CurrentStateName);

        // and it plays on: the player runs on from where it stood, with no landing puff as if it had dropped in
        w.Frames(3);
        Assert.Null(w.Runtime.Scene.FindByName("JumpDust"));
        w.Frames(7);
        Assert.True(w.Player.Entity.Position.X > before.Position.X);
        Assert.Null(w.Reload.Fault);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("half", "not valid XML")]           // the editor's write caught half way
    [InlineData("misspelt", "jumpHeigth")]          // a field name the player has not got
    [InlineData("xml", "not valid XML")]            // an element left open
    [InlineData("template", "AnchorMni")]           // a misspelt field in a JSON template the level uses
    [InlineData("picture", "not a PNG image")]      // a tileset picture caught half written
    [InlineData("tx", "no component 'Lamp'")]       // a field of no component, in a Tiled object template
    public void A_broken_save_keeps_the_level_and_shows_file_and_line_until_a_good_save(string kind, string words)
    {
        using var w = new ReloadRig();
        w.Frames(20);
        var running = w.Runtime.Scene;
        byte[] save = File.ReadAllBytes(w.SavePath);
        var saveTime = File.GetLastWriteTimeUtc(w.SavePath);

        string map = ReloadRig.Map();
        string marker = "{\n  \"name\": \"Marker\",\n  \"components\": [ { \"type\": \"UiRect\", \"AnchorMni\": [0, 0] } ]\n}\n";
        string picture = Path.Combine(w.Assets, "tiles", "jungle.png");
        byte[] pictureBytes = File.ReadAllBytes(picture);
        var (file, text) = kind switch
        {
            "half" => (w.LevelPath, map[..(map.Length / 2)]),
            "misspelt" => (w.LevelPath, ReloadRig.Map(playerProperty: "<property name=\"Player.jumpHeigth\" type=\"float\" value=\"2\"/>")),
            "xml" => (w.LevelPath, map.Replace("<point/>\n  </object>\n  <object id=\"2\"", "<point>\n  </object>\n  <object id=\"2\"")),
            "template" => (w.Template("Marker.json"), marker),
            "tx" => (w.ObjectTemplatePath, ReloadRig.PostTemplate("Post").Replace("  <point/>", "  <properties>\n   <property name=\"Lamp.height\" type=\"float\" value=\"2\"/>\n  </properties>\n  <point/>")),
            _ => (picture, "\u0089PNG"),
        };
        int line = kind switch
        {
            "half" => text.Count(c => c == '\n') + 1,
            "picture" => 0,
            _ => text.Split('\n').ToList().FindIndex(l => l.Contains(kind switch { "misspelt" => "jumpHeigth", "template" => "AnchorMni", "tx" => "Lamp.height", _ => "</object>" })) + 1,
        };
        ReloadRig.Save(file, text);
        w.Frames(60);

        Assert.Same(running, w.Runtime.Scene);
        Assert.Equal(0, w.Reload.Reloads);
        var fault = w.Reload.Fault;
        Assert.NotNull(fault);
        Assert.Contains(words, fault);
        string name = kind == "picture" ? "jungle.png" : Path.GetFileName(file);
        Assert.Contains(line > 0 ? $"{name}:{line}: " : $"{name}: ", fault);
        // on screen, in a panel of its own (the path may be broken over lines)
        var shown = string.Join(" ", NoticeTexts(running)).Replace("\n", "");
        Assert.Contains("NOT RELOADED", shown);
        Assert.Contains(words, shown);
        // the level still runs (once its opening has let go of the keys)
        for (int i = 0; i < 200 && w.Runtime.Scene.FindByName(ObjectNames.Go) != null; i++) w.Frames(1);
        var p = w.Player.Entity.Position;
        w.Keys = [Key.Right];
        w.Frames(20);
        Assert.True(w.Player.Entity.Position.X > p.X);

        // a restart while the file is broken builds the level as last loaded, and the fault stays up
        w.Runtime.LoadScene(ReloadRig.Scene);
        w.Frames(5);
        Assert.NotSame(running, w.Runtime.Scene);
        Assert.NotNull(w.Runtime.Scene.FindComponent<Player>());
        Assert.NotNull(w.Reload.Fault);
        Assert.NotEmpty(NoticeTexts(w.Runtime.Scene));

        // the file put right, and the map saved with a change
        if (kind == "template") ReloadRig.Save(file, ReloadRig.MarkerTemplate("Untagged"));
        if (kind == "tx") ReloadRig.Save(file, ReloadRig.PostTemplate("Post"));
        if (kind == "picture") File.WriteAllBytes(picture, pictureBytes);
        ReloadRig.Save(w.LevelPath, ReloadRig.Map(wallColumn: 20));
        w.UntilReloaded();
        w.Frames(2);
        Assert.Null(w.Reload.Fault);
        Assert.True(WallAt(w.Runtime.Scene, 20));
        Assert.Empty(NoticeTexts(w.Runtime.Scene));
        Assert.Equal(save, File.ReadAllBytes(w.SavePath));
        Assert.Equal(saveTime, File.GetLastWriteTimeUtc(w.SavePath));
    }

    [Fact]
    public void A_half_written_file_finished_moments_later_is_retried_not_reported()
    {
        using var w = new ReloadRig();
        w.Frames(5);
        string good = ReloadRig.Map(wallColumn: 22);
        ReloadRig.Save(w.LevelPath, good[..(good.Length / 3)], rename: false);
        // the half is read and refused, and the rest follows within the grace before a fault is shown
        Assert.True(w.FramesUntil(() => w.Reload.Retrying, 30));
        ReloadRig.Save(w.LevelPath, good, rename: false);
        w.UntilReloaded();
        Assert.Equal(1, w.Reload.Reloads);
        Assert.True(WallAt(w.Runtime.Scene, 22));
        w.Frames(60);
        Assert.Null(w.Reload.Fault);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Saving_a_tileset_or_template_the_level_uses_reloads_it_and_other_files_do_not()
    {
        using var w = new ReloadRig();
        w.Frames(5);
        string tileset = Path.Combine(w.Assets, "tiles", "jungle.tsx");
        foreach (var used in new[] { tileset, w.Template("Player.json"), w.Template("Marker.json"), w.ObjectTemplatePath })
            Assert.Contains(Path.GetFullPath(used), w.Reload.WatchedFiles);

        var unused = w.Template("SteepSlope.json");
        Assert.DoesNotContain(Path.GetFullPath(unused), w.Reload.WatchedFiles);
        File.AppendAllText(unused, "\n");
        w.Frames(40);
        Assert.Equal(0, w.Reload.Reloads);

        // each save below touches one file only, and what it changes is live afterwards
        ReloadRig.Save(w.Template("Marker.json"), ReloadRig.MarkerTemplate("Edited"));
        w.UntilReloaded();
        Assert.Equal("Edited", w.Runtime.Scene.FindByName("Marker")!.Tag);

        ReloadRig.Save(w.ObjectTemplatePath, ReloadRig.PostTemplate("Lamp post"));
        w.UntilReloaded();
        Assert.NotNull(w.Runtime.Scene.FindByName("Lamp post"));

        string tsx = File.ReadAllText(tileset);
        string top = "<property name=\"name\" value=\"ground_top\"/>";
        Assert.Contains(top, tsx);
        ReloadRig.Save(tileset, tsx.Replace(top, top + "\n   <property name=\"tag\" value=\"Bridges\"/>"));
        w.UntilReloaded();
        var ground = w.Runtime.Scene.FindByName("Ground")!.Get<Tilemap>()!;
        Assert.Equal("Bridges", ground.GetCell(0, ReloadRig.Height - 1 - ReloadRig.GroundRow).Tile!.Tag);

        // a tileset picture: the drawing reads the file again
        string picture = Path.Combine(w.Assets, "tiles", "jungle.png");
        var store = AssetStore.Of(w.Runtime);
        var drawn = store.GetTexture("tiles/jungle.png");
        File.WriteAllBytes(picture, File.ReadAllBytes(picture).Concat(new byte[16]).ToArray());
        w.UntilReloaded();
        Assert.NotSame(drawn, store.GetTexture("tiles/jungle.png"));

        Assert.Equal(4, w.Reload.Reloads);
        Assert.Null(w.Reload.Fault);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_paused_level_reloads_paused_and_an_attempt_already_lost_starts_afresh()
    {
        using var w = new ReloadRig();
        Assert.True(w.FramesUntil(() => w.Runtime.Scene.FindByName(ObjectNames.Go) == null, 300));
        w.Keys = [Key.Right];
        w.Frames(30);
        w.Keys = [Key.Escape];
        w.Frames(1);
        w.Keys = [];
        w.Frames(5);
        Assert.Equal(0f, w.Runtime.Clock.Scale);
        var where = w.Player.Entity.Position;

        ReloadRig.Save(w.LevelPath, ReloadRig.Map(wallColumn: 25));
        w.UntilReloaded();
        w.Frames(10);
        Assert.Equal(0f, w.Runtime.Clock.Scale);
        Assert.True(w.Runtime.Scene.FindComponent<GameButtonController>()!.pausePanel!.IsLiveSelf);
        Assert.Equal(where, w.Player.Entity.Position);

        // lost: the reload is a restart, the player back at the start with three lives
        w.Runtime.Scene.FindComponent<GameButtonController>()!.PauseExit();
        Player.gameOver = true;
        ReloadRig.Save(w.LevelPath, ReloadRig.Map(wallColumn: 24));
        w.UntilReloaded();
        Assert.False(Player.gameOver);
        Assert.Equal(3, Player.can);
        Assert.True(w.Player.Entity.Position.X < where.X - 0.5f);
    }
}
