using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The level select's pages, one per world: the page named by <see cref="pageNo"/> fades in while the others
/// fade out, and the page buttons show what can be pressed on that page.
/// </summary>
public partial class LevelButtonController
{
    /// <summary>Alpha of the page-left and page-right buttons (168/255).</summary>
    public const float PageButtonAlpha = 168f / 255f;

    // the images of each world's page that take part in the cross-fade
    public UiImage[] jungle = [];
    public UiImage[] winter = [];
    public UiImage[] night = [];

    private float jungleA, winterA, nightA;

    public UiImage? leftButton;
    public UiImage? rightButton;
    public UiImage? backButton;

    public Entity? winterHolder;
    public Entity? nightHolder;

    /// <summary>Current fade values of the three pages (for tests and tools).</summary>
    public (float Jungle, float Winter, float Night) Fades => (jungleA, winterA, nightA);

    protected override void OnBegin()
    {
        jungleA = 1f;
        foreach (var image in jungle)
            if (image != null) image.Color = image.Color.WithAlpha(1f);
        winterHolder?.SetLive(false);
        nightHolder?.SetLive(false);
    }

    protected override void OnFrame()
    {
        switch (pageNo)
        {
            case 0:
                jungleA = Fade(jungle, jungleA, 1f, null, HolderRule.None);
                winterA = Fade(winter, winterA, 0f, winterHolder, HolderRule.HideAtZero);
                nightA = Fade(night, nightA, 0f, nightHolder, HolderRule.HideAtZero);
                break;
            case 1:
                jungleA = Fade(jungle, jungleA, 0f, null, HolderRule.None);
                winterA = Fade(winter, winterA, 1f, winterHolder, HolderRule.Show);
                nightA = Fade(night, nightA, 0f, nightHolder, HolderRule.HideAtZero);
                break;
            case 2:
                jungleA = Fade(jungle, jungleA, 0f, null, HolderRule.None);
                winterA = Fade(winter, winterA, 0f, null, HolderRule.None);
                nightA = Fade(night, nightA, 1f, nightHolder, HolderRule.Show);
                break;
        }

        switch (pageNo)
        {
            case 0:
                SetOn(leftButton, false);
                SetOn(backButton, true);
                break;
            case 1:
                SetOn(rightButton, true);
                SetOn(leftButton, true);
                SetOn(backButton, false);
                break;
            case 2:
                SetOn(rightButton, false);
                SetOn(backButton, false);
                break;
        }

        if (leftButton != null) leftButton.Color = leftButton.Color.WithAlpha(PageButtonAlpha);
        if (rightButton != null) rightButton.Color = rightButton.Color.WithAlpha(PageButtonAlpha);
    }

    public void RightButton()
    {
        if (pageNo <= 1) pageNo++;
    }

    public void LeftButton()
    {
        if (pageNo > 0) pageNo--;
    }

    /// <summary>Back to the main menu. The menu music that came along from there goes, so that the menu's own
    /// music object is the only one.</summary>
    public void BackButton()
    {
        SceneLoading.Load(this, SceneNames.Entry);
        var music = Scene.FindByName(ObjectNames.MusicManager);
        if (music != null) Destroy(music);
    }

    private enum HolderRule { None, HideAtZero, Show }

    // Each image takes the page's current value, then the value moves one frame-time step towards the target,
    // so consecutive images of a page differ by one step.
    private float Fade(UiImage[] images, float value, float target, Entity? holder, HolderRule rule)
    {
        foreach (var image in images)
        {
            if (image != null) image.Color = image.Color.WithAlpha(value);
            value = Scalar.StepToward(value, target, Clock.Delta);
            if (rule == HolderRule.HideAtZero && value == 0f) holder?.SetLive(false);
            else if (rule == HolderRule.Show) holder?.SetLive(true);
        }
        return value;
    }

    // An image that is off is not drawn and takes no presses.
    private static void SetOn(UiImage? image, bool on)
    {
        if (image == null) return;
        image.Enabled = on;
        var button = image.Entity.Get<UiButton>();
        if (button != null) button.Enabled = on;
    }
}
