namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// Letting go of a piece of rubbish: it drops against a plastic bin's hollow wall (a low knock with the
    /// drum of the bin's body), taps once more as it settles, and the paper or foil around it rustles.
    /// </summary>
    [Recipe("addon/28-settled")]
    static Rendered BinSettled(Rng rng)
    {
        const double len = 0.36;
        var y = new float[Signal.Samples(len)];
        var hit = Voices.Knock(Material.Wood, 180, len, rng.Fork(), hardness: 0.5, decayScale: 0.9);
        // the bin's body: a hollow box that rings low and dies fast
        Signal.MixInto(y, Filter.Resonances(hit, (210, 6, 1), (390, 8, 0.6), (720, 6, 0.3)), 0, 0.7);
        Signal.MixInto(y, hit, 0, 0.4);
        var tap = Signal.Shape(Voices.Knock(Material.Wood, 330, 0.2, rng.Fork(), hardness: 0.3, decayScale: 0.5), Envelope.Line(0.1, 1, 0.2, 0));
        Signal.MixInto(y, tap, 0.085, 0.35);
        var rustle = Voices.Paper(0.22, rng.Fork(), 140, Envelope.Points((0, 0), (0.01, 1), (0.08, 0.5), (0.22, 0)));
        Signal.MixInto(y, rustle, 0.005, 0.18);
        y = Filter.LowPass(Filter.HighPass1(y, 55), 7000);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.5, 0.3, 0.5), Envelope.Line(0.26, 1, len, 0)));
    }
}
