namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A pastry set on a plate: the soft, crumbly pat of something light and buttery, a whisper of crust, and
    /// the plate's small muffled tick under it.
    /// </summary>
    [Recipe("addon/46-settled")]
    static Rendered PastrySettled(Rng rng)
    {
        const double len = 0.3;
        var y = new float[Signal.Samples(len)];
        var pat = Voices.Thump(0.14, 210, 130, 0.05, 0.004, 0.04);
        Signal.MixInto(y, pat, 0, 0.5);
        Signal.MixInto(y, Voices.Cloth(0.1, rng.Fork(), Envelope.Glide(0, 3200, 0.1, 1400), Envelope.Points((0, 0), (0.006, 1), (0.1, 0))), 0, 0.22);
        var tick = Signal.Shape(Voices.Knock(Material.China, 2100, 0.18, rng.Fork(), hardness: 0.25, decayScale: 0.22), Envelope.Line(0.08, 1, 0.18, 0));
        Signal.MixInto(y, tick, 0.006, 0.12);
        y = Filter.HighPass1(y, 60);
        return OneShot(Signal.Shape(Room.Add(y, 0.08, 0.4, 0.3, 0.4), Envelope.Line(0.22, 1, len, 0)));
    }
}
