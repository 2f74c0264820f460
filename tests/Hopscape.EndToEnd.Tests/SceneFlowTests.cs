using System.Text.Json;
using Hopscape.Game;

namespace Hopscape.EndToEnd.Tests;

/// <summary>
/// The game as a player goes through it, driven by scripted taps and keys: the menus, a level, its end screens,
/// the house adverts, the loading scene and the save file. The runs use a copy of the assets whose Jungle levels
/// 1 and 2 are two short fixture levels (flat ground: a kill zone just left of the start, five coins, a star,
/// checkpoint 1 at x 5.0 and the flag pole at x 8.0).
/// </summary>
public sealed class SceneFlowTests
{
    // canvas points (1920 x 1080, y down) of the buttons the scripts tap
    private const string Play = "Pointer 960 660";
    private const string JungleOne = "Pointer 420 430";
    private const string JungleTwo = "Pointer 690 430";
    private const string JungleThree = "Pointer 960 430";
    private const string NextLevel = "Pointer 1215 725";          // level-cleared panel, right
    private const string GameOverRestart = "Pointer 790 680";     // game-over panel, left
    private const string GameOverContinue = "Pointer 1130 680";   // game-over panel, right
    private const string SettingsCog = "Pointer 580 680";
    private const string LayoutSwitch = "Pointer 1200 390";
    private const string AdvertsQuestion = "Pointer 570 930";
    private const string AnswerNo = "Pointer 1160 640";
    private const string CloseSettings = "Pointer 1510 75";

    private const float StartX = 1.12f;
    private const float CheckpointX = 5.3f;

    private static Executable FlowGame()
    {
        var exe = new Executable();
        exe.UseLevels("flow/1.tmx", "flow/2.tmx");
        return exe;
    }

    private static RunResult Run(Executable exe, string script, int frames, params string[] more)
    {
        exe.Write("input.txt", script);
        string[] args = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", "input.txt", "--trace", "t.jsonl", "--data-dir", "data", .. more];
        var r = exe.RunOk(args);
        var errors = r.StandardError.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.True(!errors.Any(), r.ToString());
        return r;
    }

    private static List<string> ScenesInOrder(IReadOnlyList<JsonElement> trace)
    {
        var scenes = new List<string>();
        foreach (var l in trace)
        {
            string s = l.GetProperty("scene").GetString()!;
            if (scenes.Count == 0 || scenes[^1] != s) scenes.Add(s);
        }
        return scenes;
    }

    private static int Int(JsonElement l, string name) => l.GetProperty(name).GetInt32();
    private static bool Flag(JsonElement l, string name) => l.GetProperty(name).GetBoolean();

    private static GameData Save(Executable exe)
    {
        Assert.True(SaveFormat.TryDecode(File.ReadAllBytes(exe.PathOf("data/save.vek")), out var record, out var problem), problem);
        return record!;
    }

