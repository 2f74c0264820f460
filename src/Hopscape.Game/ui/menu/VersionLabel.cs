using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Writes the game's version into its object's text, so a player can say which build they run.</summary>
public class VersionLabel : Component
{
    protected override void OnBegin()
    {
        if (Get<UiText>() is { } text) text.Text = "v" + GameVersion.Text;
    }
}
