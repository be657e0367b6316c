namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A thing pressed into its place in the case: the foam's soft, airy give under it, a muffled thump of the
    /// case's plastic shell, and a small tick as it sits home.
    /// </summary>
    [Recipe("addon/27-settled")]
    static Rendered CaseSettled(Rng rng)
    {
        const double len = 0.3;
        var y = new float[Signal.Samples(len)];
        var give = Filter.BandPassSweep(Noise.White(0.09, rng.Fork()), Envelope.Glide(0, 1400, 0.09, 600), 0.9);
        Signal.Shape(give, Envelope.Points((0, 0), (0.012, 1), (0.09, 0)));
        Signal.MixInto(y, give, 0, 0.35);
        var thump = Voices.Thump(0.16, 150, 95, 0.07, 0.003, 0.035);
        Signal.MixInto(y, thump, 0.01, 0.7);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 520, 0.15, rng.Fork(), hardness: 0.3, decayScale: 0.5), 0.012, 0.3);
        Signal.MixInto(y, Voices.Knock(Material.Marimba, 1320, 0.18, rng.Fork(), hardness: 0.5, decayScale: 0.3), 0.05, 0.18);
        y = Filter.HighPass1(y, 50);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.5, 0.25, 0.5), Envelope.Line(0.22, 1, len, 0)));
    }
}
