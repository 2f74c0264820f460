/*
 * Checks the asset files against what the game relies on: animation states, sprites, tilesets, the
 * font, sound effects and music. The tests read the files through AssetFiles or with small parsers
 * of their own, Tiles for tilesets and ReadWav for sounds, and both of these assert the format
 * while reading. A test that calls them therefore also fails on a malformed file, before its own
 * checks begin. Nothing is written and no state passes between tests, so they can run in any
 * order.
 */
using System.Xml.Linq;
using Hopscape.Engine;

namespace Hopscape.Tools.Tests;

public class AssetContentTests
{
    // Animation state names the game code and level objects play by name.
    [Theory]
    [InlineData("player", "PlayerIdle")]
    [InlineData("player", "PlayerRun")]
    [InlineData("player", "PlayerJump")]
    [InlineData("player", "PlayerShoot")]
    [InlineData("player", "PlayerAirShoot")]
    [InlineData("player", "PlayerDamaged")]
    [InlineData("player", "PlayerDeath")]
    [InlineData("brick_jungle", "BrickBounce")]
    [InlineData("brick_winter", "BrickBounce")]
    [InlineData("brick_night", "BrickBounce")]
    [InlineData("gold_box", "GoldBoxBounce")]
    [InlineData("falling_tile_jungle", "FallingTileShake")]
    [InlineData("falling_tile_winter", "FallingTileShake")]
    [InlineData("falling_tile_night", "FallingTileShake")]
    [InlineData("springboard", "SpringBoard")]
    [InlineData("springboard", "SpringBoardOpen")]
    [InlineData("springboard", "SpringBoardClose")]
    [InlineData("toxic_drop_base", "ToxicDorpBase")]
    [InlineData("swinging_blade", "SwingingBlade")]
    [InlineData("swinging_blade", "SwingingBladeRight")]
    [InlineData("black_screen", "BlackScreenClose")]
    [InlineData("tutorial", "TutarialAç")]
    [InlineData("tutorial", "TutorialPlay")]
    [InlineData("tutorial", "TutorialKapat")]
    [InlineData("enemy_turtle_jungle", "TurtleDormant")]
    public void Quoted_animation_state_exists(string set, string state)
    {
        // The lookup is exact, including case and Turkish letters, so the odd spellings in the
        // list above must match the animation files letter for letter.
        var states = AssetFiles.States(set);
        Assert.True(states.ContainsKey(state), $"{set} has no state {state}; it has {string.Join(", ", states.Keys)}");
        Assert.NotEmpty(states[state]);
    }

    [Fact]
    public void Toxic_drop_base_passes_through_its_release_frame()
    {
        Assert.Contains("toxic_drop_02_06", AssetFiles.States("toxic_drop_base")["ToxicDorpBase"]);
    }

