namespace Whisker.Dev.Sounds;

/// <summary>
/// A rendered sound: float samples in [-1, 1] at <see cref="Signal.Rate"/> Hz, mono when
/// <see cref="Right"/> is null, and whether the game plays it as a loop.
/// </summary>
public sealed record Rendered(float[] Left, float[]? Right, bool Loops)
{
    public int Channels => Right is null ? 1 : 2;
    public int Frames => Left.Length;
    public double Seconds => (double)Left.Length / Signal.Rate;

    /// <summary>Each channel in turn (one or two arrays of the same length).</summary>
    public IEnumerable<float[]> EachChannel()
    {
        yield return Left;
        if (Right is not null) yield return Right;
    }
}

/// <summary>
/// The basics every recipe uses: sample counts, buffers, mixing, levels and the edges of a clip.
/// Buffers are plain float arrays; functions either fill a new one or change one in place (named so).
/// </summary>
public static class Signal
{
    /// <summary>Samples per second of everything we render.</summary>
    public const int Rate = 44100;

    /// <summary>Seconds → whole samples (rounded).</summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A silent buffer of the given length in seconds.</summary>
    public static float[] Silence(double seconds) => new float[Samples(seconds)];

    /// <summary>Decibels (relative to full scale) → linear gain. −6 dB ≈ 0.5.</summary>
    public static double Gain(double db) => Math.Pow(10, db / 20);

    /// <summary>Linear amplitude → dBFS; silence reads as −200 dB rather than −∞.</summary>
    public static double Db(double linear) => linear <= 1e-10 ? -200 : 20 * Math.Log10(linear);

