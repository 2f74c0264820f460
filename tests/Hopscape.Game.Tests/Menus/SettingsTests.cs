/*
 * Checks the settings panel's switches and consent question, then the touch layout and swipe that
 * a level reads. SettingsTests clicks through the real menu and compares what a switch shows with
 * the stored setting or the mixer state behind it. TouchLayoutAndSwipeTests builds a small HUD
 * scene instead, stores a layout number before it loads and looks at where the buttons end up
 * after the first step. StoredKeys.ControlNo links the two halves: the panel writes it and
 * ButtonPositions acts on it when a level starts.
 */
using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

[Collection(SaveStateCollection.Name)]
public sealed class SettingsTests
{
    private const string Panel = "Entry/SettingsPanel/Panel";

    /// <summary>
    /// Gathers all that is drawn for one switch, so a single comparison with On or Off catches a
    /// knob that moved without its sprite or background changing.
    /// </summary>
    private static (Vector2 Knob, string KnobSprite, string Background) Switch(MenuWorld w, string name) => (
        w.Get<UiRect>($"{Panel}/{name}/Knob").AnchoredPosition,
        w.Get<UiImage>($"{Panel}/{name}/Knob").Sprite!.Name,
        w.Get<UiImage>($"{Panel}/{name}/Background").Sprite!.Name);

    /// <summary>
    /// The knob sits the same distance from the centre in both states, to the right for on and to
    /// the left for off.
    /// </summary>
    private static readonly (Vector2, string, string) On = (new Vector2(28.827f, 0), "switch_knob_on", "switch_bg_on");
    private static readonly (Vector2, string, string) Off = (new Vector2(-28.827f, 0), "switch_knob_off", "switch_bg_off");

    private static MenuWorld OpenSettings(Action<MenuWorld>? beforeLoad = null)
    {
        var w = new MenuWorld(beforeLoad: beforeLoad);
        w.Step();
        w.Click("Entry/Settings");
        return w;
    }

    /// <summary>
    /// Asks the mixer and not the switch, because the two can differ after the consent question.
    /// </summary>
    private static bool Muted(MenuWorld w) => AudioMixer.For(w.Runtime).Paused;

    [Fact]
    public void The_timer_and_ghost_switches_start_off_and_each_flips_its_own_stored_setting()
    {
        using var w = OpenSettings();
        string Label(string name) => w.Get<UiText>($"{Panel}/{name}/Label").Text;
        Assert.Equal(("TIMER OFF", "GHOST OFF"), (Label("Timer"), Label("Ghost")));
        w.Click($"{Panel}/Timer");
        Assert.Equal(("TIMER ON", "GHOST OFF", 1, 0), (Label("Timer"), Label("Ghost"), w.Settings.GetInt(StoredKeys.ShowTimer), w.Settings.GetInt(StoredKeys.ShowGhost)));
        // Flipping the ghost between the two timer clicks shows that neither switch disturbs the
        // other's setting.
        w.Click($"{Panel}/Ghost");
        w.Click($"{Panel}/Timer");
        Assert.Equal(("TIMER OFF", "GHOST ON", 0, 1), (Label("Timer"), Label("Ghost"), w.Settings.GetInt(StoredKeys.ShowTimer), w.Settings.GetInt(StoredKeys.ShowGhost)));
    }

