/*
 * Checks how TemplateLibrary turns JSON template files into templates, and what instances made
 * from them look like. The first tests read the fixture templates through Get and look at the
 * parsed component values, then create instances in a scene to see references and lists resolved.
 * The broken cases write one or two files to a temporary assets folder and compare the start and
 * part of the error message. The last test covers ComponentTypes.Find, which maps the type names
 * used in templates to component classes.
 */
using System.Numerics;
using System.Reflection;

namespace Hopscape.Engine.Tests.Levels;

public class TemplateLibraryTests
{
    /// <summary>
    /// Looks up a value as stored in the template, before an instance exists. Single makes the test
    /// fail if the member is missing or listed twice, rather than returning null.
    /// </summary>
    private static object? ValueOf(ComponentSpec spec, string member) => spec.Values.Single(v => v.Member.Name == member).Value;

    [Fact]
    public void A_template_file_gives_its_hierarchy_and_values_and_is_loaded_once()
    {
        var lib = Fx.Library();
        var t = lib.Get("FxCoin");
        // Same rather than Equal: the second Get must return the cached object, not an equal one
        // parsed again.
        Assert.Same(t, lib.Get("FxCoin"));
        Assert.Equal(("FxCoin", "Coin", 5), (t.Name, t.Tag, t.Layer)); // "UI" through the layer table
        Assert.Equal(new[] { typeof(FxMover), typeof(FxBox) }, t.Components.Select(c => c.Type));
        Assert.Equal(1f, ValueOf(t.Components[0], "speed"));
        Assert.Equal(new Vector2(0.24f, 0.38f), ValueOf(t.Components[1], "size"));
        var visual = Assert.Single(t.Children);
        Assert.Equal(("Visual", new Vector2(0, 0.1f)), (visual.Name, visual.Position));
        Assert.Equal("Plain", lib.Get("FxPlain").Name); // an explicit name wins over the file name
    }

    [Fact]
    public void Extends_refines_the_base_and_paths_and_self_references_resolve_on_the_instance()
    {
        var lib = Fx.Library();
        var t = lib.Get("FxDerived");
        Assert.Equal(("FxDerived", "Enemy", new Vector2(-1, 1)), (t.Name, t.Tag, t.Scale));
        Assert.Equal(new[] { typeof(FxMover), typeof(FxBox) }, t.Components.Select(c => c.Type));
        Assert.Equal(new[] { "Eyes", "Tail" }, t.Children.Select(c => c.Name));
        // FxDerived gives speed 4 on its instance below. The base still holding 3 proves that
        // merging works on a copy, which matters because the library hands out the same FxBase
        // object to all callers.
        Assert.Equal(3f, ValueOf(lib.Get("FxBase").Components[0], "speed")); // the base is not touched

        var scene = Fx.Scene((s, l) => s.CreateFrom(l.Get("FxDerived"), new Vector2(1, 2)), lib);
        var root = scene.Roots.Single();
        var mover = root.Get<FxMover>()!;
        Assert.Equal((4f, FxMode.Fast), (mover.speed, mover.mode));
        Assert.Equal(new[] { "x", "y" }, mover.names);
        var box = root.Get<FxBox>()!;
        // References to the object itself, to a child and to a list of children must point into
        // the new instance, so they can be resolved only once its hierarchy exists. The prize, by
        // contrast, refers to the shared template.
        Assert.Same(root, box.self);
        Assert.Same(root.FindChild("Eyes"), box.eyes);
        Assert.Same(lib.Get("FxDerived"), box.prize); // a template may name itself
        Assert.Equal(30f, root.FindChild("Tail")!.LocalRotation);
        Assert.Equal(new[] { root.FindChild("Eyes"), root.FindChild("Tail") }, box.parts);
    }

    [Fact]
    public void Every_instance_gets_its_own_lists()
    {
        var lib = Fx.Library();
        var scene = Fx.Scene((s, l) =>
        {
            s.CreateFrom(l.Get("FxBase"), Vector2.Zero);
            s.CreateFrom(l.Get("FxBase"), Vector2.One);
        }, lib);
        var movers = scene.FindComponents<FxMover>();
        // Values parsed from a template are shared by its instances, so a list has to be copied
        // for each one. Without the copy, the "z" added here would show up in the second mover and
        // in later instances.
        movers[0].names.Add("z");
        Assert.Equal(new[] { "x", "y" }, movers[1].names);
        Assert.NotSame(movers[0].names, movers[1].names);
    }

