namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>A terracotta pot: thick fired clay, a dull short ring.</summary>
    static readonly Material Terracotta = new("terracotta", [(1, 1), (2.2, 0.5), (3.9, 0.25), (6.4, 0.1)], 0.05, 0.7, 2600, 0.003, 0.35);

    /// <summary>
    /// The tail tapped: a quick flick of fur through the air and a small, put-out "mrrp" from the cat beyond the
    /// edge, its roll a flutter in the level.
    /// </summary>
    [Recipe("addon/31-tail-touched")]
    static Rendered TailTouched(Rng rng)
    {
        const double len = 0.42;
        var y = new float[Signal.Samples(len)];
        var flick = Filter.BandPassSweep(Noise.White(0.12, rng.Fork()), Envelope.Glide(0, 900, 0.12, 2600), 1.4);
        Signal.Shape(flick, Envelope.Points((0, 0), (0.03, 1), (0.12, 0)));
        Signal.MixInto(y, flick, 0, 0.22);
        const double mrrp = 0.28;
        var pitch = Envelope.Points((0, 560), (0.1, 640), (mrrp, 600));
        var rolled = Envelope.Points((0, 0), (0.03, 0.8), (0.18, 1), (mrrp, 0));
        Func<double, double> level = t => rolled(t) * (t < 0.14 ? 0.7 + 0.3 * Math.Sin(2 * Math.PI * 28 * t) : 1);
        Signal.MixInto(y, Voices.Meow(mrrp, rng.Fork(), pitch, u => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ow, u), level), 0.06, 0.8);
        return OneShot(Room.Add(y, 0.14, 0.7, 0.35, 0.45));
    }

    /// <summary>
    /// The trick: the tail's long swish through the air, two terracotta pots knocked one after the other and
    /// landing on the top board, and a pleased little chirp at the end.
    /// </summary>
    [Recipe("addon/31-do-trick")]
    static Rendered TailTrick(Rng rng)
    {
        const double len = 1.5;
        var y = new float[Signal.Samples(len)];
        var swish = Filter.BandPassSweep(Noise.White(1.0, rng.Fork()), Envelope.Points((0, 500), (0.5, 1800), (1.0, 700)), 1.2);
        Signal.Shape(swish, Envelope.Points((0, 0), (0.35, 0.5), (0.6, 1), (1.0, 0)));
        Signal.MixInto(y, swish, 0.1, 0.16);
        Signal.MixInto(y, Voices.Knock(Terracotta, 420, 0.3, rng.Fork(), hardness: 0.55), 0.7, 0.6);
        Signal.MixInto(y, Voices.Knock(Terracotta, 470, 0.3, rng.Fork(), hardness: 0.4, decayScale: 0.8), 0.98, 0.45);
        Signal.MixInto(y, Voices.Knock(Terracotta, 560, 0.3, rng.Fork(), hardness: 0.6), 0.85, 0.5);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 200, 0.25, rng.Fork(), hardness: 0.45), 1.0, 0.4);
        var pitch = Envelope.Points((0, 700), (0.08, 860), (0.2, 780));
        var level = Envelope.Points((0, 0), (0.03, 1), (0.14, 0.7), (0.2, 0));
        Signal.MixInto(y, Voices.Meow(0.2, rng.Fork(), pitch, _ => Voices.Vowel.Ea, level), 1.22, 0.6);
        y = Filter.HighPass1(y, 45);
        return OneShot(Signal.Shape(Room.Add(y, 0.14, 0.7, 0.4, 0.45), Envelope.Line(1.4, 1, len, 0)));
    }
}
