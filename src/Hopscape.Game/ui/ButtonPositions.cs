using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>
/// Places the four touch buttons at level start by the stored "controlNo": 0 puts the direction buttons
/// bottom-left and jump and shoot bottom-right, any other value mirrors them. A change in the settings shows
/// from the next level on.
/// </summary>
public class ButtonPositions : Component
{
    public UiRect? leftDir;
    public UiRect? rightDir;
    public UiRect? shoot;
    public UiRect? jump;

    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    // the two corner slots; the inner bottom-left one sits 270.13 high, the other three 270.3
    private static readonly Vector2 LeftOuter = new(128.6f, 270.13f);
    private static readonly Vector2 LeftInner = new(396.7f, 270.3f);
    private static readonly Vector2 RightInner = new(-419f, 270.3f);
    private static readonly Vector2 RightOuter = new(-143f, 270.3f);

    protected override void OnBegin()
    {
        PlaceByLayout();
        Resize(PlayerOptions.TouchButtonSize(SettingsStore.For(Runtime)) / 100f);
    }

    // The player's size option scales each button about its centre; the slots stay where the layout puts them,
    // and at the largest size the buttons still fit between the screen's edge and each other.
    private void Resize(float scale)
    {
        foreach (var button in new[] { leftDir, rightDir, shoot, jump })
            if (button != null) button.SizeDelta *= scale;
    }

    private void PlaceByLayout()
    {
        bool mirrored = SettingsStore.For(Runtime).GetInt(StoredKeys.ControlNo) != 0;
        if (!mirrored)
        {
            Place(leftDir, BottomLeft, LeftOuter);
            Place(rightDir, BottomLeft, LeftInner);
            Place(shoot, BottomRight, RightInner);
            Place(jump, BottomRight, RightOuter);
        }
        else
        {
            Place(leftDir, BottomRight, RightInner);
            Place(rightDir, BottomRight, RightOuter);
            Place(shoot, BottomLeft, LeftInner);
            Place(jump, BottomLeft, LeftOuter);
        }
    }

    private static void Place(UiRect? button, Vector2 anchor, Vector2 position)
    {
        if (button == null) return;
        button.AnchorMin = anchor;
        button.AnchorMax = anchor;
        button.Pivot = new Vector2(0.5f, 0.5f);
        button.AnchoredPosition = position;
    }
}
