using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// The in-level heads-up display: turns the four on-screen touch buttons into the shared input flags the player
/// reads, shows gold, stars and lives every frame, and carries the pause, sound, restart, main-menu, next-level
/// and continue actions that the panels' buttons are bound to.
/// </summary>
public partial class GameButtonController : Component
{
    /// <summary>Colour of an icon that is lit: a life still held, a star collected, the shoot button usable.</summary>
    public static readonly Color Full = Color.FromBytes(255, 255, 255, 255);
    /// <summary>Colour of a life icon once that life is lost.</summary>
    public static readonly Color LifeLost = Color.FromBytes(87, 87, 87, 199);
    /// <summary>Colour of the shoot button while the gold does not pay for a shot.</summary>
    public static readonly Color ShootUnavailable = Color.FromBytes(140, 140, 140, 177);

    /// <summary>How strongly the touch buttons show while the keyboard or a pad drives the player: still there
    /// to be found, but not standing over the character.</summary>
    public const float TouchButtonsFaded = 0.35f;

    /// <summary>The player has touched the screen or pressed a touch button since the game started. Until then the
    /// touch buttons stay hidden (they would only stand over the play on a desktop), though a press where one
    /// lies still works it and brings them all out.</summary>
    public static bool touchButtonsSeen;

    /// <summary>Gold a shot costs; the shoot button wakes at this much.</summary>
    public const int ShotCost = 5;

    // ---- touch buttons --------------------------------------------------------------------------

    public UiImage? dirLeftImage, dirRightImage, jumpImage, shootImage;
    public Sprite? dirLeftNormal, dirLeftPressed, dirRightNormal, dirRightPressed;
    public Sprite? jumpNormal, jumpPressed, shootNormal, shootPressed;

    // ---- counters -------------------------------------------------------------------------------

    public UiText? altınText;
    public UiImage? yıldız1, yıldız2, yıldız3;
    public UiImage? can1, can2, can3;

    protected override void OnBegin()
    {
        FindRewardedAd();
        // the gold shown all through the level: its texts made now, not on the frame a coin is taken
        CountText.Prepare(Player.altınSayaç + CountText.LevelReach);
        canJump = true;
        canShoot = true;
        pausePanel?.SetLive(false);
        ShowSoundSwitch(!AudioMixer.For(Runtime).Paused);
        ShowTouchButtons(FindInScene<PlayerInput>()?.mobile ?? false);
        _focusLossesSeen = Runtime.FocusLosses;
    }

    private int _focusLossesSeen;

    // A player who clicks away from the window finds the level paused on coming back, not already under way.
    private void PauseIfTheWindowWasLeft()
    {
        if (Runtime.FocusLosses == _focusLossesSeen) return;
        _focusLossesSeen = Runtime.FocusLosses;
        if (pausePanel is { IsLiveSelf: false } && !Advertising.HoldsInput(Runtime)) Pause();
    }

    protected override void OnFrame()
    {
        if (altınText != null) altınText.Text = CountText.Of(Player.altınSayaç);

        // an icon keeps the colour it is given, so the count rising one by one lights 1 to the count
        switch (Player.sayaçYıldız)
        {
            case 1: Tint(yıldız1, Full); break;
            case 2: Tint(yıldız2, Full); break;
            case 3: Tint(yıldız3, Full); break;
        }

        switch (Player.can)
        {
            case 2: Tint(can3, LifeLost); break;
            case 1: Tint(can2, LifeLost); break;
            case 0:
                Tint(can1, LifeLost);
                Tint(can2, LifeLost);
                Tint(can3, LifeLost);
                break;
        }

        Tint(shootImage, Player.altınSayaç >= ShotCost ? Full : ShootUnavailable);

        FollowInputDevice();
        NoticeTouchOnTheScreen();
        if (Input.Pressed(Key.Escape)) TogglePause();
        // Enter takes the pause panel's marked button, resume
        else if (Input.Pressed(Key.Enter) && pausePanel is { IsLiveSelf: true } && !Advertising.HoldsInput(Runtime)) PauseExit();
        PauseIfTheWindowWasLeft();
    }

