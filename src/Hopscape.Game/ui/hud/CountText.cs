using System.Globalization;

namespace Hopscape.Game;

/// <summary>
/// The counters' numbers as text, each made once and kept: the HUD shows the gold every frame, and a frame of
/// play builds no string. Numbers from 0 to <see cref="Kept"/> − 1 are kept (about 300 KB at most); a level's
/// start-up makes the ones its play can reach.
/// </summary>
public static class CountText
{
    public const int Kept = 10_000;

    /// <summary>More gold than a level holds: what a level's start-up makes above the gold held then.</summary>
    public const int LevelReach = 1_000;

    private static readonly string?[] s_texts = new string?[Kept];

    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString(CultureInfo.InvariantCulture);
        return s_texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of 0 to <paramref name="upTo"/> (as far as they are kept) now.</summary>
    public static void Prepare(int upTo)
    {
        for (int n = Math.Min(upTo, Kept - 1); n >= 0; n--) Of(n);
    }
}
