namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// The pom-pom pressed onto the paper hat on the glass: a soft paper crinkle, the pat of a fingertip on the
    /// pane (a dull glass knock), and a faint crunch of snow-white card settling.
    /// </summary>
    [Recipe("addon/59-snowpaper")]
    static Rendered Level59Snowpaper(Rng rng)
    {
        const double len = 0.6;
        var y = new float[Signal.Samples(len)];
        var crinkle = Voices.Paper(0.32, rng.Fork(), 38, Envelope.Points((0, 0), (0.04, 1), (0.18, 0.6), (0.32, 0)));
        Signal.MixInto(y, crinkle, 0, 0.45);
        Signal.MixInto(y, Voices.Knock(Material.Glass, 1480, 0.3, rng.Fork(), hardness: 0.2, decayScale: 0.5), 0.12, 0.35);
        var pat = Voices.Thump(0.12, 220, 150, 0.06, 0.002, 0.025);
        Signal.MixInto(y, pat, 0.12, 0.5);
        var crunch = Filter.BandPass(Noise.Crackle(0.22, 160, rng.Fork()), 2600, 0.8);
        Signal.Shape(crunch, Envelope.Points((0, 0), (0.02, 1), (0.22, 0)));
        Signal.MixInto(y, crunch, 0.16, 0.25);
        return OneShot(Room.Add(y, 0.1, 0.5, 0.3, 0.4));
    }

    /// <summary>
    /// The cat snatches the pom-pom: a quick swish of a paw, a soft bat of yarn, and a pleased little "mrrp!"
    /// rising at the end.
    /// </summary>
    [Recipe("addon/59-hit")]
    static Rendered Level59Hit(Rng rng)
    {
        const double len = 0.85;
        var y = new float[Signal.Samples(len)];
        var swish = Voices.Cloth(0.22, rng.Fork(), Envelope.Glide(0, 900, 0.22, 3000), Envelope.Points((0, 0), (0.12, 1), (0.22, 0)));
        Signal.MixInto(y, swish, 0, 0.4);
        var bat = Voices.Thump(0.1, 260, 180, 0.05, 0.002, 0.02);
        Signal.MixInto(y, bat, 0.2, 0.45);
        Signal.MixInto(y, Voices.Rub(0.08, rng.Fork(), 1500, 1.4, Envelope.Points((0, 0), (0.01, 1), (0.08, 0))), 0.2, 0.2);
        const double chirp = 0.34;
        var pitch = Envelope.Points((0, 520), (0.12, 640), (0.26, 900), (chirp, 960));
        Func<double, Voices.Vowel> vowel = u => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, u / 0.5));
        var level = Envelope.Points((0, 0), (0.04, 0.8), (0.24, 1), (chirp, 0));
        Signal.MixInto(y, Voices.Meow(chirp, rng.Fork(), pitch, vowel, level), 0.32, 0.75);
        return OneShot(Room.Add(y, 0.1, 0.5, 0.3, 0.45));
    }

    /// <summary>
    /// The cat brings it back: a questioning "mrr?" that falls then lifts, the yarn ball rolling softly along the
    /// table, and a little tap as it stops.
    /// </summary>
    [Recipe("addon/59-sendback")]
    static Rendered Level59Sendback(Rng rng)
    {
        const double len = 1.1;
        var y = new float[Signal.Samples(len)];
        const double call = 0.42;
        var pitch = Envelope.Points((0, 620), (0.14, 560), (0.3, 700), (call, 780));
        Func<double, Voices.Vowel> vowel = u => u < 0.3 ? Voices.Vowel.M : Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ow, Math.Min(1, (u - 0.3) / 0.4));
        var level = Envelope.Points((0, 0), (0.05, 0.7), (0.25, 1), (call, 0));
        Signal.MixInto(y, Voices.Meow(call, rng.Fork(), pitch, vowel, level), 0, 0.75);
        var roll = Voices.Rub(0.5, rng.Fork(), 700, 0.9, Envelope.Points((0, 0), (0.08, 1), (0.4, 0.7), (0.5, 0)));
        Signal.MixInto(y, roll, 0.45, 0.22);
        var tap = Voices.Thump(0.12, 200, 140, 0.06, 0.002, 0.03);
        Signal.MixInto(y, tap, 0.95, 0.4);
        return OneShot(Room.Add(y, 0.1, 0.5, 0.3, 0.45));
    }
}
