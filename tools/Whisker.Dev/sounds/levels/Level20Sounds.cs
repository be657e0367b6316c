namespace Whisker.Dev.Sounds;

/// <summary>The shoe rack's sound.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// A shoe set down on the rack's shelf: the soft rubber sole lands first (a damped low thud), the heel taps
    /// the board a moment later, and the hollow shelf answers with a short woody ring.
    /// </summary>
    [Recipe("bedroom/set_shoe")]
    static Rendered ShoeSet(Rng rng)
    {
        const double len = 0.34;
        var y = new float[Signal.Samples(len)];
        var sole = Signal.Shape(Filter.LowPass(Noise.White(0.06, rng.Fork()), 600), Envelope.Struck(0.002, 0.018));
        Signal.MixInto(y, sole, 0, 0.9);
        var thud = Voices.Thump(0.12, 150, 95, 0.08, 0.003, 0.03);
        Signal.MixInto(y, thud, 0, 0.5);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 330, 0.3, rng.Fork(), hardness: 0.35, decayScale: 1.0), 0.004, 0.55);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 720, 0.15, rng.Fork(), hardness: 0.55, decayScale: 0.5), 0.05, 0.35);
        y = Filter.HighPass1(y, 55);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.45, 0.3, 0.5), Envelope.Line(0.24, 1, len, 0)));
    }
}
