namespace Whisker.Dev.Sounds;

/// <summary>The rug cleaning's four work loops: shower, spray, scrub and squeegee.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// The hand shower on a rug: a bright hiss of many jets, a softer patter where they land, and the odd
    /// gurgle as the pile soaks it up. Loop of 2 s.
    /// </summary>
    [Recipe("resetroom/4_water")]
    static Rendered RugShower(Rng rng)
    {
        const double loop = 2, fade = 0.4, len = loop + fade;
        var sway = Noise.Wobble(rng.Fork(), 1.3, len);
        var hiss = Filter.LowPass(Filter.HighPass(Noise.White(len, rng.Fork()), 2400), 9000);
        Signal.Shape(hiss, t => 0.8 + 0.2 * sway(t));
        var patter = Filter.BandPass(Noise.Crackle(len, 1400, rng.Fork()), 1500, 0.8);
        var body = Filter.LowPass(Noise.White(len, rng.Fork()), 700);
        var y = Signal.Mix(Signal.Scale(hiss, 0.55), Signal.Scale(patter, 0.5), Signal.Scale(body, 0.35));
        Signal.MixInto(y, Voices.Bubbles(len - 0.3, 6, 300, 900, rng.Fork()), 0, 0.25);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 3);
    }

    /// <summary>
    /// The spray bottle worked as it is swept: a short pump squirt about three times a second, each a puff of
    /// misty noise that falls away, with small suds popping under it. Loop of 2 s.
    /// </summary>
    [Recipe("resetroom/4_bubbles")]
    static Rendered RugSpray(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        var y = new float[Signal.Samples(len)];
        // six squirts a loop, each over before the loop's end so none is cut by the seam
        for (int i = 0; i < 6; i++)
        {
            double t = 0.06 + i * loop / 6 + rng.Range(-0.02, 0.02);
            var puff = Filter.BandPass(Noise.White(0.22, rng.Fork()), rng.Range(4500, 5600), 0.9);
            Signal.Shape(puff, Envelope.Points((0, 0), (0.012, 1), (0.06, 0.55), (0.22, 0)));
            Signal.MixInto(y, puff, t, rng.Range(0.7, 1));
            // the trigger's plastic click starts each squirt
            Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(1700, 1900), 0.04, rng.Fork(), hardness: 0.7), t, 0.2);
        }
        Signal.MixInto(y, Voices.Bubbles(len - 0.3, 10, 900, 2600, rng.Fork()), 0, 0.3);
        // the mist still settling between squirts: a faint airy hiss under it all
        Signal.MixInto(y, Filter.HighPass(Noise.White(len, rng.Fork()), 6000), 0, 0.04);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 3);
    }

    /// <summary>
    /// Scrubbing the rug into lather: brush strokes back and forth four times a second, bristles dragging
    /// through wet pile, with a squelch of foam under each. Loop of 2 s.
    /// </summary>
    [Recipe("resetroom/4_damo")]
    static Rendered RugScrub(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        var y = new float[Signal.Samples(len)];
        for (double t = 0; t < len - 0.2; t += 0.25)
        {
            double stroke = rng.Range(0.2, 0.24);
            Signal.MixInto(y, Voices.Brush(stroke, rng.Fork(), rng.Range(2800, 3600)), t, rng.Range(0.7, 1));
            var squelch = Filter.LowPass(Noise.White(stroke, rng.Fork()), 900);
            Signal.Shape(squelch, Envelope.Bump(0, stroke));
            Signal.MixInto(y, squelch, t, 0.45);
        }
        Signal.MixInto(y, Voices.Bubbles(len - 0.3, 24, 700, 2200, rng.Fork()), 0, 0.35);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 2);
    }

    /// <summary>
    /// The squeegee drawn over the wet rug: a rubbery rub pushed in long strokes, water swishing ahead of the
    /// blade, and a small squeak as a stroke turns. Loop of 2 s.
    /// </summary>
    [Recipe("resetroom/4_clean")]
    static Rendered RugSqueegee(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        var slow = Noise.Wobble(rng.Fork(), 1.1, len);
        Func<double, double> pressure = t => Math.Pow(Math.Clamp(0.65 + 0.3 * Math.Sin(t * Math.PI * 2 / 1) + 0.1 * slow(t), 0.25, 1), 2);
        var y = Voices.Rub(len, rng.Fork(), 520, 1.6, pressure);
        var swish = Filter.BandPass(Noise.White(len, rng.Fork()), 1800, 0.7);
        Signal.Shape(swish, pressure);
        Signal.MixInto(y, swish, 0, 0.35);
        Signal.MixInto(y, Voices.Creak(0.12, rng.Fork(), 420, 560, 1300), 0.45, 0.35);
        Signal.MixInto(y, Voices.Creak(0.1, rng.Fork(), 520, 440, 1200), 1.45, 0.3);
        y = Filter.LowPass(Filter.HighPass1(y, 80), 7000);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 2);
    }
}
