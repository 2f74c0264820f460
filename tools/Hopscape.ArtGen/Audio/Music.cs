/*
 * Turns compact note data into looping music tracks and stores them as WAV files. Build renders
 * each entry of the track table: Render plays the melody into one synth, adds the echo, mixes it
 * into a second synth, then steps through the bars in sixteenths for bass, arpeggio and drums.
 * ChordTones translates a bar's chord into the four pitches that the digits in the patterns
 * select. Seconds computes a track's length from the same data without rendering it, so its
 * formula must agree with the one in Render.
 */
using Hopscape.ArtGen.Core;

namespace Hopscape.ArtGen.Audio;

/// <summary>
/// Music rendered from our own note data into seamless loops (22.05 kHz mono): a lead melody, a bass line and
/// an arpeggio that follow a chord per bar, and a drum kit. Notes and echoes that run past the end wrap to the
/// start, so the loop has no seam. Pre-rendered so the game only has to stream a WAV.
/// </summary>
public static class Music
{
    /// <summary>
    /// Half the rate of the sound effects, which halves the size of these much longer files.
    /// </summary>
    const int Rate = 22050;

    /// <summary>
    /// Each value has a case in Render's switch. That switch has no default, so a value added here
    /// without a case would give a silent melody.
    /// </summary>
    public enum Lead { Square, Pulse, Bell, Flute }

    /// <summary>
    /// Chords holds one chord per bar and so sets the length of the track. Bass, Arp, Kick, Snare
    /// and Hat describe a single bar that repeats throughout, one character per sixteenth; Render
    /// reads 16 characters of each, so a shorter pattern throws and a longer one is cut off. Digits
    /// 0 to 3 choose a chord tone, x strikes a drum. Toms are optional and play only when the
    /// pattern has exactly 16 characters.
    /// </summary>
    public sealed record Track(
        string Name, double Bpm, string[] Chords, string Melody, Lead Lead,
        string Bass, string Arp, string Kick, string Snare, string Hat, string Toms = "",
        double Echo = 0.0, Wave BassWave = Wave.Triangle, Wave ArpWave = Wave.Square);

