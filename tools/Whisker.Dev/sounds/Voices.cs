namespace Whisker.Dev.Sounds;

/// <summary>
/// What a struck body rings with: its modes as (frequency ratio to the lowest, relative amplitude),
/// how long the lowest mode rings (tau, seconds to fall by 1/e), how much faster the higher modes die
/// (tau_k = tau / ratio^falloff), and the short noisy contact of whatever hit it.
/// </summary>
public sealed record Material(
    string Name,
    (double Ratio, double Amp)[] Modes,
    double Tau,
    double TauFalloff,
    double ContactHz,
    double ContactSeconds,
    double ContactLevel)
{
    /// <summary>A small wooden block or board: inharmonic, dull, dies in tens of milliseconds.</summary>
    public static readonly Material Wood = new("wood", [(1, 1), (2.57, 0.45), (4.21, 0.22), (6.1, 0.1)], 0.035, 0.8, 2200, 0.004, 0.35);

    /// <summary>A marimba bar (tuned so the 4th and 10th partials sing): for melodic wood.</summary>
    public static readonly Material Marimba = new("marimba", [(1, 1), (3.99, 0.22), (9.9, 0.06)], 0.32, 0.9, 1800, 0.003, 0.12);

    /// <summary>A cup or plate: bright, rings a fraction of a second, clearly inharmonic.</summary>
    public static readonly Material China = new("china", [(1, 1), (2.32, 0.6), (4.25, 0.4), (6.63, 0.22), (9.38, 0.12)], 0.30, 0.5, 5000, 0.002, 0.25);

    /// <summary>A glass: a free-bar spectrum with a long pure ring.</summary>
    public static readonly Material Glass = new("glass", [(1, 1), (2.76, 0.45), (5.40, 0.25), (8.93, 0.12)], 0.55, 0.4, 7000, 0.0015, 0.2);

    /// <summary>A spoon or a pan lid: pairs of nearly equal modes that beat, ringing long.</summary>
    public static readonly Material Metal = new("metal", [(1, 1), (1.004, 0.7), (2.76, 0.5), (2.77, 0.35), (5.40, 0.3), (8.93, 0.18), (13.34, 0.08)], 1.1, 0.35, 6000, 0.0015, 0.25);
}

/// <summary>
/// Physical voices: each makes one kind of event from a body, a rub or a breath. Outputs are raw
/// levels (roughly ≤ 1); the recipe mixes them and <see cref="Signal.LevelTo"/> sets the final level.
/// </summary>
public static class Voices
{
    /// <summary>
    /// A knock or tap on a body: decaying sine partials (each starts at phase 0, so no click) plus a short
    /// band-passed noise burst for the contact. <paramref name="hardness"/> 0..1 brightens the contact and
    /// lifts the upper modes (a fingertip ≈ 0.2, a wooden foot ≈ 0.5, a spoon ≈ 0.9). <paramref name="bend"/>
    /// multiplies every mode's frequency over time (1 = steady; a falling bend feels like settling).
    /// </summary>
    public static float[] Knock(Material m, double hz, double seconds, Rng rng, double hardness = 0.5,
        Func<double, double>? bend = null, double decayScale = 1)
    {
        var y = new float[Signal.Samples(seconds)];
        foreach (var (ratio, amp) in m.Modes)
        {
            double f = hz * ratio * (1 + 0.003 * rng.Bipolar()); // real bodies are never quite on their ratios
            if (f > 18000) continue;
            double tau = m.Tau * decayScale / Math.Pow(ratio, m.TauFalloff);
            double a = amp * Math.Pow(ratio, (hardness - 0.5) * 0.8); // harder → brighter
            double ph = 0;
            for (int i = 0; i < y.Length; i++)
            {
                double t = (double)i / Signal.Rate;
                double env = Math.Exp(-t / tau) * Math.Min(1, t / 0.0007); // 0.7 ms rise: a touch, not a click
                y[i] += (float)(a * env * Math.Sin(2 * Math.PI * ph));
                ph += f * (bend?.Invoke(t) ?? 1) / Signal.Rate;
            }
        }
        // the contact: a few ms of noise, coloured by what hit it
        var contact = Noise.White(m.ContactSeconds * 3, rng);
        contact = Filter.BandPass(contact, m.ContactHz * (0.6 + 0.8 * hardness), 0.9);
        Signal.Shape(contact, Envelope.Struck(0.0004, m.ContactSeconds * (1.2 - 0.6 * hardness)));
        Signal.MixInto(y, contact, 0, m.ContactLevel * (0.5 + hardness) * 2);
        return y;
    }

