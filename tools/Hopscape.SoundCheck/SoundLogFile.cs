/*
 * Reads the game's sound log into SoundEvent records, one for each line in file order, whose
 * properties pick out the words that play events and voices carry.
 */
using System.Globalization;

namespace Hopscape.SoundCheck;

/// <summary>One line of the game's sound log: when (seconds since the epoch), the frame, what, and its words.</summary>
public sealed record SoundEvent(double Time, long Frame, string What, string[] Words)
{
    public string Clip => What == "play" && Words.Length > 1 ? Words[1] : "";
    public string Bus => What == "play" && Words.Length > 2 ? Words[2] : "";
    /// <summary>
    /// Gives 0 when the first word is missing or no number, so it is meaningful only for events
    /// that begin with a voice.
    /// </summary>
    public int Voice => Words.Length > 0 && int.TryParse(Words[0], CultureInfo.InvariantCulture, out int v) ? v : 0;
    public bool OneShot => Words.Contains("one-shot");
}

public static class SoundLogFile
{
    public static List<SoundEvent> Read(string path)
    {
        var list = new List<SoundEvent>();
        int n = 0;
        foreach (var line in File.ReadLines(path))
        {
            n++;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A blank or cut-off line stops the reading. "12.5 42 play 7 coin Effects" gives time
            // 12.5, frame 42, voice 7, clip coin.
            if (w.Length < 3 || !double.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) ||
                !long.TryParse(w[1], CultureInfo.InvariantCulture, out long f))
                throw new InvalidDataException($"{path}:{n}: not a sound log line: '{line}'");
            list.Add(new SoundEvent(t, f, w[2], w[3..]));
        }
        return list;
    }
}
