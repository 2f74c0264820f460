using System.Globalization;
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>The main menu from the keyboard or a gamepad: Enter (or the pad's south button) plays, Escape (or
/// start) closes the settings panel.</summary>
public class MainMenuKeys : Component
{
    private SaveManager? _menu;
    private List<OptionsOverlay> _overlays = new();

    protected override void OnBegin()
    {
        _menu = Get<SaveManager>() ?? FindInScene<SaveManager>();
        _overlays = Scene.FindComponents<OptionsOverlay>(includeInactive: true).ToList();
    }

    protected override void OnFrame()
    {
        if (_menu == null) return;
        foreach (var overlay in _overlays)
            if (overlay.HoldsKeyboard) return; // a panel over the settings has the keys
        bool panelOpen = _menu.settingsPanel is { IsLiveSelf: true };
        if (panelOpen)
        {
            if (Input.Pressed(Key.Escape)) _menu.CloseSettings();
        }
        else if (Input.Pressed(Key.Enter) || Input.Pressed(Key.Space)) _menu.Play();
    }
}

/// <summary>The level select from the keyboard or a gamepad: Left and Right (or a push of the stick or d-pad)
/// turn the page, Enter (or the south button) plays the furthest open level of the page shown, Escape (or
/// start) goes a page back and, from the first page, back to the main menu.</summary>
public class LevelSelectKeys : Component
{
    private LevelButtonController? _pages;

    /// <summary>The mark laid over the button Enter would press.</summary>
    public Sprite? focusRing;
    private Entity? _mark;
    private LoadLevelButon? _marked;

    protected override void OnBegin() => _pages = Get<LevelButtonController>() ?? FindInScene<LevelButtonController>();

    protected override void OnFrame()
    {
        if (_pages == null) return;
        MarkTheKeysButton();
        if (Input.Pressed(Key.Right) || Input.PadPushed(1, 0)) _pages.RightButton();
        else if (Input.Pressed(Key.Left) || Input.PadPushed(-1, 0)) _pages.LeftButton();
        else if (Input.Pressed(Key.Enter) || Input.Pressed(Key.Space)) FurthestOpenLevel()?.LoadLevel();
        else if (Input.Pressed(Key.Escape))
        {
            if (LevelButtonController.pageNo > 0) _pages.LeftButton();
            else _pages.BackButton();
        }
    }

    // the mark follows the page shown: it sits on the level that Enter plays, and goes with no open level there
    private void MarkTheKeysButton()
    {
        if (focusRing == null) return;
        var target = FurthestOpenLevel();
        if (target == _marked) return;
        _marked = target;
        if (target == null)
        {
            _mark?.SetLive(false);
            return;
        }
        if (_mark == null)
        {
            _mark = Scene.CreateEntity("Focus", target.Entity);
            var rect = _mark.Add<UiRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = new Vector2(28f, 28f);
            _mark.Add<UiImage>().Sprite = focusRing;
        }
        else _mark.SetParent(target.Entity, keepWorldPosition: false);
        _mark.SetLive(true);
    }

    // Without a pointer the keyboard has no way to pick a button, so Enter takes the level a player is most
    // likely after: the last one opened on this page. Any other level is a click away.
    private LoadLevelButon? FurthestOpenLevel()
    {
        LoadLevelButon? furthest = null;
        int best = 0;
        var all = Scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not LoadLevelButon b || !b.IsOpen || !b.IsLiveAndEnabled || (int)b.levelType != LevelButtonController.pageNo) continue;
            if (int.TryParse(b.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > best)
            {
                best = n;
                furthest = b;
            }
        }
        return furthest;
    }
}

/// <summary>Shows, once, what went wrong with the player's files this session (the save could not be read and
/// was kept aside, or could not be written; the settings are not being kept; another copy of the game holds the
/// files), so the player is told instead of finding progress gone. Long messages are broken into lines that fit
/// the notice's rect, which sits clear of the buttons.</summary>
public class SaveNoticeText : Component
{
    public float showSeconds = 8f;

    private UiText? _text;
    private UiRect? _rect;
    private double _hideAt = double.NaN;
    private readonly List<string> _messages = new(); // kept: the check runs every frame

    protected override void OnBegin()
    {
        _text = Get<UiText>();
        _rect = Get<UiRect>();
    }

    protected override void OnFrame()
    {
        if (_text == null) return;
        var messages = _messages;
        messages.Clear();
        if (SaveData.Notice is { } notice)
        {
            messages.Add(notice.Message);
            SaveData.ClearNotice();
        }
        if (Runtime.Services.Find<SettingsStore>()?.TakeNotice() is { } settings) messages.Add(settings);
        if (messages.Count > 0)
        {
            float width = _rect?.SizeDelta.X is > 0 and var w ? w : 1380f;
            _text.Text = TextWrap.Fit(_text, string.Join("\n", messages), width);
            _text.Enabled = true;
            _hideAt = Clock.RealTime + showSeconds;
        }
        else if (!double.IsNaN(_hideAt) && Clock.RealTime >= _hideAt)
        {
            _text.Text = "";
            _hideAt = double.NaN;
        }
    }
}
