/*
 * Checks that recorded input survives the trip through the replay text form, and that a bad replay
 * is refused with the line at fault. Frames become a script body through Replay.Script, are
 * wrapped in a Replay with its header values, written with ToText and parsed again; ReadBack then
 * plays the parsed input frame by frame for comparison. Header supplies a valid opening for cases
 * whose fault lies in the body. The last test goes through real files with Save and Load, in a
 * temp folder it deletes itself.
 */
using System.Numerics;
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Replays;

public class ReplayTests
{
    private const string Header = "# replay 1\n# level 3\n# hash 00ff00ff00ff00ff\n# frames 100\n# stars 2\n# result cleared\n";

    private static List<InputFrame> ReadBack(ScriptedInput input, int frames)
    {
        var list = new List<InputFrame>();
        for (int f = 0; f < frames; f++)
        {
            // A new frame for each read, so keys held in one frame can't leak into the next and
            // hide a missing release.
            var frame = new InputFrame();
            input.Read(f, ref frame);
            list.Add(frame);
        }
        return list;
    }

    [Fact]
    public void Recorded_frames_written_and_read_back_are_the_same_input()
    {
        var frames = new List<InputFrame>();
        // Six runs hold something: 0-9 Right, 10-24 Right and Space, 25-39 Right, 50-51, 60-69 and
        // 80. The gaps between them are empty. That is where the lower bound of 6 body lines at
        // the end comes from.
        for (int i = 0; i < 90; i++)
        {
            var f = new InputFrame();
            if (i < 40) f.Hold(Key.Right);
            if (i is >= 10 and < 25) f.Hold(Key.Space);
            if (i is 50 or 51) f.PadX = -1;
            if (i >= 60 && i < 70) { f.PadY = 1; f.PointerHeld = true; f.PointerPosition = new Vector2(1700.04f, 980.26f); }
            if (i == 80) f.Hold(Key.Escape);
            // Kept as AsWritten returns it, because the pointer position is later compared exactly
            // with the one read from the text.
            frames.Add(Replay.AsWritten(f));
        }
        var replay = new Replay("3", "00ff00ff00ff00ff", 90, 2, ReplayResult.Cleared, Replay.Script(frames)) { Assist = "speed=70 invincible" };
        var back = Replay.Parse(replay.ToText(), "3.replay");

        Assert.Equal(("3", "00ff00ff00ff00ff", 90L, 2, ReplayResult.Cleared), (back.Level, back.LevelHash, back.Frames, back.Stars, back.Result));
        Assert.Equal("speed=70 invincible", back.Assist);
        // Reads five frames more than were recorded, to see what comes after the end.
        var read = ReadBack(back.Input(), 95);
        for (int i = 0; i < 90; i++)
        {
            var (a, b) = (frames[i], read[i]);
            Assert.True((a.HeldKeys, a.PadX, a.PadY, a.PointerHeld) == (b.HeldKeys, b.PadX, b.PadY, b.PointerHeld), $"frame {i}");
            if (a.PointerHeld) Assert.Equal(a.PointerPosition, b.PointerPosition);
        }
        // past its end a replay holds nothing
        Assert.All(read.Skip(90), f => Assert.Equal((0, false, 0, 0), (f.HeldKeys, f.PointerHeld, f.PadX, f.PadY)));
        // runs of equal frames are one line each: a run of key presses stays a few lines long
        Assert.InRange(back.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, 6, 9);
    }

    [Fact]
    public void A_script_read_out_of_order_still_gives_each_frame_its_keys()
    {
        // The ranges overlap and include both ends: frames 5-9 hold Right and Space, while frame
        // 15 holds Space, Left and PadUp but no longer Right.
        var input = ScriptedInput.Parse("0-9 Right\n5-20 Space\n15 Left PadUp\n");
        var forward = ReadBack(input, 25);
        // a second pass from the start (a watched run started again) reads the same
        Assert.Equal(forward.Select(f => (f.HeldKeys, f.PadY)), ReadBack(input, 25).Select(f => (f.HeldKeys, f.PadY)));
        // The passes above ended at frame 24, so this read jumps backwards into the middle of the
        // script.
        var at15 = new InputFrame();
        input.Read(15, ref at15);
        Assert.True(at15.IsHeld(Key.Space) && at15.IsHeld(Key.Left) && !at15.IsHeld(Key.Right) && at15.PadY == 1);
    }

