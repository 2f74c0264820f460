using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The end of a level. Touching it raises its flag, forgets the restart position, announces the cleared level,
/// opens the next level (or the first of the next world), keeps the best star count of this level and saves
/// the gold the player holds.
/// </summary>
public class BayrakDireği : Component
{
    /// <summary>The flag (the first child).</summary>
    public Entity? bayrak;
    /// <summary>The flag is rising.</summary>
    public bool yukarıGit;
    /// <summary>Where the flag's pivot goes.</summary>
    public Vector3 bayrakPoz;
    /// <summary>This level's number within its world, 1 to 10.</summary>
    public int levelNo;
    public LevelType levelType;
    public SaveManager? saveManager;
    public AudioSource? source;
    /// <summary>The level-end sound.</summary>
    public AudioClip? clip;

    /// <summary>Where the raised flag's pivot ends up, relative to the pole.</summary>
    public static readonly Vector2 RaisedFlagOffset = new(0.223f, 0.329f);

    /// <summary>How fast the flag rises, units per second.</summary>
    public const float FlagSpeed = 3f;

    protected override void OnBegin()
    {
        bayrak = Entity.ChildCount > 0 ? Entity.GetChild(0) : null;
        Vector2 target = Position + RaisedFlagOffset;
        bayrakPoz = new Vector3(target, 0f);
        saveManager = FindInScene<SaveManager>();
        source = Get<AudioSource>();

        if (levelNo is < 1 or > SceneNames.LevelsPerWorld)
            Log.Error($"{Where}: flag pole '{Name}' has levelNo {levelNo}; it must be 1 to {SceneNames.LevelsPerWorld}, so finishing this level records nothing");
        if (saveManager == null)
            Log.Error($"{Where}: flag pole '{Name}' finds no SaveManager in the scene, so finishing this level records nothing");

        // a level scene is named by its number: a pole that says otherwise would record the wrong level
        int scene = SceneNames.LevelNumberOf(Scene.Name);
        if (scene > 0 && (SceneNames.WorldOf(scene) != (int)levelType || SceneNames.LevelInWorld(scene) != levelNo))
            Log.Warning($"{Where}: flag pole '{Name}' records {levelType} level {levelNo}, but this scene is level " +
                        $"{SceneNames.LevelInWorld(scene)} of world {SceneNames.WorldOf(scene)}");
    }

    private string Where => Scene.Source.Length > 0 ? Scene.Source : $"scene '{Scene.Name}'";

    protected override void OnFrame()
    {
        if (!yukarıGit || bayrak == null) return;
        var target = new Vector2(bayrakPoz.X, bayrakPoz.Y);
        bayrak.Position = Scalar.StepToward(bayrak.Position, target, FlagSpeed * Clock.Delta);
    }

    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.Entity.HasTag(Tags.Player)) return;

        if (clip != null) source?.PlayOneShot(clip);

        var settings = SettingsStore.For(Runtime);
        settings.SetFloat(StoredKeys.PlayerPosX, 0f);
        settings.SetFloat(StoredKeys.PlayerPosY, 0f);
        settings.SetInt(StoredKeys.CheckpointNo, 0);

        yukarıGit = true;
        Player.levelCleared = true;

        // a replayed run is watched, not played: it opens nothing and its coins are not kept
        if (RunRecorder.For(Runtime)?.IsReplay == true) return;
        // a player's own level keeps its best in the best-times file, never in the save (nor its gold)
        if (YourLevels.RecordOf(Scene) != null) return;
        // nor does a map tried from a file outside the shipped levels: it is no campaign level
        if (YourLevels.IsTriedFromFile(Scene)) return;
        var holder = saveManager;
        if (holder == null || levelNo is < 1 or > SceneNames.LevelsPerWorld) return;
        RecordProgress(holder);
    }

    /// <summary>Opens the next level, keeps the best stars of this one, saves, then saves the gold.</summary>
    private void RecordProgress(SaveManager holder)
    {
        int n = levelNo;
        bool last = n >= SceneNames.LevelsPerWorld;
        switch (levelType)
        {
            case LevelType.JungleLevel:
                Open(last ? holder.winterLevelValue : holder.jungleLevelValue, last ? 0 : n);
                break;
            case LevelType.WinterLevel:
                Open(last ? holder.nightLevelValue : holder.winterLevelValue, last ? 0 : n);
                break;
            case LevelType.NightLevel:
                // the last level of the game opens nothing
                if (!last) Open(holder.nightLevelValue, n);
                break;
            default:
                SaveGold(holder);
                return;
        }

        // the best count is judged against the file, and written to the holder that is saved next
        int best = SaveData.SavedStars(levelType switch { LevelType.JungleLevel => 0, LevelType.WinterLevel => 1, _ => 2 }, n - 1) ?? 0;
        int[]? stars = StarsOf(holder.jungleLevelStarCount, holder.winterLevelStarCount, holder.nightLevelStarCount);
        if (best < Player.sayaçYıldız && stars != null && n - 1 < stars.Length) stars[n - 1] = Player.sayaçYıldız;
        SaveData.SaveGame(holder);

        SaveGold(holder);
    }

    private static void SaveGold(SaveManager holder)
    {
        holder.goldCount = Player.altınSayaç;
        SaveData.SaveGame(holder);
    }

    private int[]? StarsOf(int[]? jungle, int[]? winter, int[]? night) => levelType switch
    {
        LevelType.JungleLevel => jungle,
        LevelType.WinterLevel => winter,
        _ => night,
    };

    // a record whose arrays are shorter than a world is opened as far as it goes instead of failing half-way
    private static void Open(int[]? levels, int index)
    {
        if (levels != null && index < levels.Length) levels[index] = 1;
    }
}
