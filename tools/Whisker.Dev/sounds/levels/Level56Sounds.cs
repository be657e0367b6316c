namespace Whisker.Dev.Sounds;

/// <summary>Level 56's sound: the cat's paw patting the block castle to pieces.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// Three soft paw pats half a second apart, each a muffled thump on the floorboards, and after each a
    /// tumble of hollow wooden blocks clacking against each other and the floor, thinning out as they settle.
    /// </summary>
    [Recipe("addon/56-shuffle")]
    static Rendered BlocksShuffled(Rng rng)
    {
        const double len = 2.4;
        var y = new float[Signal.Samples(len)];
        for (int pat = 0; pat < 3; pat++)
        {
            double t0 = 0.02 + pat * 0.5;
            var thump = Filter.LowPass(Noise.White(0.14, rng.Fork()), 260);
            Signal.Shape(thump, Envelope.Points((0, 0), (0.01, 1), (0.14, 0)));
            Signal.MixInto(y, thump, t0, 0.9);
            Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(110, 140), 0.18, rng.Fork(), hardness: 0.1), t0, 0.4);
            int clacks = 7 + pat * 2;
            for (int i = 0; i < clacks; i++)
            {
                double t = t0 + 0.04 + Math.Pow(rng.Range(0, 1), 1.6) * 0.75;
                double gain = rng.Range(0.25, 0.6) * (1 - 0.5 * (t - t0) / 0.8);
                Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(420, 980), 0.12, rng.Fork(), hardness: rng.Range(0.4, 0.8)), t, gain);
            }
        }
        return OneShot(Room.Add(Filter.HighPass1(y, 70), 0.18, 0.7, 0.5, 0.45));
    }
}
