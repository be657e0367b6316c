namespace Whisker.Dev.Sounds;

/// <summary>
/// Envelopes: gain as a function of time in seconds since the sound began. Use them with
/// <see cref="Signal.Shape"/> or inside a voice. Every one starts from 0 so nothing clicks on.
/// </summary>
public static class Envelope
{
    /// <summary>
    /// Exponential decay after a short linear attack: what a struck body does. <paramref name="tau"/>
    /// is the time constant in seconds (the level falls to 1/e ≈ −8.7 dB each tau; −60 dB after 6.9·tau).
    /// </summary>
    public static Func<double, double> Struck(double attack, double tau) => t =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>
    /// Attack, decay to a sustain level, hold, release, all in seconds; linear segments with an
    /// exponential-feeling decay (raised to a power). Total length = attack + decay + hold + release.
    /// </summary>
    public static Func<double, double> Adsr(double attack, double decay, double sustain, double hold, double release) => t =>
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1 - (1 - sustain) * (1 - Math.Pow(1 - t / decay, 2));
        t -= decay;
        if (t < hold) return sustain;
        t -= hold;
        if (t < release) return sustain * Math.Pow(1 - t / release, 2);
        return 0;
    };

    /// <summary>A smooth bump (raised cosine) from <paramref name="start"/> over <paramref name="length"/> seconds, peak 1 in the middle.</summary>
    public static Func<double, double> Bump(double start, double length) => t =>
        t <= start || t >= start + length ? 0 : 0.5 - 0.5 * Math.Cos(2 * Math.PI * (t - start) / length);

    /// <summary>Rises from 0 at <paramref name="start"/> to 1 over <paramref name="rise"/>, then decays exponentially with time constant tau.</summary>
    public static Func<double, double> Swell(double start, double rise, double tau) => t =>
    {
        if (t <= start) return 0;
        double u = t - start;
        return u < rise ? Math.Sin(u / rise * Math.PI / 2) : Math.Exp(-(u - rise) / tau);
    };

    /// <summary>
    /// A smooth curve through (time s, value) points, eased between each pair (cosine), held flat before
    /// the first and after the last: for pitch contours and loudness shapes drawn by hand.
    /// </summary>
    public static Func<double, double> Points(params (double T, double V)[] pts) => t =>
    {
        if (t <= pts[0].T) return pts[0].V;
        for (int i = 1; i < pts.Length; i++)
        {
            if (t > pts[i].T) continue;
            double u = (t - pts[i - 1].T) / (pts[i].T - pts[i - 1].T);
            double f = 0.5 - 0.5 * Math.Cos(Math.PI * u);
            return pts[i - 1].V + (pts[i].V - pts[i - 1].V) * f;
        }
        return pts[^1].V;
    };

    /// <summary>Straight line from a to b over [t0, t1] seconds, held outside it: for pitch and cutoff sweeps.</summary>
    public static Func<double, double> Line(double t0, double a, double t1, double b) => t =>
        t <= t0 ? a : t >= t1 ? b : a + (b - a) * (t - t0) / (t1 - t0);

    /// <summary>Exponential glide from a to b over [t0, t1] seconds (equal ratios in equal times): how pitch glides sound even.</summary>
    public static Func<double, double> Glide(double t0, double a, double t1, double b) => t =>
        t <= t0 ? a : t >= t1 ? b : a * Math.Pow(b / a, (t - t0) / (t1 - t0));
}

/// <summary>
/// Oscillators. Frequencies may change over time (a function of seconds → Hz): the phase is
/// accumulated sample by sample so a glide stays smooth.
/// </summary>
public static class Osc
{
    /// <summary>A sine of the given (possibly gliding) frequency in Hz, amplitude 1.</summary>
    public static float[] Sine(double seconds, Func<double, double> hz, double phase = 0)
    {
        var x = new float[Signal.Samples(seconds)];
        double ph = phase;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)Math.Sin(2 * Math.PI * ph);
            ph += hz((double)i / Signal.Rate) / Signal.Rate;
        }
        return x;
    }

    public static float[] Sine(double seconds, double hz, double phase = 0) => Sine(seconds, _ => hz, phase);

    /// <summary>
    /// A sum of harmonics 1..n of a gliding fundamental, each weighted by <paramref name="weight"/>(k, Hz of
    /// that harmonic, time). Band-limited by construction: harmonics above 18 kHz are skipped. This is the
    /// source for voices: give it a formant curve and it speaks.
    /// </summary>
    public static float[] Harmonics(double seconds, Func<double, double> hz, int n, Func<int, double, double, double> weight)
    {
        var x = new float[Signal.Samples(seconds)];
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Signal.Rate, f = hz(t), s = 0;
            for (int k = 1; k <= n; k++)
            {
                double fk = f * k;
                if (fk > 18000) break;
                s += weight(k, fk, t) * Math.Sin(2 * Math.PI * ph * k);
            }
            x[i] = (float)s;
            ph += f / Signal.Rate;
            if (ph > 1e6) ph -= Math.Floor(ph); // keep precision on long sounds
        }
        return x;
    }
}

/// <summary>Noise sources, all from a seeded <see cref="Rng"/>.</summary>
public static class Noise
{
    /// <summary>White noise, uniform in [−1, 1).</summary>
    public static float[] White(double seconds, Rng rng)
    {
        var x = new float[Signal.Samples(seconds)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)rng.Bipolar();
        return x;
    }

    /// <summary>
    /// Slow random wobble in about [−1, 1]: random points every 1/<paramref name="hz"/> seconds joined by
    /// smooth (cosine) curves. For the irregular pressure of a hand, a breath, a drift in pitch.
    /// </summary>
    public static Func<double, double> Wobble(Rng rng, double hz, double seconds)
    {
        int n = (int)Math.Ceiling(seconds * hz) + 2;
        var pts = new double[n];
        for (int i = 0; i < n; i++) pts[i] = rng.Bipolar();
        return t =>
        {
            double u = Math.Clamp(t * hz, 0, n - 1.001);
            int i = (int)u;
            double f = 0.5 - 0.5 * Math.Cos(Math.PI * (u - i));
            return pts[i] * (1 - f) + pts[i + 1] * f;
        };
    }

    /// <summary>
    /// Sparse crackle: single-sample impulses of random sign and size at an average rate in Hz, shaped
    /// by a density function of time (0..1). Filtered, these are grit, paper fibres, cloth threads.
    /// </summary>
    public static float[] Crackle(double seconds, double ratePerSecond, Rng rng, Func<double, double>? density = null)
    {
        var x = new float[Signal.Samples(seconds)];
        double p = ratePerSecond / Signal.Rate;
        for (int i = 0; i < x.Length; i++)
        {
            double d = density?.Invoke((double)i / Signal.Rate) ?? 1;
            if (rng.Next() < p * d) x[i] = (float)(rng.Bipolar() * (0.3 + 0.7 * rng.Next()));
        }
        return x;
    }
}
