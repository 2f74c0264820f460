/*
 * Synthesises the game's short sounds and stores each as a WAV file in the asset set. A table
 * pairs a name and a length with a function that plays voices into a Synth; Build walks the table,
 * seeds the noise, runs the function, fades the tail and encodes the result. Adding a sound means
 * adding a row, since Names and Build both read the table. The string hash at the end supplies
 * seeds that don't change between runs.
 */
using Hopscape.ArtGen.Core;

namespace Hopscape.ArtGen.Audio;

/// <summary>The sound effects, each a few synthesised voices (44.1 kHz, 16-bit mono).</summary>
public static class Effects
{
    const int Rate = 44100;

    /// <summary>
    /// len is the length of the whole file in seconds, and a new row needs enough of it for its
    /// latest voice. In coin the second note starts at 0.06 and, with 0.2 of length and 0.08 of
    /// release, adds up to 0.34 of the 0.35 seconds. Tones take start, length, wave, first and last
    /// frequency and level; two different frequencies make a slide. The name becomes the file name
    /// and the noise seed, so it has to be unique.
    /// </summary>
    static readonly (string name, double len, Action<Synth> draw)[] All =
    {
        // Player.
        ("jump", 0.22, s => { s.Tone(0, 0.16, Wave.Square, 280, 620, 0.45, duty: 0.25, release: 0.05); s.Tone(0, 0.1, Wave.Sine, 140, 300, 0.3); }),
        ("coin", 0.35, s => { s.Tone(0, 0.06, Wave.Square, 988, 988, 0.35, duty: 0.5, release: 0.01); s.Tone(0.06, 0.2, Wave.Square, 1319, 1319, 0.35, duty: 0.5, decay: 0.08, sustain: 0.2, release: 0.08); }),
        ("star", 0.9, s => { string[] n = { "C6", "E6", "G6", "C7", "E7" }; for (int i = 0; i < n.Length; i++) s.Tone(i * 0.07, 0.25, Wave.Square, Synth.Note(n[i]), Synth.Note(n[i]), 0.22, duty: 0.25, decay: 0.12, sustain: 0.3, release: 0.25, vibrato: 0.01); s.Tone(0, 0.7, Wave.Sine, Synth.Note("C5"), Synth.Note("C5"), 0.2, decay: 0.3, sustain: 0.1, release: 0.2); }),
        ("brick_break", 0.45, s => { s.Tone(0, 0.3, Wave.Noise, 6000, 900, 0.55, decay: 0.08, sustain: 0.1, release: 0.1); s.Tone(0, 0.12, Wave.Square, 180, 60, 0.35, duty: 0.5); s.Tone(0.08, 0.1, Wave.Noise, 3000, 1500, 0.25, release: 0.05); }),
        ("shoot", 0.25, s => { s.Tone(0, 0.18, Wave.Square, 1200, 300, 0.35, duty: 0.125, release: 0.04); s.Tone(0, 0.05, Wave.Noise, 9000, 5000, 0.25); }),
        ("water_splash", 0.8, s => { s.Tone(0, 0.55, Wave.Noise, 2500, 400, 0.5, attack: 0.01, decay: 0.15, sustain: 0.3, release: 0.2, lowpass: 0.25); s.Tone(0, 0.2, Wave.Sine, 300, 90, 0.4); for (int i = 0; i < 5; i++) s.Tone(0.15 + i * 0.09, 0.04, Wave.Sine, 900 + i * 170, 1400 + i * 120, 0.15); }),
        ("springboard", 0.5, s => { s.Tone(0, 0.4, Wave.Square, 150, 900, 0.35, duty: 0.5, vibrato: 0.08, vibRate: 22, release: 0.08); s.Tone(0, 0.08, Wave.Noise, 4000, 2000, 0.2); }),
        ("ice_break", 0.7, s => { s.Tone(0, 0.4, Wave.Noise, 12000, 4000, 0.4, decay: 0.1, sustain: 0.1, release: 0.15); for (int i = 0; i < 6; i++) s.Tone(i * 0.05, 0.08, Wave.Sine, 2400 - i * 190, 2100 - i * 190, 0.25, release: 0.1); }),
        ("damaged", 0.45, s => { s.Tone(0, 0.3, Wave.Square, 520, 110, 0.45, duty: 0.5, vibrato: 0.06, vibRate: 30, release: 0.06); s.Tone(0, 0.08, Wave.Noise, 3000, 800, 0.3); }),
        ("ground_hit", 0.16, s => { s.Tone(0, 0.07, Wave.Sine, 160, 55, 0.6, release: 0.05); s.Tone(0, 0.04, Wave.Noise, 1800, 500, 0.2, lowpass: 0.3); }),
        ("game_over", 2.0, s => { string[] n = { "G4", "F#4", "F4", "E4" }; for (int i = 0; i < 4; i++) s.Tone(i * 0.32, i == 3 ? 0.9 : 0.28, Wave.Square, Synth.Note(n[i]), Synth.Note(n[i]) * (i == 3 ? 0.94 : 1), 0.3, duty: 0.5, vibrato: i == 3 ? 0.02 : 0, release: 0.25); for (int i = 0; i < 4; i++) s.Tone(i * 0.32, 0.3, Wave.Triangle, Synth.Note(n[i]) / 2, Synth.Note(n[i]) / 2, 0.3, release: 0.2); }),
        ("falling_tile", 0.6, s => { s.Tone(0, 0.35, Wave.Noise, 1500, 300, 0.45, decay: 0.12, sustain: 0.3, release: 0.2, lowpass: 0.2); s.Tone(0, 0.4, Wave.Triangle, 220, 70, 0.35, release: 0.1); }),
        ("saw", 0.45, s => { s.Tone(0, 0.35, Wave.Saw, 900, 700, 0.3, vibrato: 0.15, vibRate: 40, release: 0.08); s.Tone(0, 0.3, Wave.Noise, 7000, 5000, 0.2, release: 0.06); }),
        // Checkpoints, flag pole, level-cleared stars.
        ("checkpoint", 0.8, s => { string[] n = { "G5", "C6", "E6" }; for (int i = 0; i < 3; i++) s.Tone(i * 0.1, 0.18, Wave.Square, Synth.Note(n[i]), Synth.Note(n[i]), 0.28, duty: 0.25, release: 0.3); }),
        ("flag_pole", 2.2, s => { string[] n = { "C5", "E5", "G5", "C6", "G5", "C6", "E6", "G6" }; double[] t = { 0, .12, .24, .36, .6, .72, .84, 1.0 }; for (int i = 0; i < n.Length; i++) s.Tone(t[i], i == 7 ? 0.7 : 0.1, Wave.Square, Synth.Note(n[i]), Synth.Note(n[i]), 0.25, duty: 0.5, vibrato: i == 7 ? 0.012 : 0, release: 0.15); s.Tone(0, 1.0, Wave.Triangle, Synth.Note("C3"), Synth.Note("C3"), 0.35, release: 0.3); s.Tone(1.0, 0.7, Wave.Triangle, Synth.Note("G3"), Synth.Note("G3"), 0.35, release: 0.4); }),
        ("star_1", 0.6, s => StarChime(s, "E6")),
        ("star_2", 0.6, s => StarChime(s, "G6")),
        ("star_3", 0.8, s => StarChime(s, "C7")),
        // Enemies.
        ("enemy_shoot", 0.3, s => { s.Tone(0, 0.2, Wave.Square, 500, 160, 0.35, duty: 0.25, release: 0.05); s.Tone(0, 0.06, Wave.Noise, 5000, 2000, 0.3); }),
        ("enemy_self_destruct", 0.9, s => { s.Tone(0, 0.7, Wave.Noise, 3000, 120, 0.6, decay: 0.2, sustain: 0.2, release: 0.2, lowpass: 0.35); s.Tone(0, 0.4, Wave.Sine, 110, 35, 0.6, release: 0.2); }),
        ("enemy_death", 0.35, s => { s.Tone(0, 0.08, Wave.Square, 700, 900, 0.3, duty: 0.5); s.Tone(0.08, 0.2, Wave.Square, 600, 150, 0.3, duty: 0.25, release: 0.05); }),
        ("enemy_pop", 0.2, s => { s.Tone(0, 0.07, Wave.Sine, 400, 1300, 0.5, release: 0.04); s.Tone(0, 0.03, Wave.Noise, 6000, 6000, 0.2); }),
        ("enemy_jump", 0.25, s => s.Tone(0, 0.16, Wave.Triangle, 200, 520, 0.5, release: 0.06)),
        ("enemy_break", 0.5, s => { s.Tone(0, 0.35, Wave.Noise, 9000, 2000, 0.45, decay: 0.1, sustain: 0.15, release: 0.1); s.Tone(0, 0.15, Wave.Triangle, 300, 90, 0.35); }),
        // Menus.
        ("button_click", 0.1, s => { s.Tone(0, 0.025, Wave.Square, 1800, 1200, 0.3, duty: 0.5, release: 0.02); s.Tone(0.025, 0.03, Wave.Sine, 900, 900, 0.25, release: 0.03); }),
        ("go", 0.6, s => { s.Tone(0, 0.12, Wave.Square, Synth.Note("G5"), Synth.Note("G5"), 0.3, duty: 0.5); s.Tone(0.14, 0.3, Wave.Square, Synth.Note("G6"), Synth.Note("G6"), 0.3, duty: 0.5, release: 0.15); }),
    };

