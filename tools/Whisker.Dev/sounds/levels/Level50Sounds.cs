namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A thing set on a larder shelf: a hollow knock of the board under it, a short glassy tap as of a jar, and
    /// the shelf's faint ring after.
    /// </summary>
    [Recipe("addon/50-settled")]
    static Rendered LarderSettled(Rng rng)
    {
        const double len = 0.34;
        var y = new float[Signal.Samples(len)];
        var sinking = Envelope.Line(0, 1.02, 0.1, 0.98);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 200, len, rng.Fork(), hardness: 0.35, bend: sinking, decayScale: 1.3));
        Signal.MixInto(y, Voices.Knock(Material.Wood, 330, len, rng.Fork(), hardness: 0.3, decayScale: 0.8), 0.012, 0.4);
        var tap = Signal.Shape(Voices.Knock(Material.Glass, 1850, 0.2, rng.Fork(), hardness: 0.3, decayScale: 0.3), Envelope.Line(0.06, 1, 0.2, 0));
        Signal.MixInto(y, tap, 0.03, 0.16);
        var thump = Voices.Thump(len, 110, 80, 0.07, 0.003, 0.045);
        Signal.MixInto(y, thump, 0, 0.55);
        y = Filter.HighPass1(y, 50);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.5, 0.3, 0.5), Envelope.Line(0.24, 1, len, 0)));
    }
}
