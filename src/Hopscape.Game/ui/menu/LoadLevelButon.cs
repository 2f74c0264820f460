using System.Globalization;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// One level's button on the level select. Its object is named by the level's number within its world
/// ("1" to "10"); at start-up it reads the save file to learn whether the level is open and how many stars it
/// has earned, and a press loads the level's scene from its start.
/// </summary>
public class LoadLevelButon : Component
{
    /// <summary>Scene to load: the level's global number, "1" to "30".</summary>
    public string sahneAdı = "";

    private UiButton? button;
    private UiImage? image;

    public Sprite? buttonActiveSprite;
    public Sprite? buttonPassiveSprite;
    /// <summary>A star slot lit for a star earned, and dim for one not yet earned.</summary>
    public Sprite? starEarnedSprite;
    public Sprite? starMissingSprite;

    // the star marks: the images of children 0, 1 and 2
    private UiImage? star1, star2, star3;

    public LevelType levelType;

    /// <summary>The button can be pressed (its level is open).</summary>
    public bool IsOpen => button is { Interactable: true };

    protected override void OnBegin()
    {
        button = Get<UiButton>();
        image = Get<UiImage>();
        star1 = ChildImage(0);
        star2 = ChildImage(1);
        star3 = ChildImage(2);

        if (levelType is LevelType.JungleLevel or LevelType.WinterLevel or LevelType.NightLevel)
        {
            if (!int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            {
                // a button that does not know its level stays locked rather than opening some other level
                Log.Error($"{this}: a level button's object must be named by its level number (1 to 10), not '{Name}'");
                if (button != null) button.Interactable = false;
            }
            else
            {
                var record = SaveData.LoadGame();
                if (button != null) button.Interactable = GameData.EntryOrZero(LevelArray(record), n - 1) == 1;
                record = SaveData.LoadGame();
                ShowStars(GameData.EntryOrZero(StarArray(record), n - 1));
            }
        }

        if (image != null) image.Sprite = button is { Interactable: true } ? buttonActiveSprite : buttonPassiveSprite;
    }

    /// <summary>Starts the level from its beginning: no restart position carries over.</summary>
    public void LoadLevel()
    {
        var settings = SettingsStore.For(Runtime);
        settings.SetFloat(StoredKeys.PlayerPosX, 0f);
        settings.SetFloat(StoredKeys.PlayerPosY, 0f);
        SceneLoading.Load(this, sahneAdı);
    }

    private void ShowStars(int best)
    {
        if (best is < 0 or > 3) return;
        SetOn(star1, best >= 1);
        SetOn(star2, best >= 2);
        SetOn(star3, best >= 3);
    }

    // every slot shows: lit for a star earned, dim for one still to earn (a button without the two sprites
    // shows only the earned ones)
    private void SetOn(UiImage? star, bool on)
    {
        if (star == null) return;
        if (starEarnedSprite != null && starMissingSprite != null)
        {
            star.Enabled = true;
            star.Sprite = on ? starEarnedSprite : starMissingSprite;
        }
        else star.Enabled = on;
    }

    private UiImage? ChildImage(int index) => index < Entity.ChildCount ? Entity.GetChild(index).Get<UiImage>() : null;

    private int[]? LevelArray(GameData? record) => record == null ? null : levelType switch
    {
        LevelType.JungleLevel => record.jungleLevelValue,
        LevelType.WinterLevel => record.winterLevelValue,
        _ => record.nightLevelValue,
    };

    private int[]? StarArray(GameData? record) => record == null ? null : levelType switch
    {
        LevelType.JungleLevel => record.jungleLevelStarCount,
        LevelType.WinterLevel => record.winterLevelStarCount,
        _ => record.nightLevelStarCount,
    };
}