    private static void Tint(UiImage? image, Color color)
    {
        if (image != null) image.Color = color;
    }

    private static void Show(UiImage? image, Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    // ---- touch operations (bound to the buttons' press and release) --------------------------------

    public void DirLeftEnter()
    {
        UseTouch();
        dirLeft = true;
        dirRight = false;
        Show(dirLeftImage, dirLeftPressed);
    }

    public void DirLeftExit()
    {
        dirLeft = false;
        Show(dirLeftImage, dirLeftNormal);
    }

    public void DirRightEnter()
    {
        UseTouch();
        dirRight = true;
        dirLeft = false;
        Show(dirRightImage, dirRightPressed);
    }

    public void DirRightExit()
    {
        dirRight = false;
        Show(dirRightImage, dirRightNormal);
    }

    public void JumpEnter()
    {
        UseTouch();
        if (canJump) jump = true;
        Show(jumpImage, jumpPressed);
    }

    public void JumpExit()
    {
        jump = false;
        canJump = true;
        Show(jumpImage, jumpNormal);
    }

    public void ShootEnter()
    {
        if (Player.altınSayaç <= ShotCost - 1) return;
        UseTouch();
        if (canShoot)
        {
            shoot = true;
            canShoot = false;
        }
        Show(shootImage, shootPressed);
    }

    public void ShootExit()
    {
        canShoot = true;
        shoot = false;
        Show(shootImage, shootNormal);
    }

    // ---- which device steers the player ---------------------------------------------------------

    // The player reads either the touch flags or the keyboard and pad. A touch button switches it to the flags,
    // a key or the pad back, so a desktop player can use both without a setting.
    private void UseTouch()
    {
        touchButtonsSeen = true;
        SetTouchInput(true);
    }

    // A press on the play area (one that no button took: the buttons take theirs after the frame) is a touch
    // on the screen, and brings the touch buttons out for a player who plays by touch.
    private bool _pointerWentDown;

    private void NoticeTouchOnTheScreen()
    {
        if (_pointerWentDown && !touchButtonsSeen && !AnyButtonHeld() && !Player.levelCleared && !Player.gameOver
            && pausePanel is not { IsLiveSelf: true } && !Advertising.HoldsInput(Runtime))
        {
            touchButtonsSeen = true;
            SetTouchInput(true);
            ShowTouchButtons(true);
        }
        _pointerWentDown = Input.PointerPressed;
    }

    private bool AnyButtonHeld()
    {
        var all = Scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UiButton { IsPressed: true }) return true;
        return false;
    }

    private void FollowInputDevice()
    {
        if (Input.GetAxisRaw(InputState.Horizontal) != 0f || Input.GetAxisRaw(InputState.Vertical) != 0f ||
            Input.IsDown(Key.Space) || Input.IsDown(Key.Q))
            SetTouchInput(false);
    }

    private bool? _touchInput;

    private void SetTouchInput(bool touch)
    {
        if (_touchInput == touch) return;
        _touchInput = touch;
        var all = Scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is PlayerInput input) input.mobile = touch;
        ShowTouchButtons(touch);
    }

    // Full strength while they steer; faded while the keys or a pad do (a tap on one brings them all back);
    // not shown at all until the player has touched the screen.
    private void ShowTouchButtons(bool touch)
    {
        if (touch) touchButtonsSeen = true;
        float opacity = !touchButtonsSeen ? 0f : touch ? 1f : TouchButtonsFaded;
        SetOpacity(dirLeftImage, opacity);
        SetOpacity(dirRightImage, opacity);
        SetOpacity(jumpImage, opacity);
        SetOpacity(shootImage, opacity);
    }

    private static void SetOpacity(UiImage? image, float opacity)
    {
        if (image != null) image.Opacity = opacity;
    }
}
