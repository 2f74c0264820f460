namespace Hopscape.SoundCheck;

/// <summary>
/// A recording of the sink, as 16-bit PCM WAV. The recorder is stopped by a signal, so the sizes in the header
/// may be wrong or zero: the data chunk is read to the end of the file.
/// </summary>
public sealed class Recording
{
    public Recording(float[][] channels, int sampleRate)
    {
        Channels = channels;
        SampleRate = sampleRate;
        Length = channels.Length == 0 ? 0 : channels[0].Length;
        Mono = new float[Length];
        for (int i = 0; i < Length; i++)
        {
            float s = 0f;
            foreach (var c in channels) s += c[i];
            Mono[i] = s / channels.Length;
        }
    }

    public float[][] Channels { get; }
    public float[] Mono { get; }
    public int SampleRate { get; }
    public int Length { get; }
    public double Seconds => (double)Length / SampleRate;

    public static Recording Load(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A')
            throw new InvalidDataException($"{path}: not a WAV file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: wants 16-bit PCM, has {bits}-bit, {channels} channels");
                int start = pos + 8;
                int frames = (b.Length - start) / (2 * channels);
                var ch = new float[channels][];
                for (int c = 0; c < channels; c++) ch[c] = new float[frames];
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < channels; c++)
                        ch[c][i] = BitConverter.ToInt16(b, start + 2 * (i * channels + c)) / 32768f;
                return new Recording(ch, rate);
            }
            if (size < 0) break;
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    public int Index(double seconds) => Math.Clamp((int)Math.Round(seconds * SampleRate), 0, Length);

    /// <summary>Root mean square of the mono mix between two times (0 for an empty span).</summary>
    public double Rms(double from, double to)
    {
        int a = Index(from), z = Index(to);
        if (z <= a) return 0;
        double sum = 0;
        for (int i = a; i < z; i++) sum += Mono[i] * Mono[i];
        return Math.Sqrt(sum / (z - a));
    }

    /// <summary>The first time in [from, to) where the sound rises out of what came before: the power of a 2 ms
    /// window is over <paramref name="factor"/> times that of the 5–30 ms before it, and over a floor. Null when
    /// nothing rises.</summary>
    public double? Onset(double from, double to, double factor = 4, double floorRms = 0.02)
    {
        int win = SampleRate / 500, hop = SampleRate / 1000;
        int a = Math.Max(Index(from), SampleRate * 30 / 1000), z = Math.Min(Index(to), Length - win);
        double floor = floorRms * floorRms;
        for (int i = a; i < z; i += hop)
        {
            double p = Power(i, win);
            if (p < floor) continue;
            double before = Power(i - SampleRate * 30 / 1000, SampleRate * 25 / 1000);
            if (p > factor * before) return (double)i / SampleRate;
        }
        return null;
    }

    /// <summary>Where the start of a known clip (same sample rate) sits in the recording between two times: the lag
    /// of greatest normalised correlation over its first <paramref name="span"/> seconds, and that correlation
    /// (1 for an exact copy at any volume). The music under it lowers the figure but rarely moves the peak.</summary>
    public (double At, double Match) Locate(float[] clip, double from, double to, double span = 0.05)
    {
        int n = Math.Min(clip.Length, (int)(span * SampleRate));
        double clipEnergy = 0;
        for (int k = 0; k < n; k++) clipEnergy += clip[k] * clip[k];
        int a = Index(from), z = Math.Min(Index(to), Length - n);
        double best = -1;
        int bestAt = a;
        for (int i = a; i < z; i++)
        {
            double dot = 0, energy = 0;
            for (int k = 0; k < n; k++)
            {
                float x = Mono[i + k];
                dot += x * clip[k];
                energy += x * x;
            }
            double c = energy > 0 && clipEnergy > 0 ? dot / Math.Sqrt(energy * clipEnergy) : 0;
            if (c > best) { best = c; bestAt = i; }
        }
        return ((double)bestAt / SampleRate, best);
    }

    /// <summary>The first time at or after <paramref name="from"/> that the mono mix is audible (a 5 ms window over
    /// <paramref name="rms"/>).</summary>
    public double? FirstAudible(double from, double rms = 0.01)
    {
        int win = SampleRate / 200;
        for (int i = Index(from); i + win <= Length; i += win / 5)
            if (Power(i, win) > rms * rms) return (double)i / SampleRate;
        return null;
    }

    private double Power(int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += Mono[i] * Mono[i];
        return sum / count;
    }

    /// <summary>The longest run of silence (every channel within <paramref name="threshold"/> of zero) between
    /// two times, in seconds, and where it starts.</summary>
    public (double Seconds, double At) LongestSilence(double from, double to, float threshold = 1.5f / 32768f)
    {
        int a = Index(from), z = Index(to), best = 0, bestAt = a, run = 0;
        for (int i = a; i < z; i++)
        {
            bool quiet = true;
            foreach (var c in Channels) if (MathF.Abs(c[i]) > threshold) { quiet = false; break; }
            if (quiet) { run++; if (run > best) { best = run; bestAt = i - run + 1; } }
            else run = 0;
        }
        return ((double)best / SampleRate, (double)bestAt / SampleRate);
    }

    /// <summary>The largest jump between neighbouring samples of any channel between two times, and where.</summary>
    public (double Jump, double At) LargestStep(double from, double to)
    {
        int a = Math.Max(1, Index(from)), z = Index(to), at = a;
        float best = 0f;
        foreach (var c in Channels)
            for (int i = a; i < z; i++)
            {
                float d = MathF.Abs(c[i] - c[i - 1]);
                if (d > best) { best = d; at = i; }
            }
        return (best, (double)at / SampleRate);
    }
}