    /// <summary>
    /// Each row holds the text of Broken.json, a fragment of the expected message, and the text of
    /// a second file, Other.json. The fragments spell out the path to the fault, such as
    /// children[0].components[0], with indexes from zero. The last two rows name Other.json in the
    /// message because the fault is found while following a reference from Broken.json.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { "{ \"name\": \"A\",\n  \"tag\": }", "Broken.json:2: not valid JSON", "" },
        { "{ \"nmae\": \"A\" }", "Broken.json: nmae: unknown key", "" },
        { "{ \"components\": [ { \"type\": \"FxSpring\" } ] }", "Broken.json: components[0]: unknown component type 'FxSpring'", "" },
        { "{ \"components\": [ { \"type\": \"FxTwin\" } ] }", "component name 'FxTwin' is ambiguous: Hopscape.Engine.Tests.Levels.A.FxTwin and Hopscape.Engine.Tests.Levels.B.FxTwin", "" },
        { "{ \"components\": [ { \"speed\": 1 } ] }", "components[0]: a component needs a \"type\"", "" },
        { "{ \"children\": [ { \"components\": [ { \"type\": \"FxMover\", \"sped\": 1 } ] } ] }", "Broken.json: children[0].components[0] FxMover: unknown field 'sped' (it has speed,", "" },
        { "{ \"components\": [ { \"type\": \"FxMover\", \"hidden\": 1 } ] }", "FxMover: unknown field 'hidden'", "" },
        { "{ \"components\": [ { \"type\": \"FxMover\", \"ReadOnlyCount\": 1 } ] }", "FxMover: unknown field 'ReadOnlyCount'", "" },
        { "{ \"components\": [ { \"type\": \"FxMover\", \"speed\": \"quick\" } ] }", "components[0] FxMover.speed: 'quick' is not a number (float)", "" },
        { "{ \"components\": [ { \"type\": \"FxMover\", \"points\": [[1, 2], [3]] } ] }", "FxMover.points: item 1: a Vector2 is [x, y] with numbers", "" },
        { "{ \"layer\": \"Lava\" }", "Broken.json: layer: there is no layer named 'Lava'", "" },
        { "{ \"extends\": \"Other\" }", "Other.json: extends: template 'Broken' extends itself", "{ \"extends\": \"Broken\" }" },
        { "{ \"components\": [ { \"type\": \"FxMover\", \"prize\": \"Other\" } ] }", "Other.json:1: not valid JSON", "[" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_names_its_file_and_fault(string json, string problem, string other)
    {
        using var tmp = new Fx.TempAssets();
        tmp.Write("templates/Broken.json", json);
        // Written before the first Get, since the library reads a referenced template while it
        // loads the one that refers to it. Rows without a second file skip it.
        if (other.Length > 0) tmp.Write("templates/Other.json", other);
        var lib = new TemplateLibrary(tmp.Root);
        var ex = Assert.Throws<LevelFormatException>(() => lib.Get("Broken"));
        Assert.Contains(problem, ex.Message);
        // The message opens with a full path under the temporary root, so someone can find the
        // file at fault even when it is not the template that was asked for.
        Assert.StartsWith(tmp.Root, ex.Message);
        // a failed template is not kept half-made
        Assert.Throws<LevelFormatException>(() => lib.Get("Broken"));
    }

    [Fact]
    public void Component_types_are_found_by_short_or_full_name()
    {
        Assert.Equal(typeof(FxMover), ComponentTypes.Find("FxMover"));
        Assert.Equal(typeof(Tilemap), ComponentTypes.Find("Tilemap"));
        // The short name FxTwin fits two classes, so only the full name can pick one. For a nested
        // class the full name uses "+" between the outer and inner class, as reflection does,
        // while the short name is just the inner one.
        Assert.Equal(typeof(A.FxTwin), ComponentTypes.Find("Hopscape.Engine.Tests.Levels.A.FxTwin"));
        Assert.Null(ComponentTypes.Find("FxNothing"));
        Assert.Null(ComponentTypes.Find("Collider")); // abstract
        Assert.Equal(typeof(A.FxHolder.FxNested), ComponentTypes.Find("FxNested"));
        Assert.Equal(typeof(A.FxHolder.FxNested), ComponentTypes.Find("Hopscape.Engine.Tests.Levels.A.FxHolder+FxNested"));
        Assert.Null(ComponentTypes.Find("FxHolder")); // a class, not a component
        // An ambiguous name throws instead of returning null, so callers can tell "no such
        // component" from "more than one" and report both candidates.
        var ex = Assert.Throws<AmbiguousMatchException>(() => ComponentTypes.Find("FxTwin"));
        Assert.Contains("A.FxTwin and Hopscape.Engine.Tests.Levels.B.FxTwin", ex.Message);
    }
}