    // Phrases are 16th-note tokens: NOTE.LEN (LEN in 16ths), r.LEN for a rest.
    static readonly Track[] Tracks =
    {
        new("menu", 92, new[] { "C", "G", "Am", "F", "C", "G", "F", "G" },
            "E5.4 G5.4 C6.6 B5.2 | A5.4 G5.4 D5.8 | C5.4 E5.4 A5.6 G5.2 | F5.4 E5.4 C5.8 | " +
            "E5.2 F5.2 G5.4 E5.2 G5.2 C6.4 | D6.4 B5.4 G5.8 | A5.4 C6.4 B5.2 A5.2 G5.4 | F5.4 D5.4 B4.4 G4.4",
            Lead.Pulse, Bass: "0...2...0...2.3.", Arp: "0.1.2.1.0.1.2.1.",
            Kick: "x.......x.......", Snare: "....x.......x...", Hat: "..x...x...x...x.", Echo: 0.25),
        new("map_jungle", 96, new[] { "F", "C", "Dm", "Bb", "F", "C", "Bb", "C" },
            "C5.2 F5.2 A5.2 F5.2 C6.4 A5.4 | G5.2 E5.2 C5.2 E5.2 G5.8 | F5.2 A5.2 D6.4 C6.2 A5.2 F5.4 | D5.4 F5.4 Bb5.8 | " +
            "A5.2 C6.2 A5.2 F5.2 C5.4 F5.4 | E5.2 G5.2 C6.4 Bb5.4 G5.4 | F5.4 D5.4 Bb4.4 D5.4 | E5.4 G5.4 C5.8",
            Lead.Flute, Bass: "0..0..2.0..0..2.", Arp: "..0..1..2..1..0.",
            Kick: "x.......x.......", Snare: "........x.......", Hat: "x.x.x.x.x.x.x.x.", Toms: "...x..x....x.x..", Echo: 0.2),
        new("map_winter", 84, new[] { "D", "Bm", "G", "A", "D", "Bm", "Em", "A" },
            "F#5.6 A5.2 D6.8 | C#6.4 B5.4 F#5.8 | G5.4 B5.4 D6.4 B5.4 | A5.8 E5.8 | " +
            "F#5.4 A5.4 D6.4 E6.4 | F#6.6 E6.2 D6.8 | G5.4 B5.4 E6.4 D6.4 | C#6.8 A5.8",
            Lead.Bell, Bass: "0.......2.......", Arp: "0.1.2.3.2.1.0.1.",
            Kick: "x...............", Snare: "........x.......", Hat: "..x...x...x...x.", Echo: 0.35, ArpWave: Wave.Sine),
        new("map_night", 80, new[] { "Am", "F", "C", "G", "Am", "F", "E", "E" },
            "A4.4 C5.4 E5.6 D5.2 | C5.4 A4.4 F4.8 | G4.4 C5.4 E5.4 G5.4 | F5.6 E5.2 D5.8 | " +
            "E5.4 A5.4 G5.2 E5.2 C5.4 | D5.4 F5.4 A5.8 | G#5.4 B5.4 E5.4 D5.4 | B4.8 G#4.8",
            Lead.Flute, Bass: "0.....0.2.......", Arp: "0...1...2...1...",
            Kick: "x.........x.....", Snare: "........x.......", Hat: ".x.x.x.x.x.x.x.x", Echo: 0.45, ArpWave: Wave.Triangle),
        new("level_jungle", 132,
            new[] { "G", "G", "C", "D", "Em", "C", "D", "D", "G", "G", "C", "D", "C", "D", "G", "G" },
            "G5.2 r.2 D5.2 G5.2 B5.4 A5.2 G5.2 | A5.2 B5.2 A5.2 G5.2 D5.8 | E5.2 G5.2 C6.4 B5.2 A5.2 G5.2 E5.2 | F#5.4 A5.4 D6.8 | " +
            "B5.2 r.2 B5.2 C6.2 D6.4 B5.4 | C6.2 B5.2 A5.2 G5.2 E5.8 | F#5.2 G5.2 A5.2 B5.2 C6.4 A5.4 | D6.4 C6.2 B5.2 A5.8 | " +
            "G5.2 r.2 D5.2 G5.2 B5.4 A5.2 G5.2 | A5.2 B5.2 A5.2 G5.2 D5.8 | E5.2 G5.2 C6.4 B5.2 A5.2 G5.2 E5.2 | F#5.4 A5.4 D6.8 | " +
            "E6.4 D6.4 C6.4 B5.4 | A5.4 B5.4 C6.4 D6.4 | B5.2 D6.2 G6.4 F#6.2 E6.2 D6.4 | B5.4 G5.4 D5.8",
            Lead.Square, Bass: "0.0.2.0.0.0.2.3.", Arp: "..1...2...1...2.",
            Kick: "x.....x...x.....", Snare: "....x.......x...", Hat: "x.x.x.x.x.x.x.xx", Toms: "..x..x.....x..x.", Echo: 0.15),
        new("level_winter", 120,
            new[] { "Em", "C", "G", "D", "Em", "C", "Am", "B7", "Em", "C", "G", "D", "C", "D", "Em", "Em" },
            "E5.4 G5.4 B5.6 A5.2 | G5.4 E5.4 C5.8 | D5.4 G5.4 B5.4 D6.4 | C6.4 B5.2 A5.2 F#5.8 | " +
            "B5.2 A5.2 G5.4 E5.4 G5.4 | A5.2 G5.2 E5.4 C5.8 | C5.4 E5.4 A5.4 C6.4 | B5.8 D#5.8 | " +
            "E5.4 G5.4 B5.6 A5.2 | G5.4 E5.4 C5.8 | D5.4 G5.4 B5.4 D6.4 | C6.4 B5.2 A5.2 F#5.8 | " +
            "E5.4 G5.4 C6.4 E6.4 | D6.4 C6.4 A5.4 F#5.4 | G5.4 B5.4 E6.8 | D6.2 B5.2 G5.4 E5.8",
            Lead.Bell, Bass: "0...0.2.0...0.3.", Arp: "0123012301230123",
            Kick: "x.......x.x.....", Snare: "....x.......x...", Hat: "x.xxx.xxx.xxx.xx", Echo: 0.3, ArpWave: Wave.Sine),
        new("level_night", 112,
            new[] { "Dm", "Bb", "C", "A", "Dm", "Gm", "Bb", "A", "Dm", "Bb", "C", "A", "Gm", "A", "Dm", "Dm" },
            "D5.2 r.2 F5.2 A5.2 D6.4 C6.4 | Bb5.4 A5.4 F5.8 | G5.2 r.2 E5.2 G5.2 C6.4 Bb5.4 | A5.4 C#6.4 E6.4 A5.4 | " +
            "F5.4 E5.2 D5.2 A5.8 | Bb5.4 A5.2 G5.2 D5.8 | F5.2 G5.2 A5.2 Bb5.2 C6.4 D6.4 | E6.8 C#6.8 | " +
            "D5.2 r.2 F5.2 A5.2 D6.4 C6.4 | Bb5.4 A5.4 F5.8 | G5.2 r.2 E5.2 G5.2 C6.4 Bb5.4 | A5.4 C#6.4 E6.4 A5.4 | " +
            "D6.4 Bb5.4 G5.4 Bb5.4 | C#6.4 E6.4 A6.4 G6.4 | F6.4 E6.4 D6.4 A5.4 | D6.8 r.8",
            Lead.Pulse, Bass: "0..0..2.0..0..2.", Arp: "0.2.1.2.0.2.1.2.",
            Kick: "x.....x.x.......", Snare: "....x.......x...", Hat: ".x.x.x.x.x.x.x.x", Toms: "..............xx", Echo: 0.4, BassWave: Wave.Square, ArpWave: Wave.Triangle),
        // Each world's second level tune: another key, tempo and lead, so a level can sound unlike its neighbour.
        new("level_jungle_2", 138,
            new[] { "D", "A", "Bm", "G", "D", "A", "G", "A", "Bm", "G", "D", "A", "G", "A", "D", "D" },
            "F#5.2 A5.2 D6.2 A5.2 F#5.2 A5.2 B5.4 | A5.2 r.2 E5.2 A5.2 C#6.4 B5.4 | B5.2 D6.2 F#6.4 E6.2 D6.2 B5.4 | G5.4 B5.4 D6.6 r.2 | " +
            "F#5.2 A5.2 D6.2 A5.2 F#5.2 A5.2 D6.4 | E6.2 D6.2 C#6.2 B5.2 A5.8 | B5.2 G5.2 D5.2 G5.2 B5.4 D6.4 | C#6.4 E6.4 A5.8 | " +
            "D6.2 r.2 B5.2 D6.2 F#6.4 E6.4 | D6.2 B5.2 G5.4 B5.4 D6.4 | A5.2 F#5.2 D5.4 F#5.2 A5.2 D6.4 | C#6.2 B5.2 A5.2 G5.2 E5.8 | " +
            "G5.2 A5.2 B5.2 D6.2 G6.4 F#6.4 | E6.2 F#6.2 E6.2 C#6.2 A5.8 | D6.4 A5.4 F#5.4 A5.4 | D6.6 r.2 A5.2 B5.2 C#6.4",
            Lead.Flute, Bass: "0..0..1.0..0..2.", Arp: "0.1.2.1.0.1.2.3.",
            Kick: "x..x..x...x..x..", Snare: "....x.......x...", Hat: "x.xxx.xxx.xxx.xx", Toms: "...........x.x.x", Echo: 0.2, ArpWave: Wave.Square),
        new("level_winter_2", 108,
            new[] { "F#m", "D", "A", "E", "F#m", "D", "Bm", "C#7", "F#m", "D", "A", "E", "D", "E", "F#m", "F#m" },
            "C#5.6 F#5.2 A5.8 | A5.4 F#5.4 D5.8 | E5.4 A5.4 C#6.6 B5.2 | B5.8 G#5.8 | " +
            "A5.4 C#6.4 F#6.6 E6.2 | D6.4 C#6.4 A5.8 | B5.4 D6.4 F#6.4 D6.4 | C#6.8 G#5.8 | " +
            "F#5.2 G#5.2 A5.4 C#6.4 A5.4 | F#5.4 A5.4 D6.8 | C#6.4 B5.4 A5.4 E5.4 | G#5.4 B5.4 E6.8 | " +
            "F#6.6 E6.2 D6.4 A5.4 | E6.6 D6.2 B5.4 G#5.4 | A5.8 C#6.8 | F#5.12 r.4",
            Lead.Flute, Bass: "0.......0...2...", Arp: "0.2.1.3.0.2.1.3.",
            Kick: "x.......x.......", Snare: "........x.......", Hat: "x...x...x...x...", Echo: 0.4, ArpWave: Wave.Sine),
        new("level_night_2", 126,
            new[] { "Cm", "Ab", "Bb", "G7", "Cm", "Fm", "Ab", "G", "Cm", "Ab", "Bb", "G7", "Fm", "G", "Cm", "Cm" },
            "C5.2 C5.2 Eb5.2 G5.2 C6.4 Bb5.2 G5.2 | Ab5.2 G5.2 Eb5.2 C5.2 Ab4.8 | Bb4.2 D5.2 F5.2 Bb5.2 D6.4 C6.2 Bb5.2 | B5.4 D6.4 G5.8 | " +
            "G5.2 r.2 G5.2 Ab5.2 G5.2 F5.2 Eb5.4 | F5.2 Ab5.2 C6.4 Ab5.4 F5.4 | Eb6.4 C6.4 Ab5.4 Eb5.4 | D5.2 G5.2 B5.2 D6.2 G6.8 | " +
            "G6.2 r.2 Eb6.2 C6.2 G5.4 Eb6.4 | C6.2 r.2 Ab5.2 Eb5.2 C5.4 Ab5.4 | D6.2 r.2 Bb5.2 F5.2 D5.4 F5.4 | G5.2 B5.2 D6.2 F6.2 D6.4 B5.4 | " +
            "C6.4 Ab5.4 F5.4 Ab5.4 | B5.4 D6.4 G6.4 F6.4 | Eb6.4 D6.4 C6.4 G5.4 | C6.8 r.4 G4.4",
            Lead.Square, Bass: "0.0.0.0.2.0.3.0.", Arp: "..0...1...2...1.",
            Kick: "x...x...x...x...", Snare: "....x.......x..x", Hat: "..x...x...x...x.", Echo: 0.25, BassWave: Wave.Square, ArpWave: Wave.Triangle),
    };

