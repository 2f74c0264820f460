namespace Hopscape.EndToEnd.Tests;

/// <summary>The first run of the real game, played with the pointer: main menu, level select, the first level.</summary>
public sealed class MenuFlowTests
{
    [Fact]
    public void A_first_run_goes_from_the_main_menu_through_the_level_select_into_level_one()
    {
        using var exe = new Executable();
        // Play in the middle of the menu, then the first Jungle level (top-left of the page); a locked level
        // (the second) is pressed first and does nothing
        exe.Write("clicks.txt", "5 Pointer 960 660\n15 Pointer 690 430\n25 Pointer 420 430\n");
        exe.RunOk("--headless", "--frames", "40", "--input", "clicks.txt", "--trace", "t.jsonl", "--data-dir", "data");

        var scenes = Trace.Read(exe.PathOf("t.jsonl")).Select(l => l.GetProperty("scene").GetString()).ToList();
        Assert.Equal("Entry", scenes[0]);
        Assert.Equal("Map", scenes[10]);
        Assert.Equal("Map", scenes[24]);
        Assert.Equal("1", scenes[^1]);
        Assert.True(File.Exists(exe.PathOf("data/save.vek")));
    }
}
