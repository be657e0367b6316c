namespace Whisker.Dev.Sounds;

/// <summary>The moving box's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>A thing dropping into a cardboard carton: a hollow low thump of the box, a paper scuff.</summary>
    [Recipe("addon/11-settled")]
    static Rendered CartonSettled(Rng rng)
    {
        const double len = 0.42;
        var y = new float[Signal.Samples(len)];
        var sag = Envelope.Line(0, 1.05, 0.15, 0.94);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 140, 0.35, rng.Fork(), hardness: 0.25, bend: sag, decayScale: 0.7));
        var body = Voices.Thump(len, 95, 70, 0.12, 0.004, 0.06);
        Signal.MixInto(y, body, 0, 0.9);
        Signal.MixInto(y, Voices.Paper(0.16, rng.Fork(), 60, Envelope.Points((0, 0), (0.01, 1), (0.16, 0))), 0.01, 0.35);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 190, 0.15, rng.Fork(), hardness: 0.2), 0.11, 0.3);
        return OneShot(Filter.LowPass(y, 5000));
    }
}
