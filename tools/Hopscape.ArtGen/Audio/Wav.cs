/*
 * Synthesises sound into a float buffer and packs such samples into WAV bytes. Tone mixes each
 * voice additively into Synth.Buffer through Add, so voices overlap freely. Echo then reworks
 * whatever the buffer holds at that moment, so tones added afterwards stay dry. Master comes last:
 * it returns a scaled copy, leaving Buffer as it was, and that copy is in the form Wav.Encode
 * takes. Noise state lives in the Synth and carries over between voices, so the order of noise
 * tones affects the result.
 */
namespace Hopscape.ArtGen.Audio;

public static class Wav
{
    /// <summary>PCM 16-bit mono; samples are clipped to [-1, 1].</summary>
    public static byte[] Encode(float[] samples, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: the header is 44 bytes, hence 36 plus
        // the data. The u8 literals go out as raw bytes, without the length prefix BinaryWriter
        // gives strings.
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        foreach (float s in samples)
        {
            float c = Math.Clamp(s, -1f, 1f);
            // Scaling by 32767 keeps both ends inside a short: 1 becomes 32767 and -1 becomes
            // -32767.
            w.Write((short)Math.Round(c * 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }
}

public enum Wave { Square, Triangle, Sine, Saw, Noise }

/// <summary>
/// A tiny synthesiser: oscillators with pitch slides, duty cycle, vibrato and an attack/decay envelope,
/// written into a float buffer. Deterministic: the noise comes from a seeded generator.
/// </summary>
public sealed class Synth
{
    public readonly int Rate;
    public float[] Buffer;
    public bool Wrap;
    uint _noise = 0x12345678;

    public Synth(int rate, double seconds, bool wrap = false)
    {
        Rate = rate;
        Buffer = new float[(int)Math.Round(rate * seconds)];
        Wrap = wrap;
    }

    /// <summary>
    /// Zero is replaced because xorshift can never leave a zero state, which would make the noise a
    /// constant.
    /// </summary>
    public void Reseed(uint seed) => _noise = seed == 0 ? 1 : seed;

    float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        // Maps the low 16 bits to [-1, 1): 0 gives -1 and 32768 gives 0.
        return (_noise & 0xFFFF) / 32768f - 1f;
    }

    /// <summary>One voice: frequency slides exponentially from f0 to f1 over the duration.</summary>
    public void Tone(double start, double dur, Wave wave, double f0, double f1, double vol,
        double attack = 0.005, double release = 0.05, double duty = 0.5, double vibrato = 0, double vibRate = 6,
        double sustain = 1.0, double decay = 0, double lowpass = 0)
    {
        // The release is added after dur, so a 0.1 s tone with a 0.05 s release fills 0.15 s.
        int s0 = (int)(start * Rate), n = (int)((dur + release) * Rate);
        double phase = 0;
        float held = 0; int holdCount = 0;
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double u = Math.Min(t / Math.Max(dur, 1e-6), 1.0);
            // Equal times give equal ratios: 440 to 880 passes about 622 halfway. Both frequencies
            // must be positive. Since u stops at 1, the release stays at f1.
            double f = f0 * Math.Pow(f1 / f0, u);
            // Vibrato is a fraction of the frequency (0.01 is ±1%) and fades in over the first
            // quarter second.
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * vibRate * t) * Math.Min(1, t * 4);
            // Phase is accumulated rather than computed from t * f, so the waveform stays
            // continuous while f changes.
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double v = wave switch
            {
                Wave.Square => phase < duty ? 1 : -1,
                Wave.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Saw => 2 * phase - 1,
                _ => 0,
            };
            if (wave == Wave.Noise)
            {
                // Sample-and-hold noise: f sets how often a new value is drawn, which pitches the noise.
                int period = Math.Max(1, (int)(Rate / Math.Max(f, 1)));
                if (holdCount-- <= 0) { held = NextNoise(); holdCount = period; }
                v = held;
            }
            // One-pole smoothing: 1 passes the signal unchanged, smaller values dull it more, and
            // 0 turns the filter off.
            if (lowpass > 0) { lp += (v - lp) * lowpass; v = lp; }
            double env;
            // With attack 0 this branch is never taken, so there is no division by zero.
            if (t < attack) env = t / attack;
            else if (t < dur) env = decay > 0 ? sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay) : 1;
            else
            {
                // The release starts from the level the decay has reached at dur, so the envelope
                // does not jump there.
                double atEnd = decay > 0 ? sustain + (1 - sustain) * Math.Exp(-(dur - attack) / decay) : 1;
                env = atEnd * Math.Max(0, 1 - (t - dur) / Math.Max(release, 1e-6));
            }
            Add(s0 + i, (float)(v * env * vol));
        }
    }

    void Add(int idx, float v)
    {
        // On a looping buffer a tail that runs past the end is mixed in at the start. A negative
        // index stays negative here and is dropped by the next check.
        if (Wrap) idx %= Buffer.Length;
        if (idx >= 0 && idx < Buffer.Length) Buffer[idx] += v;
    }

    /// <summary>Feedback echo; on a looping buffer it runs until it settles so the seam stays clean.</summary>
    public void Echo(double delaySec, double feedback, double mix)
    {
        int d = (int)(delaySec * Rate), n = Buffer.Length;
        var dry = (float[])Buffer.Clone();
        var line = new float[n];
        // On a loop, the start of the buffer needs echoes from its end, which the first pass still
        // reads as zero. Each further pass feeds the previous pass's tail back in. The delay must
        // not exceed the buffer length here, or j + n turns negative.
        int passes = Wrap ? 4 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float back = j >= 0 ? line[j] : Wrap ? line[j + n] : 0;
                line[i] = dry[i] + back * (float)feedback;
            }
        for (int i = 0; i < n; i++) Buffer[i] = dry[i] + (line[i] - dry[i]) * (float)mix;
    }

    /// <summary>Scales to the given peak and softly rounds off anything above it.</summary>
    public float[] Master(double peak = 0.85)
    {
        // The small floor keeps a silent buffer from dividing by zero.
        float max = 1e-6f;
        foreach (float s in Buffer) max = Math.Max(max, Math.Abs(s));
        var o = new float[Buffer.Length];
        // The loudest sample lands exactly on peak, and quieter ones are lifted: half of the
        // maximum gives about 0.55 at peak 0.85, not 0.425.
        for (int i = 0; i < o.Length; i++) o[i] = (float)(Math.Tanh(Buffer[i] / max * 1.2) / Math.Tanh(1.2) * peak);
        return o;
    }

    public static double Note(string name)
    {
        // "C4", "F#3", "Bb5": equal temperament from A4 = 440 Hz.
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 };
        // The table is indexed from A but counts semitones from C, because octave numbers change
        // at C. "C4" gives 60 and about 261.6 Hz; "Bb5" gives 11 - 1 + 72 = 82. The letter must be
        // a capital A to G.
        int s = semis[name[0] - 'A'];
        int i = 1;
        if (i < name.Length && name[i] == '#') { s++; i++; }
        else if (i < name.Length && name[i] == 'b') { s--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + s;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