    /// <summary>Adds <paramref name="src"/>·gain into <paramref name="dst"/>, starting at a time in seconds. Whatever runs past the end is dropped.</summary>
    public static void MixInto(float[] dst, float[] src, double atSeconds = 0, double gain = 1)
    {
        int start = Samples(atSeconds);
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += (float)(src[i] * gain);
        }
    }

    /// <summary>A new buffer, as long as the longest part, holding the sum of the parts.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var outBuf = new float[parts.Max(p => p.Length)];
        foreach (var p in parts) MixInto(outBuf, p);
        return outBuf;
    }

    /// <summary>Multiplies in place by a constant gain.</summary>
    public static float[] Scale(float[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * gain);
        return x;
    }

    /// <summary>Multiplies in place by a function of time in seconds (an envelope, a tremolo).</summary>
    public static float[] Shape(float[] x, Func<double, double> gainAt)
    {
        for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * gainAt((double)i / Rate));
        return x;
    }

    /// <summary>Largest absolute sample.</summary>
    public static double Peak(float[] x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Root mean square over the whole buffer.</summary>
    public static double Rms(float[] x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// The RMS of the loudest window (50 ms by default): what the ear calls "how loud" for a short
    /// effect, independent of how much quiet tail follows it. We match effects on this.
    /// </summary>
    public static double LoudRms(float[] x, double windowSeconds = 0.05)
    {
        int w = Math.Max(1, Math.Min(x.Length, Samples(windowSeconds)));
        double s = 0, best = 0;
        for (int i = 0; i < x.Length; i++)
        {
            s += (double)x[i] * x[i];
            if (i >= w) s -= (double)x[i - w] * x[i - w];
            if (i >= w - 1) best = Math.Max(best, s);
        }
        return Math.Sqrt(Math.Max(0, best) / w);
    }

    /// <summary>
    /// Scales every channel together so the loudest 50 ms window sits at <paramref name="loudDb"/>,
    /// then lowers it further if needed so the peak stays at or under <paramref name="maxPeakDb"/>.
    /// </summary>
    public static void LevelTo(IReadOnlyList<float[]> channels, double loudDb, double maxPeakDb = -3.5)
    {
        double loud = channels.Max(c => LoudRms(c));
        double peak = channels.Max(Peak);
        if (loud <= 0 || peak <= 0) return;
        double g = Math.Min(Gain(loudDb) / loud, Gain(maxPeakDb) / peak);
        foreach (var c in channels) Scale(c, g);
    }

    /// <summary>Scales every channel together so the highest peak is exactly <paramref name="peakDb"/> dBFS.</summary>
    public static void NormalizePeak(IReadOnlyList<float[]> channels, double peakDb)
    {
        double peak = channels.Max(Peak);
        if (peak <= 0) return;
        foreach (var c in channels) Scale(c, Gain(peakDb) / peak);
    }

    /// <summary>
    /// Short raised-cosine fades at both ends, in place, so a one-shot starts and ends at zero:
    /// a sample that jumps from silence to a value is heard as a click. 2 ms in and 8 ms out by default.
    /// </summary>
    public static float[] FadeEdges(float[] x, double inSeconds = 0.002, double outSeconds = 0.008)
    {
        int a = Math.Min(x.Length, Samples(inSeconds));
        int b = Math.Min(x.Length, Samples(outSeconds));
        for (int i = 0; i < a; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
        return x;
    }

    /// <summary>
    /// Gentle soft clip (tanh) that leaves small signals alone: for taming one stray peak without
    /// turning the whole sound down. <paramref name="ceiling"/> is the linear level it approaches.
    /// </summary>
    public static float[] SoftClip(float[] x, double ceiling)
    {
        for (int i = 0; i < x.Length; i++) x[i] = (float)(ceiling * Math.Tanh(x[i] / ceiling));
        return x;
    }

    /// <summary>Places a mono buffer in stereo: pan −1 is left, +1 right, equal power (centre ≈ −3 dB each side).</summary>
    public static (float[] L, float[] R) Pan(float[] mono, double pan)
    {
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        var l = new float[mono.Length];
        var r = new float[mono.Length];
        for (int i = 0; i < mono.Length; i++) { l[i] = (float)(mono[i] * Math.Cos(a)); r[i] = (float)(mono[i] * Math.Sin(a)); }
        return (l, r);
    }
}

/// <summary>
/// Seamless loops. A loop is heard as its last sample followed by its first, so both the waveform and
/// the state of every filter must carry across that join.
/// </summary>
public static class Loop
{
    /// <summary>
    /// Takes a buffer rendered <paramref name="fadeSeconds"/> longer than the loop and crossfades that
    /// extra tail into the head: the result has length (x.Length − fade), and its last sample runs on
    /// into its first exactly as the original did at that point. Equal-power curves, because the two
    /// overlapping pieces of a noisy texture are uncorrelated (equal-gain would dip by 3 dB mid-fade).
    /// </summary>
    public static float[] CrossfadeTail(float[] x, double fadeSeconds)
    {
        int f = Signal.Samples(fadeSeconds);
        int n = x.Length - f;
        if (f <= 0 || n < f) throw new ArgumentException("the buffer must be at least twice the fade long");
        var y = new float[n];
        Array.Copy(x, y, n);
        for (int i = 0; i < f; i++)
        {
            double t = (i + 0.5) / f; // 0..1 across the fade
            double fadeIn = Math.Sin(t * Math.PI / 2), fadeOut = Math.Cos(t * Math.PI / 2);
            y[i] = (float)(x[i] * fadeIn + x[n + i] * fadeOut);
        }
        return y;
    }

    /// <summary>
    /// Folds whatever rings past <paramref name="loopSamples"/> back onto the head (adding it there), as it
    /// would sound when the loop plays again: for notes and reverb tails of a composed loop.
    /// </summary>
    public static float[] WrapTail(float[] x, int loopSamples)
    {
        var y = new float[loopSamples];
        for (int i = 0; i < x.Length; i++) y[i % loopSamples] += x[i];
        return y;
    }

    /// <summary>
    /// Runs a stateful process (a filter, a reverb) over a periodic buffer as if it had been playing
    /// forever: it is applied to two copies end to end and the second copy is kept, so the filter's
    /// memory at the head is that of the loop's own tail. Good when the process forgets within one loop.
    /// </summary>
    public static float[] Circular(float[] x, Func<float[], float[]> process)
    {
        var twice = new float[x.Length * 2];
        Array.Copy(x, 0, twice, 0, x.Length);
        Array.Copy(x, 0, twice, x.Length, x.Length);
        var y = process(twice);
        var outBuf = new float[x.Length];
        Array.Copy(y, x.Length, outBuf, 0, x.Length);
        return outBuf;
    }
}

/// <summary>
/// Small deterministic random source (SplitMix64), so every id renders the same file every time on
/// every machine. Never use System.Random or string.GetHashCode for sound: neither is stable.
/// </summary>
public sealed class Rng
{
    ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A seed from a sound id (FNV-1a over its UTF-16 code units).</summary>
    public static Rng For(string id)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in id) { h ^= c; h *= 1099511628211UL; }
        return new Rng(h);
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [−1, 1): white noise.</summary>
    public double Bipolar() => 2 * Next() - 1;

    /// <summary>A new independent source, for one layer of a sound, so adding a layer does not change the others.</summary>
    public Rng Fork() => new(NextULong());
}