    [Fact]
    public void A_fresh_installation_shows_sound_on_and_the_layout_switch_off()
    {
        using var w = OpenSettings();
        Assert.Equal(On, Switch(w, "SoundSwitch"));
        Assert.Equal(Off, Switch(w, "LayoutSwitch"));
        Assert.False(w.Find("Entry/SettingsPanel/PrivacyPanel").IsLiveSelf);
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.AdNo));
    }

    [Fact]
    public void The_switches_start_from_the_stored_layout_and_the_audio_switch()
    {
        // Both states are set before the menu loads, since the point is how the switches are first
        // drawn, not how they react to a click.
        using var w = OpenSettings(w =>
        {
            w.Settings.SetInt(StoredKeys.ControlNo, 1);
            AudioMixer.For(w.Runtime).Paused = true;
        });
        Assert.Equal(Off, Switch(w, "SoundSwitch"));
        Assert.Equal(On, Switch(w, "LayoutSwitch"));
    }

    [Fact]
    public void The_sound_switch_toggles_the_audio_and_the_layout_switch_toggles_the_stored_layout()
    {
        using var w = OpenSettings();
        string Speaker() => w.Get<UiImage>($"{Panel}/SoundIcon").Sprite!.Name;
        Assert.Equal("icon_sound_on", Speaker());
        w.Click($"{Panel}/SoundSwitch");
        Assert.True(Muted(w));
        Assert.Equal(Off, Switch(w, "SoundSwitch"));
        Assert.Equal("icon_sound_off", Speaker());
        w.Click($"{Panel}/SoundSwitch");
        Assert.False(Muted(w));
        Assert.Equal(On, Switch(w, "SoundSwitch"));
        Assert.Equal("icon_sound_on", Speaker());

        w.Click($"{Panel}/LayoutSwitch");
        Assert.Equal(1, w.Settings.GetInt(StoredKeys.ControlNo));
        Assert.Equal(On, Switch(w, "LayoutSwitch"));
        // The file is read right after the click, so the new layout must be on disk already and
        // not only in the store.
        Assert.Contains("\"controlNo\": 1", File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName)));
        w.Click($"{Panel}/LayoutSwitch");
        Assert.Equal(0, w.Settings.GetInt(StoredKeys.ControlNo));
        Assert.Equal(Off, Switch(w, "LayoutSwitch"));
        Assert.Contains("\"controlNo\": 0", File.ReadAllText(Path.Combine(w.DataDirectory, SettingsStore.FileName)));
    }

    [Theory]
    [InlineData("Yes", 0)]
    [InlineData("No", 1)]
    public void The_consent_question_is_asked_in_silence_and_its_answer_is_stored_with_sound_back_on(string answer, int adNo)
    {
        // Starts from the opposite answer, so the click has to change the value: "Yes" begins at 1
        // and must end at 0.
        using var w = OpenSettings(w => w.Settings.SetInt(StoredKeys.AdNo, 1 - adNo));
        var privacy = w.Find("Entry/SettingsPanel/PrivacyPanel");
        // With sound already off, the unmuted mixer at the end can only come from answering the
        // question, not from an earlier state being restored.
        w.Click($"{Panel}/SoundSwitch"); // sound off before the question

        w.Click($"{Panel}/Adverts");
        Assert.True(privacy.IsLiveSelf);
        Assert.True(Muted(w));

        w.Click($"Entry/SettingsPanel/PrivacyPanel/Panel/{answer}");
        Assert.False(privacy.IsLiveSelf);
        Assert.Equal(adNo, w.Settings.GetInt(StoredKeys.AdNo));
        Assert.False(Muted(w));
        // the sound switch is left as it was drawn
        Assert.Equal(Off, Switch(w, "SoundSwitch"));
    }

    [Fact]
    public void The_policy_link_opens_the_privacy_page_in_the_browser()
    {
        using var w = OpenSettings();
        w.Click($"{Panel}/Adverts");
        w.Click("Entry/SettingsPanel/PrivacyPanel/Panel/Policy");
        // Going through Uri brings the configured address to its normalised form before comparing;
        // the list must hold that one entry and no other.
        Assert.Equal([new Uri(GameConfig.PrivacyPolicyAddress).AbsoluteUri], w.Browser.Opened);
    }
}

