using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Settings → Display: crisp pixels (whole-number scaling) and vsync, stored at once and felt at once.
/// The window's size, position and monitor are remembered without asking.</summary>
public class DisplayPanel : OptionsOverlay
{
    public Entity? crispPixelsSwitch;
    public Entity? vsyncSwitch;
    public Sprite? onIcon, offIcon, onBackground, offBackground;

    private DisplayOptions Display => DisplayOptions.For(Runtime);

    public void CrispPixels()
    {
        Display.SetIntegerScale(!Display.IntegerScale);
        ShowAll();
    }

    public void VSync()
    {
        Display.SetVSync(!Display.VSync);
        ShowAll();
    }

    protected override void OnBegin() => ShowAll();

    protected override void ShowAll()
    {
        ShowSwitch(crispPixelsSwitch, Display.IntegerScale, onIcon, offIcon, onBackground, offBackground);
        ShowSwitch(vsyncSwitch, Display.VSync, onIcon, offIcon, onBackground, offBackground);
    }
}