    /// <summary>
    /// Each case gives the text, the line to be blamed and part of the message. The long frame
    /// numbers cover two different faults: twenty nines don't fit a long at all, while
    /// 9223372036854775807 is the largest long, so it parses and must then fail against the frame
    /// count.
    /// </summary>
    [Theory]
    [InlineData("", 1, "no '# replay' line")]
    [InlineData("0-10 Right\n", 1, "no '# replay' line")]
    [InlineData("# replay 2\n# level 3\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n", 1, "format '2'")]
    [InlineData("# replay 1\n# level ../../x\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n", 2, "not a level")]
    [InlineData("# replay 1\n# level 99\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n", 2, "not a level")]
    [InlineData("# replay 1\n# level 3\n# hash zz\n# frames 10\n# stars 0\n# result cleared\n", 3, "not a level hash")]
    [InlineData("# replay 1\n# level 3\n# hash 00\n# frames 99999999999999999999\n# stars 0\n# result cleared\n", 4, "not a frame count")]
    [InlineData("# replay 1\n# level 3\n# hash 00\n# frames -5\n# stars 0\n# result cleared\n", 4, "not a frame count")]
    [InlineData("# replay 1\n# level 3\n# hash 00\n# frames 10\n# stars 7\n# result cleared\n", 5, "stars")]
    [InlineData("# replay 1\n# level 3\n# hash 00\n# frames 10\n# stars 0\n# result 1\n", 6, "not a result")]
    [InlineData("# replay 1\n# level 3\n# level 4\n", 3, "given twice")]
    [InlineData(Header + "0-5 Right\n9-3 Space\n", 8, "ends before it starts")]
    [InlineData(Header + "0-5 Right Jumpy\n", 7, "unknown key 'Jumpy'")]
    [InlineData(Header + "0-5 Pointer 10\n", 7, "Pointer needs two numbers")]
    [InlineData(Header + "0-5 Pointer NaN 4\n", 7, "not a pointer coordinate")]
    [InlineData(Header + "0-99 Right\n100-9223372036854775807 Right\n", 8, "past the replay's 100 frames")]
    [InlineData(Header + "0-99999999999999999999999 Right\n", 7, "not a frame number")]
    [InlineData(Header + "0-5 Rig", 7, "unknown key 'Rig'")] // cut off mid-line
    [InlineData("# replay 1\n# level 3\n# hash 00\n# frames 10\n# stars 0\n# result cleared\n# assist ../../x\n", 7, "not a list of assists")]
    public void A_bad_replay_is_refused_naming_the_line(string text, int line, string problem)
    {
        // The callback decides which levels exist. It accepts 4 as well as 3, so the case with two
        // level lines fails for the repeat and not for an unknown level.
        var ex = Assert.Throws<ReplayException>(() => Replay.Parse(text, "bad.replay", level => level is "3" or "4"));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"bad.replay:{line}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_huge_file_is_refused_unread_and_a_written_replay_replaces_the_old_whole()
    {
        string dir = Directory.CreateTempSubdirectory("hopscape-replay-").FullName;
        try
        {
            string big = Path.Combine(dir, "big.replay");
            // SetLength makes the file one byte too long without writing any content.
            using (var f = File.Create(big)) f.SetLength(Replay.MaxFileBytes + 1);
            Assert.Contains("more than a replay can be", Assert.Throws<ReplayException>(() => Replay.Load(big)).Message);

            // The replays folder does not exist yet, so the first Save has to create it.
            string path = Path.Combine(dir, "replays", "3.replay");
            new Replay("3", "ab", 10, 0, ReplayResult.Cleared, "0-9 Right\n").Save(path);
            new Replay("3", "ab", 20, 1, ReplayResult.Cleared, "0-19 Left\n").Save(path);
            var back = Replay.Load(path);
            Assert.Equal((20L, "0-19 Left\n"), (back.Frames, back.Body));
            // A single file left in the folder shows that the second Save replaced the first and
            // left no working file beside it.
            Assert.Equal(["3.replay"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
