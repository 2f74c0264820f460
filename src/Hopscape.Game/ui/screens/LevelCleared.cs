using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The level-cleared panel: a second after the flag pole it appears, spells its banner letter by letter, awards
/// the attempt's stars one by one with a sound each, and then shows its buttons. Progress was already saved at
/// the flag pole; this only shows it.
/// </summary>
public class LevelCleared : Component
{
    /// <summary>Letters the banner spells; <see cref="harfler"/> needs at least this many.</summary>
    public const int LetterCount = 13;

    public const float PanelDelay = 1f;
    public const float BeforeLetters = 0.5f;
    public const float LetterStep = 0.05f;
    public const float AfterLetters = 0.5f;
    public const float StarStep = 0.3f;

    public Entity? levelClearedPanel;
    public Entity[] harfler = [];
    public Entity? yıldız1, yıldız2, yıldız3;
    public Entity[] butonlar = [];
    public Entity? siyahEkran;
    public AudioClip? star1, star2, star3;
    private bool play;
    private AudioSource? source;
    private GameButtonController? _hud;
    private bool _buttonsShown, _chosen;

    protected override void OnBegin()
    {
        source = Get<AudioSource>();
        _hud = Get<GameButtonController>() ?? FindInScene<GameButtonController>();
        levelClearedPanel?.SetLive(false);
        foreach (var letter in harfler) letter?.SetLive(false);
        yıldız1?.SetLive(false);
        yıldız2?.SetLive(false);
        yıldız3?.SetLive(false);
        foreach (var button in butonlar) button?.SetLive(false);
        // the effect's routine is made with the scene and only started when the level is cleared, on a played frame
        _efekt = Efekt();
    }

    private IEnumerator<Wait>? _efekt;
    private readonly Entity?[] _icons = new Entity?[3];
    private readonly AudioClip?[] _sounds = new AudioClip?[3];

    protected override void OnFrame()
    {
        if (_buttonsShown) ButtonKeys();
        if (!Player.levelCleared || play) return;
        StartRoutine(_efekt ?? Efekt());
        _efekt = null;
        play = true;
    }

    private IEnumerator<Wait> Efekt()
    {
        yield return Wait.For(PanelDelay);
        siyahEkran?.SetLive(true);
        levelClearedPanel?.SetLive(true);
        yield return Wait.For(BeforeLetters);

        for (int i = 0; i < LetterCount - 1; i++)
        {
            Letter(i)?.SetLive(true);
            yield return Wait.For(LetterStep);
        }
        Letter(LetterCount - 1)?.SetLive(true);
        yield return Wait.For(AfterLetters);

        // a level holds three stars; a larger count shows all three, as if it were three
        int stars = Math.Clamp(Player.sayaçYıldız, 0, 3);
        var icons = _icons;
        var sounds = _sounds;
        (icons[0], icons[1], icons[2]) = (yıldız1, yıldız2, yıldız3);
        (sounds[0], sounds[1], sounds[2]) = (star1, star2, star3);
        for (int i = 0; i < stars; i++)
        {
            if (sounds[i] != null) source?.PlayOneShot(sounds[i]);
            icons[i]?.SetLive(true);
            yield return Wait.For(StarStep);
        }

        foreach (var button in butonlar) button?.SetLive(true);
        _buttonsShown = true;
    }

    // Once the buttons are up, Enter or Space goes on to the next level and Escape to the main menu; not while
    // the interstitial on the way to the next level is up (Escape closes it) or once a button has chosen.
    private void ButtonKeys()
    {
        if (_hud == null || _chosen || _hud.IsLeaving || Advertising.HoldsInput(Runtime)) return;
        if (Input.Pressed(Key.Enter) || Input.Pressed(Key.Space)) { _chosen = true; _hud.NextLevel(); }
        else if (Input.Pressed(Key.Escape)) { _chosen = true; _hud.AnaMenü(); }
    }

    private Entity? Letter(int i)
    {
        if (i < harfler.Length) return harfler[i];
        Log.Error($"{this}: the banner has {harfler.Length} letters, {LetterCount} are needed");
        return null;
    }
}
