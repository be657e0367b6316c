namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// The cat gives the bun back: a short questioning chirp ("mrrp?"), then the bun swept across the table
    /// cloth and set down with a soft thump.
    /// </summary>
    [Recipe("addon/44-sendback")]
    static Rendered Level44Sendback(Rng rng)
    {
        const double len = 0.95;
        var y = new float[Signal.Samples(len)];
        const double chirp = 0.3;
        var pitch = Envelope.Points((0, 560), (0.1, 600), (0.22, 780), (chirp, 820));
        Func<double, Voices.Vowel> vowel = u => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, u / 0.6));
        var level = Envelope.Points((0, 0), (0.04, 0.7), (0.2, 1), (chirp, 0));
        Signal.MixInto(y, Room.Add(Voices.Meow(chirp, rng.Fork(), pitch, vowel, level), 0.1, 0.5, 0.3, 0.5), 0, 0.8);
        var swish = Voices.Cloth(0.45, rng.Fork(), Envelope.Glide(0, 1200, 0.45, 3400), Envelope.Points((0, 0), (0.1, 0.8), (0.32, 1), (0.45, 0)));
        Signal.MixInto(y, swish, 0.3, 0.55);
        var thump = Voices.Thump(0.2, 130, 90, 0.08, 0.003, 0.04);
        Signal.MixInto(y, thump, 0.74, 0.6);
        Signal.MixInto(y, Voices.Cloth(0.1, rng.Fork(), Envelope.Glide(0, 2600, 0.1, 1000), Envelope.Points((0, 0), (0.01, 1), (0.1, 0))), 0.74, 0.2);
        return OneShot(y);
    }
}
