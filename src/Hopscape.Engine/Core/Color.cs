/*
 * Holds a colour as four floats and builds it from bytes, a packed value or hex text; the text
 * path reorders its bits so that the packed decoder can finish the work. Channels are not clamped.
 */
namespace Hopscape.Engine;

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From a 32-bit RGBA value (0xRRGGBBAA).</summary>
    public static Color FromRgba(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#AARRGGBB" (Tiled's order) or "#RRGGBBAA" when <paramref name="alphaLast"/>.</summary>
    public static Color Parse(string text, bool alphaLast = false)
    {
        var s = text.TrimStart('#');
        // Runs before the length check, so a value too large for 32 bits throws OverflowException
        // here, not the FormatException below.
        uint v = Convert.ToUInt32(s, 16);
        // Six digits gain full alpha: 102030 becomes 0x102030FF. Alpha-first text rotates left one
        // byte: 80102030 becomes 0x10203080.
        return s.Length switch
        {
            6 => FromRgba((v << 8) | 0xFF),
            8 when alphaLast => FromRgba(v),
            8 => FromRgba((v << 8) | (v >> 24)),
            _ => throw new FormatException($"'{text}' is not a colour (#RRGGBB or #AARRGGBB)"),
        };
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
