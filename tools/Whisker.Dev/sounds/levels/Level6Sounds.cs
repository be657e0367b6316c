namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// Two floor cushions trading places: a soft cloth swish as they pass each other, then the two plump
    /// landings, low and muffled by the stuffing, the second a touch later and lighter.
    /// </summary>
    [Recipe("dinning/switch_pillow")]
    static Rendered SwitchPillow(Rng rng)
    {
        const double len = 0.46;
        var y = new float[Signal.Samples(len)];
        var swish = Voices.Cloth(0.24, rng.Fork(), Envelope.Glide(0, 900, 0.2, 2200), Envelope.Points((0, 0), (0.1, 1), (0.2, 0.5), (0.24, 0)));
        Signal.MixInto(y, swish, 0, 0.8);
        foreach (var (at, hz, gain) in new[] { (0.19, 95.0, 1.0), (0.235, 120.0, 0.6) })
        {
            var thump = Voices.Knock(Material.Wood, hz, 0.2, rng.Fork(), hardness: 0.1, decayScale: 0.45);
            thump = Filter.LowPass(thump, 900); // stuffing swallows every bright edge
            Signal.MixInto(y, thump, at, gain);
            var puff = Voices.Cloth(0.08, rng.Fork(), _ => 700, Envelope.Struck(0.004, 0.025));
            Signal.MixInto(y, puff, at, 0.35 * gain);
        }
        y = Filter.HighPass1(y, 45);
        return OneShot(Signal.Shape(Room.Add(y, 0.08, 0.4, 0.25, 0.6), Envelope.Line(0.36, 1, len, 0)));
    }
}
