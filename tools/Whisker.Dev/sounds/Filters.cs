namespace Whisker.Dev.Sounds;

/// <summary>
/// Filters that colour noise and bodies. Cutoffs and centres are in Hz; Q is centre ÷ bandwidth
/// (0.707 is a plain, unpeaked low/high-pass; 5–30 rings like a resonant body).
/// Every "…Sweep" version takes the frequency as a function of time in seconds.
/// </summary>
public static class Filter
{
    /// <summary>One-pole low-pass (6 dB/octave): the gentlest darkening, and for smoothing control curves.</summary>
    public static float[] LowPass1(float[] x, double cutoffHz)
    {
        var y = new float[x.Length];
        double a = Math.Exp(-2 * Math.PI * cutoffHz / Signal.Rate), s = 0;
        for (int i = 0; i < x.Length; i++) { s = (1 - a) * x[i] + a * s; y[i] = (float)s; }
        return y;
    }

    /// <summary>One-pole high-pass (6 dB/octave): removes rumble and any DC offset.</summary>
    public static float[] HighPass1(float[] x, double cutoffHz)
    {
        var lp = LowPass1(x, cutoffHz);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] - lp[i];
        return y;
    }

    public static float[] LowPass(float[] x, double hz, double q = 0.707) => Run(x, _ => Biquad.LowPass(hz, q));
    public static float[] HighPass(float[] x, double hz, double q = 0.707) => Run(x, _ => Biquad.HighPass(hz, q));
    public static float[] BandPass(float[] x, double hz, double q) => Run(x, _ => Biquad.BandPass(hz, q));

    public static float[] LowPassSweep(float[] x, Func<double, double> hz, double q = 0.707) => Run(x, t => Biquad.LowPass(hz(t), q));
    public static float[] BandPassSweep(float[] x, Func<double, double> hz, double q) => Run(x, t => Biquad.BandPass(hz(t), q));

    /// <summary>
    /// Several resonances in parallel (centre Hz, Q, gain): a body's or a vocal tract's colour. Excite
    /// it with impulses and it rings like the body; with noise, it hisses through that body.
    /// </summary>
    public static float[] Resonances(float[] x, params (double hz, double q, double gain)[] modes)
    {
        var y = new float[x.Length];
        foreach (var (hz, q, gain) in modes) Signal.MixInto(y, BandPass(x, hz, q), 0, gain);
        return y;
    }

    /// <summary>
    /// Runs a biquad whose coefficients come from a function of time; they are recomputed every 32
    /// samples (0.7 ms), fine enough that a sweep is heard as smooth.
    /// </summary>
    static float[] Run(float[] x, Func<double, Biquad> design)
    {
        var y = new float[x.Length];
        Biquad f = design(0);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 31) == 0 && i > 0) f = design((double)i / Signal.Rate);
            double v = f.B0 * x[i] + f.B1 * x1 + f.B2 * x2 - f.A1 * y1 - f.A2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }
}

/// <summary>
/// Coefficients of a second-order filter from the usual cookbook formulas (RBJ), normalised by a0.
/// Band-pass has 0 dB gain at its centre.
/// </summary>
public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
{
    static (double w, double cos, double alpha) Pre(double hz, double q)
    {
        double w = 2 * Math.PI * Math.Clamp(hz, 10, Signal.Rate * 0.45) / Signal.Rate;
        return (w, Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double hz, double q)
    {
        var (_, c, a) = Pre(hz, q);
        double a0 = 1 + a;
        return new((1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - a) / a0);
    }

    public static Biquad HighPass(double hz, double q)
    {
        var (_, c, a) = Pre(hz, q);
        double a0 = 1 + a;
        return new((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - a) / a0);
    }

    public static Biquad BandPass(double hz, double q)
    {
        var (_, c, a) = Pre(hz, q);
        double a0 = 1 + a;
        return new(a / a0, 0, -a / a0, -2 * c / a0, (1 - a) / a0);
    }
}

/// <summary>
/// A small room: four parallel damped comb filters into two allpasses (Schroeder/Freeverb style).
/// Sizes are in milliseconds; the stereo version offsets the right side's delays so the two ears
/// hear different reflections. Keep it short and wet ≤ 0.25: the sounds are meant to be close.
/// </summary>
public static class Room
{
    static readonly double[] CombMs = [29.7, 37.1, 41.1, 43.7];
    static readonly double[] AllpassMs = [5.0, 1.7];

    /// <summary>
    /// The wet signal only (add it to the dry yourself, or use <see cref="Add"/>). <paramref name="size"/>
    /// scales every delay (1 ≈ a small living room), <paramref name="decaySeconds"/> is the time to −60 dB,
    /// <paramref name="damp"/> 0..1 darkens each reflection (soft furnishings). Output is as long as the input.
    /// </summary>
    public static float[] Wet(float[] x, double size = 1, double decaySeconds = 0.6, double damp = 0.4, double spreadMs = 0)
    {
        var y = new float[x.Length];
        foreach (var ms in CombMs)
        {
            double delayS = (ms * size + spreadMs) / 1000;
            int d = Math.Max(1, Signal.Samples(delayS));
            double fb = Math.Pow(10, -3 * delayS / decaySeconds); // −60 dB after decaySeconds
            var buf = new float[d];
            double lp = 0;
            for (int i = 0, p = 0; i < x.Length; i++, p = (p + 1) % d)
            {
                double o = buf[p];
                lp = o * (1 - damp) + lp * damp;
                buf[p] = (float)(x[i] + lp * fb);
                y[i] += (float)(o / CombMs.Length);
            }
        }
        foreach (var ms in AllpassMs) y = Allpass(y, Math.Max(1, Signal.Samples((ms * size + spreadMs * 0.3) / 1000)), 0.5);
        return y;
    }

    /// <summary>dry + wet·mix, in place on a copy; keeps length (a one-shot should already carry its own quiet tail).</summary>
    public static float[] Add(float[] x, double mix, double size = 1, double decaySeconds = 0.6, double damp = 0.4)
    {
        var w = Wet(x, size, decaySeconds, damp);
        var y = (float[])x.Clone();
        Signal.MixInto(y, w, 0, mix);
        return y;
    }

    /// <summary>Stereo room from a stereo pair: each side through its own slightly different room.</summary>
    public static (float[] L, float[] R) AddStereo(float[] l, float[] r, double mix, double size = 1, double decaySeconds = 0.8, double damp = 0.4)
    {
        var sum = new float[l.Length];
        for (int i = 0; i < l.Length; i++) sum[i] = 0.5f * (l[i] + r[i]);
        var wl = Wet(sum, size, decaySeconds, damp, 0);
        var wr = Wet(sum, size, decaySeconds, damp, 1.3);
        var ol = (float[])l.Clone();
        var or = (float[])r.Clone();
        Signal.MixInto(ol, wl, 0, mix);
        Signal.MixInto(or, wr, 0, mix);
        return (ol, or);
    }

    /// <summary>Schroeder allpass: smears an echo into a diffuse wash without colouring the spectrum.</summary>
    public static float[] Allpass(float[] x, int delay, double g)
    {
        var y = new float[x.Length];
        var buf = new float[delay];
        for (int i = 0, p = 0; i < x.Length; i++, p = (p + 1) % delay)
        {
            double b = buf[p];
            double v = x[i] + g * b;
            buf[p] = (float)v;
            y[i] = (float)(b - g * v);
        }
        return y;
    }
}
