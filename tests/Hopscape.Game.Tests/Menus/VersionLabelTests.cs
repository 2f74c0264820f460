/*
 * Checks that the main menu's label is "v" followed by the one Version element in
 * Directory.Build.props beside the assets folder, so raising the version needs no edit here.
 */
using System.Xml.Linq;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Menus;

[Collection(SaveStateCollection.Name)]
public sealed class VersionLabelTests
{
    [Fact]
    public void The_main_menu_shows_the_build_props_version()
    {
        string props = Path.Combine(Path.GetDirectoryName(PlayerWorld.Assets)!, "Directory.Build.props");
        string version = XDocument.Load(props).Descendants("Version").Single().Value;

        using var w = new MenuWorld();
        w.Step();
        Assert.Equal("v" + version, w.Get<UiText>("Entry/Version").Text);
    }
}
