namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A dish set down: a soft thump on the woven mat, the china's bright ring damped by the hand, and a second
    /// quieter clink as the rim settles.
    /// </summary>
    [Recipe("addon/41-settled")]
    static Rendered DishSettled(Rng rng)
    {
        const double len = 0.42;
        var y = new float[Signal.Samples(len)];
        var thump = Voices.Thump(0.2, 150, 95, 0.06, 0.003, 0.05);
        Signal.MixInto(y, thump, 0, 0.55);
        Signal.MixInto(y, Voices.Cloth(0.08, rng.Fork(), Envelope.Glide(0, 2400, 0.08, 900), Envelope.Points((0, 0), (0.008, 1), (0.08, 0))), 0, 0.18);
        var ring = Signal.Shape(Voices.Knock(Material.China, 1320, 0.36, rng.Fork(), hardness: 0.4, decayScale: 0.45), Envelope.Line(0.18, 1, 0.36, 0));
        Signal.MixInto(y, ring, 0.004, 0.3);
        var settle = Signal.Shape(Voices.Knock(Material.China, 1710, 0.25, rng.Fork(), hardness: 0.3, decayScale: 0.3), Envelope.Line(0.1, 1, 0.25, 0));
        Signal.MixInto(y, settle, 0.07, 0.14);
        y = Filter.HighPass1(y, 50);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.5, 0.3, 0.5), Envelope.Line(0.3, 1, len, 0)));
    }
}
