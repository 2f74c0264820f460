using System.Text;
using Hopscape.Engine;

namespace Hopscape.Game;

/// <summary>Breaks a message into lines that fit a width at a text's font and size, so a long sentence (a file
/// name, a reason) is never cut off at the edges of the screen.</summary>
public static class TextWrap
{
    /// <summary>Width of one line in canvas units, as the renderer lays it out.</summary>
    public static float Width(UiText text, string line) =>
        text.Font is { } font ? font.MeasureLine(line) * text.FontSize / font.LineHeight : line.EnumerateRunes().Count() * text.FontSize * 0.55f;

    /// <summary>The message with line breaks put in at spaces (or inside a word longer than the width).</summary>
    public static string Fit(UiText text, string message, float width)
    {
        var output = new StringBuilder();
        foreach (var paragraph in message.Split('\n'))
        {
            if (output.Length > 0) output.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string tryLine = line.Length == 0 ? word : $"{line} {word}";
                if (Width(text, tryLine) <= width) { line.Clear().Append(tryLine); continue; }
                if (line.Length > 0) { output.Append(line).Append('\n'); line.Clear(); }
                // a word wider than the line (a long path) is broken where it must be
                string rest = word;
                while (Width(text, rest) > width && rest.Length > 1)
                {
                    int n = rest.Length - 1;
                    while (n > 1 && Width(text, rest[..n]) > width) n--;
                    output.Append(rest[..n]).Append('\n');
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            output.Append(line);
        }
        return output.ToString();
    }
}
