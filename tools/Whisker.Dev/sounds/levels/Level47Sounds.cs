namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A filling lands on the stack: a soft padded pat as it meets the bun, a short wet squish of sauce and
    /// leaf pressed together, and the faint wooden knock of the board under it.
    /// </summary>
    [Recipe("addon/47-pick")]
    static Rendered Level47Pick(Rng rng)
    {
        const double len = 0.34;
        var y = new float[Signal.Samples(len)];
        var pat = Voices.Thump(0.16, 190, 95, 0.07, 0.004, 0.035);
        Signal.MixInto(y, pat, 0, 0.7);
        var squish = Filter.BandPassSweep(Noise.White(0.12, rng.Fork()), Envelope.Glide(0, 2200, 0.12, 700), 2.2);
        Signal.MixInto(y, Signal.Shape(squish, Envelope.Points((0, 0), (0.012, 1), (0.05, 0.5), (0.12, 0))), 0.006, 0.45);
        var board = Signal.Shape(Voices.Knock(Material.Wood, 420, 0.2, rng.Fork(), hardness: 0.25, decayScale: 0.5), Envelope.Line(0.08, 1, 0.2, 0));
        Signal.MixInto(y, board, 0.01, 0.16);
        y = Filter.HighPass1(y, 45);
        return OneShot(Signal.Shape(Room.Add(y, 0.08, 0.4, 0.25, 0.5), Envelope.Line(0.25, 1, len, 0)));
    }
}
