/*
 * Feeds the sound check synthetic signals and hand-written files whose right answers can be
 * calculated. The first two tests build Recording objects from sample arrays and look for planted
 * faults and a planted effect, each with an undisturbed signal as the counter-check. The last
 * writes a WAV and a log to a temporary directory and reads them back through the loaders.
 */
using Hopscape.SoundCheck;

namespace Hopscape.Tools.Tests;

/// <summary>The sound check's measurements on signals whose answers are known.</summary>
public class SoundCheckTests
{
    private const int Rate = 44100;

    /// <summary>
    /// A 220 Hz sine shifted up by 0.05. At level 0.3 it moves less than 0.01 between samples, well
    /// under the 0.05 allowed for a clean recording.
    /// </summary>
    private static float[] Tune(double seconds, float level = 0.3f) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => level * MathF.Sin(i * 2 * MathF.PI * 220f / Rate) + 0.05f).ToArray();

    [Fact]
    public void Dropouts_and_clicks_are_found_where_they_are_and_nowhere_else()
    {
        var left = Tune(1.0);
        var right = Tune(1.0);
        for (int i = Rate / 2; i < Rate / 2 + Rate * 12 / 1000; i++) left[i] = right[i] = 0f; // 12 ms dropout at 0.5 s
        // 0.75 s is 165 whole cycles, so the sample before is about 0.04 and the step about 0.91.
        // Only the left channel jumps: averaged with the right, the step would be near 0.45 and
        // miss the 0.5 bound.
        left[Rate * 3 / 4] = 0.95f; // one sample jumps most of the way across the scale at 0.75 s
        var rec = new Recording(new[] { left, right }, Rate);

        var (gap, at) = rec.LongestSilence(0, 1);
        Assert.Equal(0.012, gap, 3);
        Assert.Equal(0.5, at, 3);
        var (step, stepAt) = rec.LargestStep(0, 1);
        Assert.True(step > 0.5, $"step {step}");
        Assert.Equal(0.75, stepAt, 3);

        var clean = new Recording(new[] { Tune(1.0), Tune(1.0) }, Rate);
        Assert.True(clean.LongestSilence(0, 1).Seconds < 0.001);
        Assert.True(clean.LargestStep(0, 1).Jump < 0.05);
    }

    [Fact]
    public void A_known_effect_is_located_to_the_sample_under_music_and_not_found_where_it_is_absent()
    {
        var rng = new Random(7);
        // A fifth of a second of square wave, flipping sign after 40 samples and fading evenly
        // from 0.8 towards zero.
        var effect = Enumerable.Range(0, Rate / 5).Select(i => (i / 40 % 2 == 0 ? 0.8f : -0.8f) * (1f - i / (Rate / 5f))).ToArray();
        var music = Tune(2.0, 0.15f);
        int at = Rate * 13 / 10; // 1.3 s
        var mixed = (float[])music.Clone();
        // Mixed in at half strength with noise of up to 0.01 either way, so the match must survive
        // a change of level and an inexact copy.
        for (int i = 0; i < effect.Length; i++) mixed[at + i] += 0.5f * effect[i] + (float)(rng.NextDouble() - 0.5) * 0.02f;

        var (found, match) = new Recording(new[] { mixed }, Rate).Locate(effect, 1.2, 1.5);
        Assert.Equal((double)at / Rate, found, 4);
        Assert.True(match > 0.8, $"correlation {match}");

        var (_, none) = new Recording(new[] { music }, Rate).Locate(effect, 1.2, 1.5);
        Assert.True(none < 0.5, $"correlation {none} with nothing there");
    }

    [Fact]
    public void A_recording_stopped_by_a_signal_is_read_to_its_end_and_a_broken_log_line_is_named()
    {
        string dir = Directory.CreateTempSubdirectory("soundcheck").FullName;
        try
        {
            string wav = Path.Combine(dir, "cut.wav");
            using (var w = new BinaryWriter(File.Create(wav)))
            {
                // the recorder never came back to write the sizes
                w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4);
                w.Write((short)4); w.Write((short)16);
                w.Write("data"u8); w.Write(0);
                // 441 stereo frames, 10 ms. 16384 of 32768 reads back as 0.5, and the opposite
                // right channel brings the mono mix to 0. As the data size above says 0, the
                // length can only come from the end of the file.
                for (int i = 0; i < 441; i++) { w.Write((short)16384); w.Write((short)-16384); }
            }
            var rec = Recording.Load(wav);
            Assert.Equal(441, rec.Length);
            Assert.Equal(0.5f, rec.Channels[0][100]);
            Assert.Equal(0f, rec.Mono[100]);

            string log = Path.Combine(dir, "sound.log");
            File.WriteAllLines(log, new[] { "1798149250.162 0 start", "1798149250.684 12 play 1 menu Music 0.7 loop", "garbage here" });
            var ex = Assert.Throws<InvalidDataException>(() => SoundLogFile.Read(log));
            // Log lines count from 1, so the third entry is reported as 3.
            Assert.Contains("sound.log:3", ex.Message);
            File.WriteAllLines(log, new[] { "1798149250.684 12 play 1 menu Music 0.7 loop" });
            var e = Assert.Single(SoundLogFile.Read(log));
            Assert.Equal(("menu", "Music", 1, 12L), (e.Clip, e.Bus, e.Voice, e.Frame));
        }
        finally { Directory.Delete(dir, true); }
    }
}
