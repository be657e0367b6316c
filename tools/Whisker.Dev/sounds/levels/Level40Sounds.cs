namespace Whisker.Dev.Sounds;

/// <summary>Level 42's sounds: the pool's leaves, its mop, the cat's walk, the hose, and the decorations.</summary>
public static partial class SoundBook
{
    /// <summary>A dry leaf tossed away: a quick papery crackle that flutters off and thins out.</summary>
    [Recipe("garden/throw_leaf")]
    static Rendered PoolThrowLeaf(Rng rng)
    {
        const double len = 0.45;
        var y = Filter.LowPass(Voices.Paper(len, rng.Fork(), 90, Envelope.Points((0, 0), (0.02, 1), (0.12, 0.6), (0.45, 0))), 4200);
        var whoosh = Filter.BandPassSweep(Noise.White(len, rng.Fork()), t => 2600 - 3000 * t, 1.2);
        Signal.Shape(whoosh, Envelope.Bump(0.02, 0.36));
        Signal.MixInto(y, whoosh, 0, 0.6);
        return OneShot(Filter.HighPass1(y, 200));
    }

    /// <summary>
    /// A damp sponge mop scrubbed over tiles: a wet rub pushed back and forth about three times a second, a
    /// gritty scrape of the dried mud under it and a little squelch at each turn. Loop of 2 s.
    /// </summary>
    [Recipe("garden/wash_pool")]
    static Rendered PoolMop(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        Func<double, double> pressure = t => Math.Pow(0.55 + 0.45 * Math.Abs(Math.Sin(t * Math.PI * 3)), 1.5);
        var y = Voices.Rub(len, rng.Fork(), 700, 1.3, pressure);
        var grit = Filter.BandPass(Noise.Crackle(len, 900, rng.Fork(), pressure), 2600, 0.9);
        Signal.MixInto(y, grit, 0, 0.4);
        for (double t = 0.3; t < len - 0.2; t += 1.0 / 3)
        {
            var squelch = Filter.LowPass(Noise.White(0.12, rng.Fork()), 800);
            Signal.Shape(squelch, Envelope.Bump(0, 0.12));
            Signal.MixInto(y, squelch, t, 0.4);
        }
        y = Filter.LowPass(Filter.HighPass1(y, 90), 6500);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 2);
    }

    /// <summary>The cat pads across the tiles: soft paw dabs in a walking rhythm, and a small chirrup to start.</summary>
    [Recipe("garden/cat_walk")]
    static Rendered PoolCatWalk(Rng rng)
    {
        const double len = 2.6;
        var y = new float[Signal.Samples(len)];
        var pitch = Envelope.Points((0, 640), (0.12, 820), (0.25, 700));
        Func<double, Voices.Vowel> vowel = u => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, u / 0.2));
        Signal.MixInto(y, Voices.Meow(0.28, rng.Fork(), pitch, vowel, Envelope.Points((0, 0), (0.04, 0.7), (0.18, 0.6), (0.28, 0))), 0, 0.55);
        for (int i = 0; i < 8; i++)
        {
            double t = 0.35 + i * 0.28 + rng.Range(-0.02, 0.02);
            var pad = Filter.LowPass(Noise.White(0.07, rng.Fork()), rng.Range(900, 1300));
            Signal.Shape(pad, Envelope.Points((0, 0), (0.008, 1), (0.07, 0)));
            Signal.MixInto(y, pad, t, rng.Range(0.5, 0.7) * (1 - 0.05 * i));
            Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(180, 230), 0.08, rng.Fork(), hardness: 0.15), t, 0.18);
        }
        return OneShot(Room.Add(y, 0.15, 0.6, 0.4, 0.5));
    }

    /// <summary>
    /// The hose pouring into the pool: a full rush from the nozzle, the splash and churn where it lands, and
    /// bubbles rising in the water. Loop of 2 s.
    /// </summary>
    [Recipe("garden/water")]
    static Rendered PoolHose(Rng rng)
    {
        const double loop = 2, fade = 0.4, len = loop + fade;
        var sway = Noise.Wobble(rng.Fork(), 0.9, len);
        var rush = Filter.LowPass(Filter.HighPass(Noise.White(len, rng.Fork()), 900), 6000);
        Signal.Shape(rush, t => 0.75 + 0.2 * sway(t));
        var churn = Filter.LowPass(Noise.White(len, rng.Fork()), 500);
        var splash = Filter.BandPass(Noise.Crackle(len, 900, rng.Fork()), 1900, 0.7);
        var y = Signal.Mix(Signal.Scale(rush, 0.45), Signal.Scale(churn, 0.5), Signal.Scale(splash, 0.4));
        Signal.MixInto(y, Voices.Bubbles(len - 0.3, 14, 350, 1200, rng.Fork()), 0, 0.35);
        return Looping(Loop.CrossfadeTail(Filter.HighPass1(y, 60), fade), EffectLoudDb - 3);
    }

    /// <summary>A decoration set in place by the water: a soft plop with a ring of ripples and a bright chime.</summary>
    [Recipe("addon/40-settled")]
    static Rendered PoolSettled(Rng rng)
    {
        const double len = 0.8;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Bubble(320, 2.4, 0.05, rng.Fork()), 0, 0.7);
        Signal.MixInto(y, Voices.Bubbles(0.35, 12, 900, 2200, rng.Fork()), 0.04, 0.25);
        double a = new Note(0, 1, Score.Midi("G5"), 0.8).Hz, b = new Note(0, 1, Score.Midi("D6"), 0.8).Hz;
        Signal.MixInto(y, Instruments.Marimba(a, 0.45, 0.6, rng.Fork()), 0.05, 0.6);
        Signal.MixInto(y, Voices.Knock(Material.Glass, b, 0.5, rng.Fork(), hardness: 0.3, decayScale: 0.5), 0.1, 0.25);
        return OneShot(Room.Add(y, 0.2, 0.6, 0.5, 0.5));
    }
}