    /// <summary>
    /// In table order; these are also the names that Seconds accepts.
    /// </summary>
    public static IEnumerable<string> Names => Tracks.Select(t => t.Name);

    /// <summary>
    /// Gives the root, third, fifth and a top note, so a pattern's digit is the index. The top note
    /// is the octave, or the minor seventh in a chord ending in 7.
    /// </summary>
    static double[] ChordTones(string chord, int octave)
    {
        // Root with optional #/b, then quality: "", "m", "7".
        int len = chord.Length > 1 && (chord[1] == '#' || chord[1] == 'b') ? 2 : 1;
        // Splits "Bb" into root Bb with no quality, "Bm" into B and m, and "C#7" into C# and 7.
        // The octave is appended to the root for the note lookup.
        string root = chord[..len], q = chord[len..];
        double r = Synth.Note(root + octave);
        // Equal temperament: twelve semitones double the frequency, so seven give a factor of
        // about 1.498, the fifth.
        double Semi(int s) => r * Math.Pow(2, s / 12.0);
        // A quality starting with m makes the third minor and anything else leaves it major. The
        // first letter decides, so "maj7" would come out minor too.
        int third = q.StartsWith('m') ? 3 : 4;
        return new[] { r, Semi(third), Semi(7), q.EndsWith('7') ? Semi(10) : Semi(12) };
    }