    /// <summary>A stored int as the game reads it: 0 for a key (or a settings file) never written.</summary>
    private static int StoredInt(Executable exe, string key)
    {
        string path = exe.PathOf("data/settings.json");
        if (!File.Exists(path)) return 0;
        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        return root.TryGetProperty("int", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void A_map_tried_from_a_file_of_its_own_reaches_its_flag_pole_and_opens_nothing_in_the_save()
    {
        using var exe = FlowGame();
        // the same map as level 1, beside the shipped levels rather than among them
        string mine = Path.Combine(exe.Assets, "mine", "mine.tmx");
        Directory.CreateDirectory(Path.GetDirectoryName(mine)!);
        File.Copy(Path.Combine(exe.Assets, "levels", "1.tmx"), mine);
        Run(exe, "180-500 Right        # the coins, the star, the checkpoint, the flag pole\n", 700, "--scene", mine);

        var trace = Trace.Read(exe.PathOf("t.jsonl"));
        Assert.True(Flag(trace[^1], "levelCleared"), "the flag pole was reached");
        var save = Save(exe);
        Assert.Equal([1, 0, 0], save.jungleLevelValue!.Take(3));
        Assert.Equal(0, save.goldCount);
    }

    [Fact]
    public void From_the_menu_through_level_one_to_its_flag_pole_and_on_to_level_two_which_the_save_then_opens()
    {
        using var exe = FlowGame();
        Run(exe,
            $"5 {Play}\n" +
            $"20 {JungleOne}\n" +
            "180-500 Right        # the coins, the star, the checkpoint, the flag pole\n" +
            $"700-702 {NextLevel}\n" +
            "760 Escape           # closes the advert the next-level button brings up\n",
            900);

        var trace = Trace.Read(exe.PathOf("t.jsonl"));
        Assert.Equal(["Entry", "Map", "1", "2"], ScenesInOrder(trace));
        var lastOfOne = trace.Last(l => l.GetProperty("scene").GetString() == "1");
        Assert.Equal((5, 1, true), (Int(lastOfOne, "gold"), Int(lastOfOne, "stars"), Flag(lastOfOne, "levelCleared")));
        // the advert holds the game still until it is closed
        Assert.Equal(trace[705].Float("time"), trace[755].Float("time"));
        var firstOfTwo = trace.First(l => l.GetProperty("scene").GetString() == "2");
        Assert.True(firstOfTwo.GetProperty("frame").GetInt32() > 760, "level 2 waits for the advert to close");
        // a fresh attempt, with the gold the flag pole saved
        Assert.Equal((5, 0, 3, false), (Int(firstOfTwo, "gold"), Int(firstOfTwo, "stars"), Int(firstOfTwo, "lives"), Flag(firstOfTwo, "levelCleared")));
        Assert.Equal(StartX, firstOfTwo.Player().Float("x"), 3);

        var save = Save(exe);
        Assert.Equal([1, 1, 0], save.jungleLevelValue!.Take(3));
        Assert.Equal(1, save.jungleLevelStarCount![0]);
        Assert.Equal(5, save.goldCount);
        Assert.Equal(0, StoredInt(exe, StoredKeys.CheckpointNo));

        // the next run's level select has level 2 open (and 3 still locked)
        Run(exe, $"5 {Play}\n20 {JungleThree}\n30 {JungleTwo}\n", 45);
        var again = Trace.Read(exe.PathOf("t.jsonl"));
        Assert.Equal(["Entry", "Map", "2"], ScenesInOrder(again));
        Assert.Equal("Map", again[30].GetProperty("scene").GetString());
    }

    /// <summary>The frame a level's keys first act: the opening black screen holds them for 2.3 s.</summary>
    private const int Opened = 140;

    public static TheoryData<string, string, int, float, int, string[]> LostAttempts() => new()
    {
        // no checkpoint reached: two seconds after the kill zone an advert, then the level starts over by itself
        { "no checkpoint", $"{Opened}-{Opened + 80} Left\n{Opened + 200} Escape     # closes the advert\n", Opened + 420, StartX, 0, ["1"] },
        // past the checkpoint and back into the kill zone: the panel's restart starts from the beginning
        { "restart", $"{Opened}-{Opened + 175} Right\n{Opened + 176}-{Opened + 420} Left\n{Opened + 560}-{Opened + 562} {GameOverRestart}\n", Opened + 800, StartX, 0, ["1"] },
        // ... and continue plays the rewarded advert to its end and comes back at the checkpoint
        { "continue", $"{Opened}-{Opened + 175} Right\n{Opened + 176}-{Opened + 420} Left\n{Opened + 560}-{Opened + 562} {GameOverContinue}\n", Opened + 1050, CheckpointX, 1, ["1", "PreScene", "1"] },
    };

    [Theory]
    [MemberData(nameof(LostAttempts))]
    public void A_lost_attempt_starts_the_level_again(string what, string script, int frames, float restartX, int checkpoint, string[] scenes)
    {
        using var exe = FlowGame();
        Run(exe, script, frames, "--scene", "1");

        var trace = Trace.Read(exe.PathOf("t.jsonl"));
        Assert.Equal(scenes, ScenesInOrder(trace));
        int lost = trace.ToList().FindIndex(l => Flag(l, "gameOver"));
        Assert.True(lost > 0, $"{what}: the attempt was never lost");
        int again = trace.ToList().FindIndex(lost, l => !Flag(l, "gameOver") && l.TryGetProperty("player", out _));
        Assert.True(again > lost, $"{what}: no new attempt after the game over at frame {lost}");
        var start = trace[again];
        Assert.Equal("1", start.GetProperty("scene").GetString());
        Assert.Equal((0, 0, 3), (Int(start, "gold"), Int(start, "stars"), Int(start, "lives")));
        Assert.Equal(restartX, start.Player().Float("x"), 3);
        Assert.Equal(checkpoint, StoredInt(exe, StoredKeys.CheckpointNo));
        // the new attempt goes on: time runs and the player stands where it started
        Assert.True(trace[^1].Float("time") > start.Float("time") + 1f, $"{what}: the game stands still after the restart");
        Assert.Equal(restartX, trace[^1].Player().Float("x"), 3);
    }

    [Fact]
    public void The_touch_layout_and_the_advert_answer_chosen_in_the_settings_are_there_at_the_next_start()
    {
        using var exe = FlowGame();
        Run(exe, $"10 {SettingsCog}\n30 {LayoutSwitch}\n50 {AdvertsQuestion}\n70 {AnswerNo}\n90 {CloseSettings}\n", 100);
        Assert.Equal((1, 1), (StoredInt(exe, StoredKeys.ControlNo), StoredInt(exe, StoredKeys.AdNo)));

        // a tap in the next run toggles from the stored layout, so it puts the buttons back
        Run(exe, $"10 {SettingsCog}\n30 {LayoutSwitch}\n", 40);
        Assert.Equal((0, 1), (StoredInt(exe, StoredKeys.ControlNo), StoredInt(exe, StoredKeys.AdNo)));
    }
}
