namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A page of the album turned: the sheet lifts off the one beneath with a dry paper rustle, whooshes over
    /// through the air, and lays down with a soft papery pat.
    /// </summary>
    [Recipe("garden/flip_book")]
    static Rendered FlipBook(Rng rng)
    {
        const double len = 0.95;
        var y = new float[Signal.Samples(len)];
        var lift = Voices.Paper(0.22, rng.Fork(), 40, Envelope.Points((0, 0), (0.03, 1), (0.22, 0.2)));
        Signal.MixInto(y, lift, 0, 0.45);
        var air = Filter.BandPassSweep(Noise.White(0.6, rng.Fork()), Envelope.Points((0, 700), (0.3, 1900), (0.6, 900)), 0.9);
        Signal.Shape(air, Envelope.Points((0, 0), (0.25, 0.8), (0.45, 1), (0.6, 0)));
        Signal.MixInto(y, air, 0.1, 0.18);
        var land = Voices.Paper(0.14, rng.Fork(), 70, Envelope.Points((0, 1), (0.14, 0)));
        Signal.MixInto(y, land, 0.66, 0.4);
        var pat = Signal.Shape(Filter.LowPass(Noise.White(0.06, rng.Fork()), 900), Envelope.Struck(0.002, 0.018));
        Signal.MixInto(y, pat, 0.68, 0.5);
        y = Filter.HighPass1(y, 80);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.6, 0.3, 0.5), Envelope.Line(0.85, 1, len, 0)));
    }
}