    public static float[] Render(Track t)
    {
        // Seconds per sixteenth, with four to the beat: 120 beats per minute gives 0.125, so a bar
        // lasts 2 seconds.
        double step = 60.0 / t.Bpm / 4;
        int bars = t.Chords.Length;
        var s = new Synth(Rate, bars * 16 * step, wrap: true);
        // Makes the noise repeat exactly from run to run. Tracks whose names are equally long
        // share a seed, which does no harm because their patterns and tempo differ. The lead synth
        // plays no noise, so it isn't seeded.
        s.Reseed((uint)t.Name.Length * 7919u);
        // The melody gets a buffer of its own so that the echo can be applied to it without
        // smearing the bass and drums.
        var lead = new Synth(Rate, bars * 16 * step, wrap: true);

        // Melody.
        double pos = 0;
        // pos runs straight on through the melody and the bar signs are skipped, being there just
        // for the reader. Nothing checks that a bar adds up to 16, so one wrong length shifts each
        // later note against the chords.
        foreach (string tok in t.Melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "|") continue;
            var parts = tok.Split('.');
            // A rest needs its length as well; a token without a dot throws here.
            int len = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            double dur = len * step;
            if (parts[0] != "r")
            {
                double f = Synth.Note(parts[0]);
                switch (t.Lead)
                {
                    // Sounding for 0.9 of the written length leaves a small gap, so repeated notes
                    // stay separate.
                    case Lead.Square: lead.Tone(pos, dur * 0.9, Wave.Square, f, f, 0.2, duty: 0.5, vibrato: 0.008, decay: 0.25, sustain: 0.6, release: 0.05); break;
                    case Lead.Pulse: lead.Tone(pos, dur * 0.9, Wave.Square, f, f, 0.2, duty: 0.25, vibrato: 0.01, decay: 0.3, sustain: 0.55, release: 0.08); break;
                    case Lead.Bell:
                        // A quick attack and a low sustain make the sine sound struck. The second
                        // voice, an octave higher, dies away sooner, as the overtones of a bell
                        // do.
                        lead.Tone(pos, dur, Wave.Sine, f, f, 0.32, attack: 0.002, decay: 0.35, sustain: 0.15, release: 0.3);
                        lead.Tone(pos, dur * 0.5, Wave.Sine, f * 2, f * 2, 0.1, attack: 0.002, decay: 0.12, sustain: 0.0, release: 0.1);
                        break;
                    case Lead.Flute:
                        // The slower attack and gentle vibrato suggest breath; the quiet sine an
                        // octave up adds a little brightness.
                        lead.Tone(pos, dur * 0.92, Wave.Triangle, f, f, 0.35, attack: 0.03, vibrato: 0.012, vibRate: 5, release: 0.08);
                        lead.Tone(pos, dur * 0.92, Wave.Sine, f * 2, f * 2, 0.06, attack: 0.03, release: 0.08);
                        break;
                }
            }
            // Outside the test for rests, because a rest takes up time too.
            pos += dur;
        }
        // The delay is three sixteenths, about 0.34 seconds at 132 beats per minute, so the
        // repeats fall between the beats and keep time at any tempo. It must run before the mix
        // below.
        if (t.Echo > 0) lead.Echo(step * 3, t.Echo, 0.6);
        // Both synths were built with the same rate and length, so the buffers match sample for
        // sample.
        for (int i = 0; i < s.Buffer.Length; i++) s.Buffer[i] += lead.Buffer[i];