    /// <summary>
    /// The low body of a landing: a sine that slides from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// over <paramref name="glideSeconds"/>, struck and dying away with <paramref name="decaySeconds"/>.
    /// </summary>
    public static float[] Thump(double seconds, double fromHz, double toHz, double glideSeconds, double attackSeconds, double decaySeconds) =>
        Signal.Shape(Osc.Sine(seconds, Envelope.Glide(0, fromHz, glideSeconds, toHz)), Envelope.Struck(attackSeconds, decaySeconds));

    /// <summary>
    /// Air past a falling thing: white noise through a band-pass rising from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, swelling to its loudest just before it lands at <paramref name="fall"/>.
    /// <paramref name="swell"/> is one point on the way: a time and the level reached by then.
    /// </summary>
    public static float[] FallingAir(double fall, Rng rng, double fromHz, double toHz, double q, (double At, double Level) swell)
    {
        var air = Filter.BandPassSweep(Noise.White(fall, rng), Envelope.Glide(0, fromHz, fall, toHz), q);
        return Signal.Shape(air, Envelope.Points((0, 0), swell, (fall - 0.01, 1), (fall, 0)));
    }

    /// <summary>
    /// A rub: noise through a broad band-pass whose centre moves with the pressure, and whose level
    /// follows <paramref name="pressure"/>(t) in 0..1. Wood on plaster ≈ 700–1500 Hz, Q ≈ 1.
    /// </summary>
    public static float[] Rub(double seconds, Rng rng, double centreHz, double q, Func<double, double> pressure)
    {
        var n = Noise.White(seconds, rng);
        var y = Filter.BandPassSweep(n, t => centreHz * (0.8 + 0.45 * pressure(t)), q);
        return Signal.Shape(y, pressure);
    }

    /// <summary>
    /// Cloth rustle: bright filtered noise broken into tiny grains (threads slipping past each other),
    /// following <paramref name="level"/>(t); the centre frequency follows <paramref name="brightHz"/>(t).
    /// </summary>
    public static float[] Cloth(double seconds, Rng rng, Func<double, double> brightHz, Func<double, double> level)
    {
        var n = Noise.White(seconds, rng);
        var band = Filter.LowPass(Filter.BandPassSweep(n, brightHz, 0.8), 9000); // cloth is soft: no air above 9 kHz
        var grain = Noise.Wobble(rng.Fork(), 90, seconds); // a new little slip every ~11 ms
        return Signal.Shape(band, t => level(t) * (0.35 + 0.65 * Math.Abs(grain(t))));
    }

    /// <summary>
    /// Paper: a sheet's crackle (sparse sharp impulses through bright resonances) over soft hiss, at
    /// <paramref name="crinklesPerSecond"/>, following <paramref name="level"/>(t).
    /// </summary>
    public static float[] Paper(double seconds, Rng rng, double crinklesPerSecond, Func<double, double> level)
    {
        var crackle = Noise.Crackle(seconds, crinklesPerSecond, rng.Fork(), level);
        var body = Filter.Resonances(crackle, (2600, 3, 1), (4100, 4, 0.8), (6300, 3, 0.6));
        var hiss = Filter.HighPass(Noise.White(seconds, rng.Fork()), 2500);
        Signal.Shape(hiss, level);
        return Signal.Mix(Signal.Scale(body, 3), Signal.Scale(hiss, 0.12));
    }

    /// <summary>A brush stroke: many bristles, so very bright dense noise under one smooth stroke bump.</summary>
    public static float[] Brush(double seconds, Rng rng, double brightHz = 4500)
    {
        var n = Filter.HighPass(Noise.White(seconds, rng), brightHz * 0.6);
        n = Filter.LowPass(n, brightHz * 2.2);
        var wob = Noise.Wobble(rng.Fork(), 30, seconds);
        return Signal.Shape(n, t => Envelope.Bump(0, seconds)(t) * (0.7 + 0.3 * wob(t)));
    }

