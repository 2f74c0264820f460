/*
 * Builds the Tiled project files in memory from the repository's templates and checks them twice
 * over. One test compares the text with the committed copies; the other parses the object types as
 * XML and the project as JSON, and checks chosen fields against known defaults. Both read the same
 * lazily built result, keyed by path relative to the repository root, and neither writes anything.
 */
using System.Text.Json;
using System.Xml.Linq;
using Hopscape.LevelGen;

namespace Hopscape.Tools.Tests;

/// <summary>The Tiled project and its Object Types are made from the templates and say what they hold.</summary>
public class TiledProjectTests
{
    private static readonly string Repo = Path.GetDirectoryName(AssetFiles.Root)!;
    private static readonly Lazy<SortedDictionary<string, string>> Built = new(() => TiledProject.Build(Repo));

    [Fact]
    public void The_committed_project_files_are_what_the_templates_make()
    {
        foreach (var (path, text) in Built.Value)
        {
            string full = Path.Combine(Repo, path);
            Assert.True(File.Exists(full) && File.ReadAllText(full) == text,
                $"{path} is out of date with the templates: run dotnet run --project tools/Hopscape.LevelGen -- project");
        }
    }

    [Fact]
    public void Every_template_is_a_type_with_its_fields_defaults_and_choices()
    {
        // Indexed by type name, then by field name. ToDictionary throws on a repeated key, so a
        // type or field listed twice fails the test here.
        var types = XDocument.Parse(Built.Value[TiledProject.ObjectTypesFile]).Root!.Elements("objecttype")
            .ToDictionary(t => (string)t.Attribute("name")!, t => t.Elements("property").ToDictionary(p => (string)p.Attribute("name")!));
        var templates = Directory.GetFiles(AssetFiles.PathOf("templates"), "*.json", SearchOption.AllDirectories).Length;
        Assert.Equal(templates, types.Count);

        (string, string, string?) Of(string type, string field)
        {
            // An absent propertytype attribute comes back as null, which is how the checks below
            // say that a field is a plain value and not a choice.
            var p = types[type][field];
            return ((string)p.Attribute("type")!, (string)p.Attribute("default")!, (string?)p.Attribute("propertytype"));
        }
        // the world's value over the base's, the base's over the component's own
        Assert.Equal(("color", "#ffffe08a", null), Of("enemies/JungleWalker", "EnemyManager.destroyEffectColor"));
        Assert.Equal(("float", "0.5", null), Of("enemies/JungleWalker", "EnemyManager.moveSpeed"));
        // Choices come in two storage forms: this one keeps the number 0 as an int, while
        // MaskInteraction below keeps the name None as a string. Both name their enum in
        // propertytype.
        Assert.Equal(("int", "0", "EnemyMovement"), Of("enemies/JungleWalker", "EnemyManager.enemyType"));
        Assert.Equal(("string", "0.26,0.2", null), Of("enemies/JungleWalker", "BoxCollider.Size"));
        Assert.Equal(("bool", "false", null), Of("MainCamera", "CameraRig.UseBounds")); // the component's own default
        Assert.Equal(("string", "None", "MaskInteraction"), Of("Coin", "SpriteRenderer.MaskInteraction"));

        using var project = JsonDocument.Parse(Built.Value[TiledProject.ProjectFile]);
        Assert.Equal("assets", project.RootElement.GetProperty("folders")[0].GetString());
        var propertyTypes = project.RootElement.GetProperty("propertyTypes").EnumerateArray().ToList();
        var movement = propertyTypes.Single(t => t.GetProperty("name").GetString() == "EnemyMovement");
        // With int storage the position in the list is the value, so Patrol at index 1 is saved as
        // 1; reordering the names would change what saved maps mean.
        Assert.Equal(("enum", "int", "Patrol"), (movement.GetProperty("type").GetString(), movement.GetProperty("storageType").GetString(), movement.GetProperty("values")[1].GetString()));
        var walker = propertyTypes.Single(t => t.GetProperty("name").GetString() == "enemies/JungleWalker");
        Assert.Equal("class", walker.GetProperty("type").GetString());
        // Compares names in sequence, so the class in the project file must list the same fields
        // as the object type, in the same order.
        Assert.Equal(types["enemies/JungleWalker"].Keys, walker.GetProperty("members").EnumerateArray().Select(m => m.GetProperty("name").GetString()!));
    }
}