        for (int bar = 0; bar < bars; bar++)
        {
            double b0 = bar * 16 * step;
            // The same chord serves both parts two octaves apart, which keeps the bass clear of
            // the arpeggio.
            var bass = ChordTones(t.Chords[bar], 2);
            var arp = ChordTones(t.Chords[bar], 4);
            for (int k = 0; k < 16; k++)
            {
                double at = b0 + k * step;
                char c = t.Bass[k];
                if (c is >= '0' and <= '3')
                {
                    // Counts the dots after a digit to find how long it is held, stopping at the
                    // end of the bar. In "0...2...0...2.3." the first note holds 4 steps and the
                    // last two hold 2 each.
                    int hold = 1; while (k + hold < 16 && t.Bass[k + hold] == '.') hold++;
                    double f = bass[c - '0'];
                    // A hold beyond 4 steps is cut to 4, so in "0.......2......." each note sounds
                    // for 3.4 steps and then rests. The square wave is played at a lower level
                    // because it is far louder to the ear than a triangle of equal height.
                    s.Tone(at, Math.Min(hold, 4) * step * 0.85, t.BassWave, f, f, t.BassWave == Wave.Square ? 0.12 : 0.38, duty: 0.5, release: 0.04, decay: 0.2, sustain: 0.7);
                }
                char a = t.Arp[k];
                if (a is >= '0' and <= '3')
                {
                    double f = arp[a - '0'];
                    // Plucked notes shorter than a step, so neighbours stay apart. The sine gets
                    // twice the level of the other waves, since it has no overtones to carry it.
                    s.Tone(at, step * 0.8, t.ArpWave, f, f, t.ArpWave == Wave.Sine ? 0.12 : 0.06, duty: 0.125, decay: 0.06, sustain: 0.2, release: 0.05);
                }
                // A sine falling quickly from 130 to 42 Hz is heard as a thump.
                if (t.Kick[k] == 'x') { s.Tone(at, 0.09, Wave.Sine, 130, 42, 0.6, attack: 0.001, release: 0.05); }
                // Noise gives the rattle and the short triangle beneath it the drum's body.
                if (t.Snare[k] == 'x') { s.Tone(at, 0.08, Wave.Noise, 5000, 2500, 0.22, attack: 0.001, decay: 0.04, sustain: 0.2, release: 0.06); s.Tone(at, 0.05, Wave.Triangle, 220, 160, 0.2, release: 0.03); }
                // Hits on the beat, where k is 0, 4, 8 or 12, are louder, which gives the pattern
                // its pulse.
                if (t.Hat[k] == 'x') s.Tone(at, 0.02, Wave.Noise, 16000, 16000, k % 4 == 0 ? 0.08 : 0.05, attack: 0.001, release: 0.02);
                // The step chooses between two drums: multiples of three get the higher one. In
                // map_jungle the hits at 3 and 6 are high and those at 11 and 13 low. The length
                // test comes first because Toms is empty by default.
                if (t.Toms.Length == 16 && t.Toms[k] == 'x') s.Tone(at, 0.1, Wave.Sine, k % 3 == 0 ? 260 : 200, k % 3 == 0 ? 180 : 140, 0.3, attack: 0.002, release: 0.06);
            }
        }
        // Applied once to the full mix, so the balance between the parts is kept.
        return s.Master(0.8);
    }

    public static void Build(AssetSet set)
    {
        foreach (var t in Tracks) set.Bytes($"music/{t.Name}.wav", Wav.Encode(Render(t), Rate));
    }

    /// <summary>
    /// The name must match a track exactly; an unknown one throws. For menu this is 8 bars of 16
    /// steps at 92 beats per minute, about 20.87 seconds.
    /// </summary>
    public static double Seconds(string name)
    {
        var t = Tracks.First(x => x.Name == name);
        return t.Chords.Length * 16 * (60.0 / t.Bpm / 4);
    }
}
