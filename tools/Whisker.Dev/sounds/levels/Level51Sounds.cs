namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A folded towel scrubbing the boards: five strokes over 1.8 s (a short one, then four long), each a
    /// swell of soft cloth hiss with a low drag of fabric under it; the floor's grain gives a faint tick now and then.
    /// </summary>
    [Recipe("addon/51-clean")]
    static Rendered TowelWipe(Rng rng)
    {
        double[] strokes = [0.2, 0.4, 0.4, 0.4, 0.4];
        const double len = 1.9;
        var y = new float[Signal.Samples(len)];
        double at = 0;
        foreach (double s in strokes)
        {
            double hz = rng.Range(2600, 3400);
            var hiss = Voices.Rub(s, rng.Fork(), hz, 0.9, Envelope.Points((0, 0), (s * 0.25, 1), (s * 0.7, 0.8), (s, 0)));
            Signal.MixInto(y, hiss, at, 0.32);
            var drag = Voices.Rub(s, rng.Fork(), 480, 1.4, Envelope.Points((0, 0), (s * 0.3, 1), (s, 0)));
            Signal.MixInto(y, drag, at, 0.22);
            for (int i = 0; i < 2; i++)
                Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(900, 1500), 0.05, rng.Fork(), hardness: 0.3, decayScale: 0.5),
                    at + rng.Range(0.05, s - 0.03), 0.06);
            at += s;
        }
        y = Filter.HighPass1(y, 120);
        return OneShot(y);
    }
}
