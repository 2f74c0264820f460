/*
 * Checks two things the HUD reports without being asked: that an assist is on, and that a gamepad
 * was lost or connected. Each test starts a level through HudRig, feeding stored settings or pad
 * names into the runtime, then steps frames and reads the objects of the HUD. The pad tests use
 * the clock scale to tell a paused level (0) from a running one (1).
 */
using Hopscape.Engine;
using Hopscape.Game.Tests.Save;

namespace Hopscape.Game.Tests.Ui;

/// <summary>The HUD's assist mark, and a level that pauses when a pad comes or goes and names it.</summary>
[Collection(SaveStateCollection.Name)]
public sealed class AssistAndPadHudTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(StoredKeys.AssistGameSpeed, true)]
    [InlineData(StoredKeys.AssistInvincible, true)]
    [InlineData(StoredKeys.AssistForgivingJumps, true)]
    public void The_mark_shows_while_any_assist_is_on(string? key, bool shown)
    {
        using var rig = HudRig.Started(w =>
        {
            // Stored before the options are applied, as a saved choice would be. The null row
            // stores nothing and so covers the hidden mark.
            if (key != null) w.Settings.SetInt(key, key == StoredKeys.AssistGameSpeed ? 80 : 1);
            PlayerOptions.ApplyStored(w.Runtime);
        });
        Assert.Equal(shown, rig.At("AssistMark").IsLive);
        Assert.Equal("ASSIST", rig.Part<UiText>("AssistMark").Text);
    }

    [Fact]
    public void A_pad_lost_or_connected_in_a_level_pauses_it_and_the_pause_panel_names_the_pad()
    {
        // the pad there when the game started is no change
        using var rig = HudRig.Started(w => PadStatus.For(w.Runtime).Report("Wireless Controller"));
        var pad = PadStatus.For(rig.Runtime);
        pad.Report("Wireless Controller");
        rig.Step(2);
        Assert.Equal(1f, rig.Runtime.Clock.Scale);

        pad.Report(null);
        rig.Step();
        Assert.Equal(0f, rig.Runtime.Clock.Scale);
        Assert.True(rig.At("PausePanel").IsLiveSelf);
        Assert.Equal("GAMEPAD LOST: WIRELESS CONTROLLER", rig.Part<UiText>("PausePanel/Pad").Text);

        // The level has to run again first, or the pause seen below could be left over from the
        // lost pad.
        rig.Tap("PausePanel/Resume");
        Assert.Equal(1f, rig.Runtime.Clock.Scale);
        pad.Report("Pad Two");
        rig.Step();
        Assert.True(rig.At("PausePanel").IsLiveSelf);
        Assert.Equal("GAMEPAD: PAD TWO", rig.Part<UiText>("PausePanel/Pad").Text);
    }

    [Fact]
    public void With_no_pad_ever_seen_the_pause_panel_says_nothing_about_pads()
    {
        using var rig = HudRig.Started();
        rig.Tap("PauseButton");
        Assert.True(rig.At("PausePanel").IsLiveSelf);
        Assert.Equal("", rig.Part<UiText>("PausePanel/Pad").Text);
    }
}