    /// <summary>
    /// Read from the table on each enumeration, in table order, without rendering a sound.
    /// </summary>
    public static IEnumerable<string> Names => All.Select(a => a.name);

    /// <summary>
    /// Shared by star_1 to star_3, which differ in pitch, so the three stars ring as one rising
    /// figure: E6, G6, C7.
    /// </summary>
    static void StarChime(Synth s, string note)
    {
        double f = Synth.Note(note);
        s.Tone(0, 0.3, Wave.Square, f, f, 0.25, duty: 0.25, decay: 0.1, sustain: 0.3, release: 0.25);
        // A softer sine a fifth above (1.5 times the frequency) enters 50 ms late. Start, length
        // and release add up to 0.6 seconds, exactly the length of star_1 and star_2, so
        // lengthening this voice means lengthening those rows.
        s.Tone(0.05, 0.3, Wave.Sine, f * 1.5, f * 1.5, 0.18, release: 0.25);
        // A faint burst of noise gives the chime its attack.
        s.Tone(0, 0.05, Wave.Noise, 12000, 12000, 0.08);
    }

    public static void Build(AssetSet set)
    {
        foreach (var (name, len, draw) in All)
        {
            // A fresh synth per sound, so nothing carries over from the row before.
            var s = new Synth(Rate, len);
            // Has to come before draw, which is where the noise is made. The seed depends on the
            // name alone: reordering the table leaves a sound unchanged, while renaming it gives
            // it different noise.
            s.Reseed((uint)name.GetHashCodeStable());
            draw(s);
            // A 3 ms fade at the end keeps the last sample from clicking.
            int fade = Rate * 3 / 1000;
            // fade is 132 samples. The last sample is multiplied by 0, the one before by 1/132, up
            // to 131/132 at the start of the fade. The buffer must hold at least that many; the
            // shortest row, 0.1 seconds, has 4410. The cast keeps the division from being done in
            // integers.
            for (int i = 0; i < fade; i++) s.Buffer[^(i + 1)] *= (float)i / fade;
            // Master runs after the fade, so it works on the finished waveform.
            set.Bytes($"sounds/{name}.wav", Wav.Encode(s.Master(0.8), Rate));
        }
    }
}

static class StableHash
{
    // string.GetHashCode is randomised per process; this one is not.
    public static int GetHashCodeStable(this string s)
    {
        // The 32-bit FNV-1a hash, taken over UTF-16 characters. Its start value and prime are
        // standard constants; changing either would alter the noise in the sounds.
        uint h = 2166136261;
        // The xor comes before the multiplication, so each character is spread through the
        // following bits. The product is meant to wrap at 32 bits.
        foreach (char c in s) { h ^= c; h *= 16777619; }
        // Clearing the top bit keeps the result from being negative, so the cast back to uint in
        // Build preserves it.
        return (int)(h & 0x7fffffff);
    }
}