[Collection(SaveStateCollection.Name)]
public sealed class TouchLayoutAndSwipeTests
{
    /// <summary>A level's HUD reduced to the four touch buttons (placed as in layout 0 by the scene), a
    /// <see cref="ButtonPositions"/> over them and a <see cref="SwipeController"/>.</summary>
    private static MenuWorld Level(int? controlNo) => new("hud", beforeLoad: w =>
    {
        // Null leaves the setting unstored, which is how a player who never touched the layout
        // switch starts a level.
        if (controlNo is { } c) w.Settings.SetInt(StoredKeys.ControlNo, c);
        w.Register("hud", scene =>
        {
            var canvas = scene.CreateEntity("HUD");
            canvas.Add<Canvas>();
            var positions = canvas.Add<ButtonPositions>();
            UiRect Button(string name)
            {
                var r = scene.CreateEntity(name, canvas).Add<UiRect>();
                // These anchors and the pivot below match none of the expected layouts, so the
                // test passes only if ButtonPositions has set them itself.
                r.AnchorMin = r.AnchorMax = new Vector2(0.3f, 0.7f);
                r.Pivot = new Vector2(0f, 1f);
                return r;
            }
            // The references are filled in while the scene is built, before the first step in
            // which the buttons are placed.
            positions.leftDir = Button("DirLeft");
            positions.rightDir = Button("DirRight");
            positions.shoot = Button("Shoot");
            positions.jump = Button("Jump");
            canvas.Add<SwipeController>();
        });
    });

    /// <summary>
    /// Columns are the stored layout, the button, its anchor x and y, and its position x and y.
    /// Anchor x 1 is the right edge, so negative positions count inwards from there. Layout 1 swaps
    /// the pairs across the screen: DirLeft takes the place of Shoot, and Jump that of DirLeft.
    /// </summary>
    public static TheoryData<int?, string, float, float, float, float> Layouts() => new()
    {
        { null, "DirLeft", 0, 0, 128.6f, 270.13f },
        { 0, "DirRight", 0, 0, 396.7f, 270.3f },
        { 0, "Shoot", 1, 0, -419f, 270.3f },
        { 0, "Jump", 1, 0, -143f, 270.3f },
        { 1, "DirLeft", 1, 0, -419f, 270.3f },
        { 1, "DirRight", 1, 0, -143f, 270.3f },
        { 1, "Shoot", 0, 0, 396.7f, 270.3f },
        { 1, "Jump", 0, 0, 128.6f, 270.13f },
        { 7, "Jump", 0, 0, 128.6f, 270.13f }, // any value but 0 mirrors
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_stored_layout_places_each_touch_button_at_level_start(int? controlNo, string button, float ax, float ay, float x, float y)
    {
        using var w = Level(controlNo);
        w.Step();
        var r = w.Get<UiRect>($"HUD/{button}");
        Assert.Equal(new Vector2(ax, ay), r.AnchorMin);
        Assert.Equal(new Vector2(ax, ay), r.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), r.Pivot);
        Assert.Equal(new Vector2(x, y), r.AnchoredPosition);
    }

    [Fact]
    public void A_layout_changed_during_a_level_shows_from_the_next_level_start()
    {
        using var w = Level(0);
        w.Step();
        w.Settings.SetInt(StoredKeys.ControlNo, 1);
        // Five more frames with the new value stored must not move the button; only loading the
        // scene again does.
        w.Step(5);
        Assert.Equal(new Vector2(128.6f, 270.13f), w.Get<UiRect>("HUD/DirLeft").AnchoredPosition);
        w.Runtime.LoadSceneNow("hud");
        w.Step();
        Assert.Equal(new Vector2(-419f, 270.3f), w.Get<UiRect>("HUD/DirLeft").AnchoredPosition);
    }

    /// <summary>
    /// Screen y grows downwards, so a positive distance is a downward drag. From y 200, a release
    /// at 501 counts and one at 500 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, false)]   // exactly the threshold is not enough
    [InlineData(0f, 301f, true)]
    [InlineData(-500f, 320f, true)] // sideways movement does not matter
    [InlineData(0f, -400f, false)]  // upwards
    [InlineData(0f, 120f, false)]
    public void A_release_far_enough_below_the_press_is_a_swipe_down(float dx, float down, bool swiped)
    {
        using var w = Level(0);
        w.Step();
        var from = new Vector2(900f, 200f);
        w.Drag(from, from + new Vector2(dx, down));
        Assert.Equal(swiped, SwipeController.swipedDown);
    }
}