    [Fact]
    public void Every_frame_is_a_sprite_and_every_sprite_lies_inside_its_atlas_image()
    {
        // Sprites also asserts that no name occurs in two atlases, so the lookups by name below
        // have one possible answer.
        var sprites = AssetFiles.Sprites();
        foreach (var (name, (atlas, x, y, w, h)) in sprites)
        {
            var (iw, ih) = AssetFiles.PngSize($"sprites/{atlas}.png");
            // The right and bottom edges may touch the image's border: in a 64 wide image, x = 32
            // with w = 32 passes and x = 33 fails.
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= iw && y + h <= ih, $"{name} ({x},{y},{w},{h}) outside {atlas}.png {iw}x{ih}");
        }
        foreach (var file in Directory.GetFiles(AssetFiles.PathOf("animations"), "*.anim.json"))
        {
            // The ending is cut off by its length because it has two dots: player.anim.json
            // becomes player, where dropping just the extension would leave player.anim.
            string set = Path.GetFileName(file)[..^".anim.json".Length];
            using var doc = AssetFiles.Json($"animations/{set}.anim.json");
            var states = AssetFiles.States(set);
            Assert.Contains(doc.RootElement.GetProperty("defaultState").GetString()!, states.Keys);
            foreach (var s in doc.RootElement.GetProperty("states").EnumerateArray())
            {
                var next = s.GetProperty("next");
                // A state without a successor holds something other than a string here and is
                // passed over, but the property itself must be there, as GetProperty throws when
                // it is missing.
                if (next.ValueKind == System.Text.Json.JsonValueKind.String) Assert.Contains(next.GetString()!, states.Keys);
                Assert.True(s.GetProperty("fps").GetDouble() > 0, $"{set}/{s.GetProperty("name")} fps");
                foreach (var f in s.GetProperty("frames").EnumerateArray())
                    Assert.True(sprites.ContainsKey(f.GetString()!), $"{set}/{s.GetProperty("name")} names missing sprite {f}");
            }
        }
    }

    [Fact]
    public void Parallax_layers_and_level_select_pages_exist_per_world()
    {
        var sprites = AssetFiles.Sprites();
        foreach (var world in new[] { "jungle", "winter", "night" })
        {
            for (int i = 0; i < 4; i++) Assert.True(sprites.ContainsKey($"bg_{world}_{i}"), $"bg_{world}_{i}");
            Assert.True(sprites.ContainsKey($"map_bg_{world}"));
        }
        // Two-digit numbers, banner_letter_00 to banner_letter_12, one for each of the thirteen
        // letters.
        for (int i = 0; i < 13; i++) Assert.True(sprites.ContainsKey($"banner_letter_{i:00}"));
    }

    /// <summary>
    /// Reads a tileset and returns the id and properties of each tile element, after checking that
    /// the image has just the size its grid needs. A tile element without properties, or with the
    /// same property twice, throws here.
    /// </summary>
    static (int id, Dictionary<string, string> props)[] Tiles(string world)
    {
        var doc = XDocument.Load(AssetFiles.PathOf($"tiles/{world}.tsx"));
        var ts = doc.Root!;
        var (w, h) = AssetFiles.PngSize($"tiles/{world}.png");
        int columns = (int)ts.Attribute("columns")!, count = (int)ts.Attribute("tilecount")!;
        Assert.Equal(32, (int)ts.Attribute("tilewidth")!);
        Assert.Equal(columns * 32, w);
        // The row count is rounded up, so a partly filled last row still needs its full height: 50
        // tiles in 8 columns give (50 + 7) / 8 = 7 rows, or 224 pixels.
        Assert.Equal((count + columns - 1) / columns * 32, h);
        return ts.Elements("tile").Select(t => ((int)t.Attribute("id")!,
            t.Element("properties")!.Elements("property").ToDictionary(p => (string)p.Attribute("name")!, p => (string)p.Attribute("value")!))).ToArray();
    }

    [Fact]
    public void Tilesets_share_one_layout_with_valid_shapes_and_the_needed_roles()
    {
        var jungle = Tiles("jungle");
        foreach (var world in new[] { "winter", "night" })
        {
            var other = Tiles(world);
            Assert.Equal(jungle.Length, other.Length);
            // Tiles are compared by position, so their order in the file counts as well as their
            // ids. Properties are sorted by name first, because their order does not matter.
            for (int i = 0; i < jungle.Length; i++)
                Assert.True(jungle[i].id == other[i].id && jungle[i].props.OrderBy(p => p.Key).SequenceEqual(other[i].props.OrderBy(p => p.Key)),
                    $"tile {jungle[i].id} differs between jungle and {world}");
        }
        // Checking jungle is enough from here on, since the loop above has shown the other two to
        // have the same tiles and properties.
        foreach (var (id, props) in jungle)
            Assert.True(Enum.TryParse<TileShape>(props["shape"], out _), $"tile {id} shape {props["shape"]}");
        // This also demands that each tile has a name and that no two share one; ToDictionary
        // throws on a repeat.
        var byName = jungle.ToDictionary(t => t.props["name"]);
        foreach (var name in new[] { "marker_brick", "marker_gold_box", "marker_coin", "marker_star", "marker_falling_tile", "ground_top", "ground_inner" })
            Assert.Contains(name, byName.Keys);
        // The tag is optional, so a tile without one yields null and simply does not match.
        Assert.Contains(jungle, t => t.props.GetValueOrDefault("tag") == "Platform");
        Assert.Contains(jungle, t => t.props.GetValueOrDefault("tag") == "Bridges");
        Assert.Contains(jungle, t => t.props.GetValueOrDefault("tag") == "IceGround");
        foreach (var shape in new[] { "Slope45Right", "Slope45Left", "Slope26RightLow", "Slope26RightHigh", "Slope26LeftLow", "Slope26LeftHigh" })
            Assert.Contains(jungle, t => t.props["shape"] == shape);
    }

    [Fact]
    public void Font_covers_printable_ascii_and_turkish_letters()
    {
        using var doc = AssetFiles.Json("fonts/hopscape.font.json");
        var chars = doc.RootElement.GetProperty("glyphs").EnumerateArray().Select(g => g.GetProperty("c").GetString()!).ToHashSet();
        // 95 characters from code 32 are 32 to 126, space to tilde. With the twelve Turkish
        // letters, 107 glyphs are needed.
        var needed = Enumerable.Range(32, 95).Select(c => ((char)c).ToString()).Concat("çÇğĞıİöÖşŞüÜ".Select(c => c.ToString()));
        var missing = needed.Where(c => !chars.Contains(c)).ToList();
        Assert.True(missing.Count == 0, "no glyph for: " + string.Concat(missing));
        var (w, h) = AssetFiles.PngSize("fonts/hopscape.png");
        foreach (var g in doc.RootElement.GetProperty("glyphs").EnumerateArray())
            Assert.True(g.GetProperty("x").GetInt32() + g.GetProperty("w").GetInt32() <= w && g.GetProperty("y").GetInt32() + g.GetProperty("h").GetInt32() <= h);
    }

    public static TheoryData<string> PlayerClips => new()
    { "jump", "coin", "star", "brick_break", "shoot", "water_splash", "springboard", "ice_break", "damaged", "ground_hit", "game_over", "falling_tile", "saw",
      "checkpoint", "flag_pole", "star_1", "star_2", "star_3", "enemy_shoot", "enemy_self_destruct", "enemy_death", "enemy_pop", "enemy_jump", "enemy_break", "button_click" };

    [Theory]
    [MemberData(nameof(PlayerClips))]
    public void Sound_effect_is_pcm16_mono_44k(string name)
    {
        var (rate, seconds) = ReadWav($"sounds/{name}.wav");
        Assert.Equal(44100, rate);
        Assert.InRange(seconds, 0.05, 3.0);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("map_jungle")]
    [InlineData("map_winter")]
    [InlineData("map_night")]
    [InlineData("level_jungle")]
    [InlineData("level_winter")]
    [InlineData("level_night")]
    [InlineData("level_jungle_2")]
    [InlineData("level_winter_2")]
    [InlineData("level_night_2")]
    public void Music_loop_is_pcm16_mono_22k_of_20_to_40_seconds(string name)
    {
        var (rate, seconds) = ReadWav($"music/{name}.wav");
        Assert.Equal(22050, rate);
        Assert.InRange(seconds, 20.0, 40.0);

        // The jump from the last sample back to the first is heard as a click when it is larger than the
        // steps the tune makes anyway: keep it under the 99th percentile of its inner steps.
        var b = File.ReadAllBytes(AssetFiles.PathOf($"music/{name}.wav"));
        // The fixed 44-byte header is certain here because ReadWav has already asserted it. Each
        // sample takes two bytes, so 20 s at 22050 Hz are 441000 samples.
        int n = (b.Length - 44) / 2;
        // Returning int keeps the differences below from overflowing: from -32768 to 32767 is a
        // step of 65535, too large for a short.
        int At(int i) => BitConverter.ToInt16(b, 44 + 2 * i);
        var steps = new int[n - 1];
        for (int i = 0; i + 1 < n; i++) steps[i] = Math.Abs(At(i + 1) - At(i));
        Array.Sort(steps);
        int seam = Math.Abs(At(0) - At(n - 1));
        // With the steps sorted, the entry 99 % of the way along is the limit: of 440999 steps it
        // is the one at index 436589.
        Assert.True(seam <= steps[(int)(0.99 * steps.Length)], $"{name}: step {seam} at the loop point, 99th percentile inside {steps[(int)(0.99 * steps.Length)]}");
    }

    /// <summary>
    /// Returns the sample rate and length of a sound after asserting one exact layout: a 44-byte
    /// header with the data chunk at offset 36. A WAV file with extra chunks may be valid elsewhere
    /// but fails here, which is what lets the music test read samples from a fixed offset.
    /// </summary>
    static (int rate, double seconds) ReadWav(string rel)
    {
        var b = File.ReadAllBytes(AssetFiles.PathOf(rel));
        string Tag(int o) => System.Text.Encoding.ASCII.GetString(b, o, 4);
        int I32(int o) => BitConverter.ToInt32(b, o);
        short I16(int o) => BitConverter.ToInt16(b, o);
        Assert.Equal("RIFF", Tag(0)); Assert.Equal("WAVE", Tag(8)); Assert.Equal("fmt ", Tag(12));
        Assert.Equal(1, I16(20));  // PCM
        Assert.Equal(1, I16(22));  // mono
        Assert.Equal(16, I16(34)); // 16-bit
        Assert.Equal("data", Tag(36));
        int len = I32(40);
        // The samples must run to the very end of the file. The RIFF size checked next leaves out
        // its own tag and length field, hence 8 bytes less than the file.
        Assert.Equal(b.Length - 44, len);
        Assert.Equal(b.Length - 8, I32(4));
        // Not silent.
        int peak = 0;
        // The cast to int comes before Abs because Math.Abs on the short -32768 throws an
        // OverflowException.
        for (int i = 44; i + 1 < b.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)I16(i)));
        Assert.True(peak > 8000, $"{rel} is nearly silent");
        // Two bytes a sample: 88200 bytes at 44100 Hz make 1 s. Dividing by 2.0 keeps the fraction
        // for short sounds.
        return (I32(24), len / 2.0 / I32(24));
    }
}
