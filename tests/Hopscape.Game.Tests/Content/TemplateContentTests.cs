using System.Numerics;
using Hopscape.Engine;
using Hopscape.Game.Tests.PlayerCharacter;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Content;

/// <summary>
/// Every template under the assets folder parses and can be created in a running level: the component types,
/// field names, layers and the sprites, animations, fonts and sounds it names all exist.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class TemplateContentTests
{
    private static string TemplatesDir => Path.Combine(PlayerWorld.Assets, "templates");

    public static TheoryData<string> TemplateNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(TemplatesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(TemplatesDir, f)[..^".json".Length].Replace(Path.DirectorySeparatorChar, '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Template_creates_with_every_asset_it_names(string name)
    {
        // the executable's own components (the demo's mover) live in an assembly nothing else here has loaded yet
        _ = typeof(Hopscape.DemoMover).Assembly;
        using var world = new PlayerWorld(PlayerWorld.YardPath);
        var templates = new TemplateLibrary(PlayerWorld.Assets, world.Runtime.Layers);

        // some templates are made for tile layers and work on the layer's tilemap: give every instance an empty one
        var template = templates.Get(name).Clone();
        if (!template.Components.Any(c => c.Type == typeof(Tilemap))) template.Components.Insert(0, new ComponentSpec(typeof(Tilemap)));

        var created = world.Runtime.Scene.CreateFrom(template, new Vector2(3f, 2f));

        Assert.NotNull(created);
        Assert.True(world.Errors.Count == 0, string.Join('\n', world.Errors));
    }
}
