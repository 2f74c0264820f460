/*
 * Checks how GamepadMappings.Parse sorts the raw bytes of a mapping file into usable Lines and one
 * Problem text. Good lines are returned unchanged, a bad one is skipped and described, and input
 * that is not text at all yields no lines. The file name passed in serves only to label the
 * message.
 */
using Hopscape.Engine;

namespace Hopscape.Engine.Tests.Platform;

public class GamepadMappingsTests
{
    /// <summary>
    /// A valid line with the awkward forms a check must let through: signed and inverted axes, a
    /// hint with more than one colon, and a trailing comma.
    /// </summary>
    private const string Pad = "030000005e0400008e02000014010000,Xbox 360 Controller,a:b0,b:b1,back:b6,dpdown:h0.4,dpup:h0.1,"
                               + "+leftx:a0,-lefty:a1~,lefttrigger:a2,start:b7,hint:!SDL_GAMECONTROLLER_USE_BUTTON_LABELS:=1,platform:Linux,";

    [Fact]
    public void Mapping_lines_comments_and_blanks_pass_without_a_word()
    {
        var file = GamepadMappings.Parse("pads.txt", System.Text.Encoding.UTF8.GetBytes($"# extra pads\n\n{Pad}\r\n"));
        // The line ends in a carriage return and a line feed, and exact equality shows that
        // neither is kept.
        Assert.Equal([Pad], file.Lines);
        Assert.Null(file.Problem);
    }

    [Theory]
    [InlineData("not a mapping", "line 2: a mapping is GUID,name,control:input,...")]
    [InlineData("0300,Pad,a:b0", "line 2: '0300' is not a 32-digit hex GUID")]
    [InlineData("030000005e0400008e02000014010000,,a:b0", "line 2: the pad has no name")]
    [InlineData("030000005e0400008e02000014010000,Pad,a b0", "line 2: 'a b0' is not control:input")]
    public void A_bad_line_is_skipped_and_named_once_with_the_file(string line, string problem)
    {
        var file = GamepadMappings.Parse("pads.txt", System.Text.Encoding.UTF8.GetBytes($"{Pad}\n{line}\n"));
        Assert.Equal([Pad], file.Lines);
        Assert.Equal($"pads.txt: 1 line is not a gamepad mapping and was skipped ({problem})", file.Problem);
    }

    [Fact]
    public void A_file_of_random_bytes_says_so()
    {
        var bytes = new byte[512];
        // The fixed seed repeats the same bytes on each run.
        new Random(7).NextBytes(bytes);
        var file = GamepadMappings.Parse("pads.txt", bytes);
        Assert.Empty(file.Lines);
        Assert.StartsWith("pads.txt: not a text file of gamepad mappings", file.Problem);
    }
}
