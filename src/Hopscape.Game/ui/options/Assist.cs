using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>The assist values of one run or one attempt: a slower game, no lives lost, forgiving jumps.</summary>
public sealed record AssistState(int GameSpeed, bool Invincible, bool ForgivingJumps)
{
    public const int NormalSpeed = 100;
    public const int SlowestSpeed = 50;
    public const int SpeedStep = 10;

    /// <summary>Every assist off: the game as its rules make it.</summary>
    public static readonly AssistState Off = new(NormalSpeed, false, false);

    /// <summary>Any assist is on: a best time made so is an assisted one.</summary>
    public bool AnyOn => GameSpeed != NormalSpeed || Invincible || ForgivingJumps;

    /// <summary>Game time per real second while the game runs (0.5 to 1).</summary>
    public float TimeScale => GameSpeed / 100f;

    /// <summary>A short text of what is on, for a best time's mark and a replay's header: "" when nothing is,
    /// else words like "speed=70 invincible forgiving-jumps". <see cref="TryParse"/> reads it back.</summary>
    public string Describe()
    {
        var words = new List<string>(3);
        if (GameSpeed != NormalSpeed) words.Add("speed=" + GameSpeed.ToString(CultureInfo.InvariantCulture));
        if (Invincible) words.Add(InvincibleWord);
        if (ForgivingJumps) words.Add(ForgivingJumpsWord);
        return string.Join(" ", words);
    }

    private const string InvincibleWord = "invincible";
    private const string ForgivingJumpsWord = "forgiving-jumps";

    /// <summary>Reads a text written by <see cref="Describe"/>; false, with the reason, for a word it does not know
    /// or a speed outside 50 to 100.</summary>
    public static bool TryParse(string text, out AssistState state, out string problem)
    {
        state = Off;
        problem = "";
        int speed = NormalSpeed;
        bool invincible = false, forgiving = false;
        foreach (var word in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == InvincibleWord) invincible = true;
            else if (word == ForgivingJumpsWord) forgiving = true;
            else if (word.StartsWith("speed=", StringComparison.Ordinal)
                     && int.TryParse(word.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int s)
                     && s is >= SlowestSpeed and <= NormalSpeed)
                speed = s;
            else
            {
                problem = $"'{word}' is not an assist (speed=50 to speed=100, {InvincibleWord}, {ForgivingJumpsWord})";
                return false;
            }
        }
        state = new AssistState(speed, invincible, forgiving);
        return true;
    }
}

/// <summary>
/// The one place to ask about assists: what the player chose in Settings → Assist (kept in the settings file as
/// "assistGameSpeed", "assistInvincible" and "assistForgivingJumps"), and what the level being played was started
/// with. Game speed slows game time in levels only (the menus keep their pace); the fixed step does not change.
/// One per runtime (<see cref="For"/>).
/// </summary>
public sealed class Assist
{
    private readonly Runtime _runtime;
    private AssistState? _override;

    private Assist(Runtime runtime)
    {
        _runtime = runtime;
        Chosen = Read(runtime.Services.Find<SettingsStore>());
        ThisAttempt = Chosen;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    public static Assist For(Runtime runtime)
    {
        var a = runtime.Services.Find<Assist>();
        if (a == null)
        {
            a = new Assist(runtime);
            runtime.Services.Provide(a);
        }
        return a;
    }

    /// <summary>What the player has chosen in the settings.</summary>
    public AssistState Chosen { get; private set; }

    /// <summary>What is in force now: the chosen values, or what a replay asked for (<see cref="UseForThisRun"/>).</summary>
    public AssistState Current => _override ?? Chosen;

    /// <summary>What the level now running was started with. A best time, a replay or a ghost made in this level
    /// is assisted when this says so (see <see cref="MarkForBestTime"/>).</summary>
    public AssistState ThisAttempt { get; private set; }

    public bool AnyOn => Current.AnyOn;
    public bool Invincible => Current.Invincible;
    public bool ForgivingJumps => Current.ForgivingJumps;
    public int GameSpeed => Current.GameSpeed;

    /// <summary>The mark a best time made in the level now running must carry: null when no assist was on (an
    /// ordinary best time), else the <see cref="AssistState.Describe"/> text. Best times with a mark are kept
    /// apart from those without.</summary>
    public string? MarkForBestTime() => ThisAttempt.AnyOn ? ThisAttempt.Describe() : null;

    /// <summary>Plays with these values until <see cref="EndRunOverride"/>, without touching the settings file (a
    /// replay plays back with the assists it was recorded with). Felt from the next level start.</summary>
    public void UseForThisRun(AssistState state) => _override = state;

    public void EndRunOverride() => _override = null;

    // ---- the settings ---------------------------------------------------------------------------

    public void SetGameSpeed(int percent) =>
        Store(StoredKeys.AssistGameSpeed, Math.Clamp(percent, AssistState.SlowestSpeed, AssistState.NormalSpeed), v => Chosen with { GameSpeed = v });

    public void SetInvincible(bool on) => Store(StoredKeys.AssistInvincible, on ? 1 : 0, v => Chosen with { Invincible = v != 0 });

    public void SetForgivingJumps(bool on) => Store(StoredKeys.AssistForgivingJumps, on ? 1 : 0, v => Chosen with { ForgivingJumps = v != 0 });

    /// <summary>The next speed on the 10 % steps up (+1) or down (−1), within 50 to 100.</summary>
    public static int StepSpeed(int percent, int direction) =>
        Math.Clamp(PlayerOptions.StepVolume(percent, direction), AssistState.SlowestSpeed, AssistState.NormalSpeed);

    /// <summary>Reads the settings again (start-up).</summary>
    public void Reload() => Chosen = Read(_runtime.Services.Find<SettingsStore>());

    private void Store(string key, int value, Func<int, AssistState> next)
    {
        _runtime.Services.Find<SettingsStore>()?.SetInt(key, value);
        Chosen = next(value);
    }

    private static AssistState Read(SettingsStore? store)
    {
        if (store == null) return AssistState.Off;
        return new AssistState(
            PlayerOptions.ReadPercent(store, StoredKeys.AssistGameSpeed, AssistState.SlowestSpeed, AssistState.NormalSpeed, AssistState.NormalSpeed),
            PlayerOptions.ReadSwitch(store, StoredKeys.AssistInvincible),
            PlayerOptions.ReadSwitch(store, StoredKeys.AssistForgivingJumps));
    }

    // A level takes the assists in force as it starts; menus and the loading screen run at full speed.
    private void OnSceneLoaded(Scene scene)
    {
        ThisAttempt = Current;
        bool level = scene.FindComponent<Player>() != null;
        _runtime.Clock.Speed = level ? ThisAttempt.TimeScale : 1f;
    }
}
