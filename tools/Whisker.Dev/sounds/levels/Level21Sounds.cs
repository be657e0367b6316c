namespace Whisker.Dev.Sounds;

/// <summary>The mirror's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// The cloth going round on the glass: a soft microfibre hiss that swells with each circle of the hand,
    /// and now and then the little squeak of a clean patch under the fingers. Loops every 2 s, four strokes a
    /// loop, so the join falls between two of them.
    /// </summary>
    [Recipe("addon/21-clean")]
    static Rendered MirrorWipe(Rng rng)
    {
        const double loop = 2.0;
        double Pressure(double t) => 0.55 + 0.45 * Math.Pow(Math.Sin(Math.PI * (t % 0.5) / 0.5), 2);
        var hiss = Voices.Rub(loop, rng.Fork(), 2600, 0.8, Pressure);
        var body = Voices.Rub(loop, rng.Fork(), 900, 1.2, Pressure);
        var y = Signal.Mix(hiss, Signal.Scale(body, 0.5));
        // two squeaks a loop: a fingertip catching on a clean bit of glass, a quick glide up and down
        foreach (var (at, hz) in new[] { (0.62, 1750.0), (1.58, 1980.0) })
        {
            var squeak = Signal.Shape(Osc.Sine(0.11, Envelope.Points((0, hz), (0.05, hz * 1.12), (0.11, hz * 0.96))), Envelope.Bump(0, 0.11));
            Signal.MixInto(y, Filter.BandPass(squeak, hz, 2), at, 0.5);
        }
        var wrapped = Loop.WrapTail(y, Signal.Samples(loop));
        return Looping(wrapped, EffectLoudDb - 3);
    }

    /// <summary>
    /// The cat landing on the mirror's frame: soft paws on wood (a muffled double thump), the frame's knock, and
    /// a short pleased chirrup of a meow.
    /// </summary>
    [Recipe("resetroom/1_cat_show")]
    static Rendered CatShowsUp(Rng rng)
    {
        const double len = 0.9;
        var y = new float[Signal.Samples(len)];
        foreach (var (at, gain) in new[] { (0.0, 0.8), (0.05, 0.6) })
        {
            var pad = Signal.Shape(Filter.LowPass(Noise.White(0.05, rng.Fork()), 500), Envelope.Struck(0.002, 0.015));
            Signal.MixInto(y, pad, at, gain);
        }
        Signal.MixInto(y, Voices.Knock(Material.Wood, 260, 0.3, rng.Fork(), hardness: 0.3, decayScale: 0.8), 0.004, 0.5);
        var meow = Voices.Meow(0.42, rng.Fork(),
            Envelope.Points((0, 560), (0.1, 760), (0.26, 700), (0.42, 520)),
            t => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, t / 0.16)),
            Envelope.Adsr(0.03, 0.1, 0.8, 0.2, 0.1));
        Signal.MixInto(y, meow, 0.2, 0.45);
        return OneShot(Signal.Shape(Room.Add(y, 0.12, 0.5, 0.35, 0.5), Envelope.Line(0.75, 1, len, 0)));
    }
}