    /// <summary>
    /// One water bubble: a sine whose pitch rises as the bubble nears the surface (a "bloop"),
    /// decaying fast, with a whisper of noise as it breaks. <paramref name="hz"/> is the starting pitch,
    /// <paramref name="rise"/> how far it climbs (1.6 = up 60 %), tau the decay in seconds.
    /// </summary>
    public static float[] Bubble(double hz, double rise, double tau, Rng rng)
    {
        double len = tau * 7;
        var tone = Osc.Sine(len, t => hz * (1 + (rise - 1) * (1 - Math.Exp(-t / (tau * 1.5)))));
        Signal.Shape(tone, Envelope.Struck(0.0015, tau));
        var fizz = Filter.BandPass(Noise.White(len, rng), hz * rise * 2, 2);
        Signal.Shape(fizz, Envelope.Struck(0.001, tau * 0.4));
        return Signal.Mix(tone, Signal.Scale(fizz, 0.25));
    }

    /// <summary>Many bubbles at random times and pitches over a span of seconds: pouring, washing.</summary>
    public static float[] Bubbles(double seconds, double perSecond, double lowHz, double highHz, Rng rng)
    {
        var y = new float[Signal.Samples(seconds + 0.3)];
        int count = (int)Math.Round(seconds * perSecond);
        for (int i = 0; i < count; i++)
        {
            double hz = lowHz * Math.Pow(highHz / lowHz, rng.Next());
            var b = Bubble(hz, rng.Range(1.3, 1.9), rng.Range(0.01, 0.03) * 600 / hz * 1.5, rng.Fork());
            Signal.MixInto(y, b, rng.Range(0, seconds), rng.Range(0.3, 1));
        }
        return y;
    }

    /// <summary>
    /// A creak: stick-slip friction. A train of tiny impulses whose rate glides from
    /// <paramref name="startHz"/> to <paramref name="endHz"/> (the slips speed up or slow down),
    /// ringing the wooden body's resonances around <paramref name="bodyHz"/>, under one soft swell.
    /// </summary>
    public static float[] Creak(double seconds, Rng rng, double startHz, double endHz, double bodyHz)
    {
        var pulses = new float[Signal.Samples(seconds)];
        double ph = 0;
        for (int i = 0; i < pulses.Length; i++)
        {
            double t = (double)i / Signal.Rate;
            ph += (startHz + (endHz - startHz) * t / seconds) * (1 + 0.08 * rng.Bipolar()) / Signal.Rate;
            if (ph >= 1) { ph -= 1; pulses[i] = (float)(0.6 + 0.4 * rng.Next()); }
        }
        var body = Filter.Resonances(pulses, (bodyHz, 12, 1), (bodyHz * 2.3, 14, 0.6), (bodyHz * 3.9, 16, 0.3));
        Signal.NormalizePeak([body], 0); // narrow resonances pass little of an impulse: bring it to a usable level
        return Signal.Shape(body, Envelope.Bump(0, seconds));
    }

    /// <summary>
    /// A vowel target for <see cref="Meow"/>: three formants (centre Hz, bandwidth Hz, gain).
    /// A cat's short vocal tract puts them higher than a person's.
    /// </summary>
    public readonly record struct Vowel(double F1, double F2, double F3, double B1 = 180, double B2 = 260, double B3 = 400, double G2 = 0.6, double G3 = 0.3)
    {
        public static Vowel Lerp(Vowel a, Vowel b, double u) => new(
            a.F1 + (b.F1 - a.F1) * u, a.F2 + (b.F2 - a.F2) * u, a.F3 + (b.F3 - a.F3) * u,
            a.B1 + (b.B1 - a.B1) * u, a.B2 + (b.B2 - a.B2) * u, a.B3 + (b.B3 - a.B3) * u,
            a.G2 + (b.G2 - a.G2) * u, a.G3 + (b.G3 - a.G3) * u);

        /// <summary>Gain this vowel gives a harmonic at <paramref name="hz"/>: three resonance peaks (Lorentzian).</summary>
        public double At(double hz) =>
            1 / (1 + Sq((hz - F1) / B1)) + G2 / (1 + Sq((hz - F2) / B2)) + G3 / (1 + Sq((hz - F3) / B3));

        static double Sq(double v) => v * v;

        /// <summary>Lips nearly closed, nasal: the "m" of a meow.</summary>
        public static readonly Vowel M = new(500, 1700, 3200, 220, 500, 600, 0.15, 0.05);
        /// <summary>Bright and open: the "ee-a" in the middle.</summary>
        public static readonly Vowel Ea = new(1150, 2300, 3800, 200, 300, 450, 0.7, 0.35);
        /// <summary>Rounding, closing: the "ow" at the end.</summary>
        public static readonly Vowel Ow = new(750, 1300, 3000, 170, 250, 500, 0.45, 0.1);
    }

    /// <summary>
    /// A cat's voice: a harmonic source whose pitch follows <paramref name="pitchHz"/>(t), shaped by
    /// vowel formants that move along <paramref name="vowel"/>(u) for u = 0..1 through the sound, with a
    /// little breath noise and vibrato. <paramref name="level"/>(t) is the loudness contour.
    /// </summary>
    public static float[] Meow(double seconds, Rng rng, Func<double, double> pitchHz, Func<double, Vowel> vowel, Func<double, double> level, double breath = 0.06)
    {
        var drift = Noise.Wobble(rng.Fork(), 9, seconds);
        Func<double, double> f0 = t => pitchHz(t) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) + 0.01 * drift(t));
        // a cat's fundamental is weaker than its 2nd–4th harmonics: that, more than pitch, makes it a voice and not a whistle
        var voiced = Osc.Harmonics(seconds, f0, 32, (k, hz, t) => vowel(t / seconds).At(hz) / Math.Pow(k, 0.4) * (k == 1 ? 0.55 : 1));
        Signal.Shape(voiced, level);
        var air = Filter.LowPass(Filter.BandPass(Noise.White(seconds, rng.Fork()), 2600, 0.8), 6000);
        Signal.Shape(air, level);
        return Signal.Mix(Signal.Scale(voiced, 0.25), Signal.Scale(air, breath));
    }

    /// <summary>
    /// A purr made to loop: a low rumble of noise pulses at about 25 per second (the larynx snapping open),
    /// on the out-breath and, softer and a little faster, on the in-breath. The breath pattern, the pulse
    /// times and the filters are all periodic in <paramref name="seconds"/>, so it joins without a seam.
    /// </summary>
    public static float[] Purr(double seconds, Rng rng, double outHz = 24, double inHz = 27)
    {
        int n = Signal.Samples(seconds);
        double outEnd = seconds * 0.52, inStart = seconds * 0.58, inEnd = seconds * 0.97;
        double Breath(double t) =>
            t < outEnd ? Math.Sin(Math.PI * t / outEnd) :
            t >= inStart && t < inEnd ? 0.6 * Math.Sin(Math.PI * (t - inStart) / (inEnd - inStart)) : 0;

        // pulse excitation: short half-sine bumps of random size, each a little off the beat
        var exc = new float[n];
        var noise = Noise.White(seconds, rng.Fork());
        foreach (var (from, to, hz) in new[] { (0.0, outEnd, outHz), (inStart, inEnd, inHz) })
        {
            for (double t = from + 0.5 / hz; t < to; t += (1 + 0.06 * rng.Bipolar()) / hz)
            {
                double amp = Breath(t) * (0.7 + 0.3 * rng.Next());
                int c = Signal.Samples(t), w = Signal.Samples(0.016);
                for (int i = 0; i < w; i++)
                {
                    int j = c + i;
                    if (j >= n) break;
                    exc[j] += (float)(amp * Math.Sin(Math.PI * i / w) * (0.5 + 0.5 * noise[j]));
                }
            }
        }
        // the chest: strong low resonances, filtered circularly so the loop's head remembers its tail
        return Loop.Circular(exc, x =>
        {
            // the chest's low modes, plus the throat's higher ones so a phone's small speaker still hears it
            var body = Filter.Resonances(x, (110, 2, 1), (250, 2.5, 0.7), (560, 2, 0.4), (1150, 2.5, 0.15));
            return Filter.HighPass1(Filter.LowPass(body, 1800), 40);
        });
    }
}
