namespace Whisker.Dev.Sounds;

/// <summary>The washing line's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// Taking hold of a hanging sock: the knit drawn tight between the finger and the peg, a soft rising
    /// stretch of cloth with a faint creak of the wooden peg's spring under it.
    /// </summary>
    [Recipe("bedroom/pull_sock")]
    static Rendered PullSock(Rng rng)
    {
        const double len = 0.42;
        var y = Voices.Cloth(len, rng.Fork(), Envelope.Glide(0, 1200, 0.35, 3400), Envelope.Points((0, 0), (0.05, 0.7), (0.25, 1), (0.42, 0)));
        Signal.MixInto(y, Voices.Creak(0.3, rng.Fork(), 180, 260, 900), 0.04, 0.3);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 900, 0.06, rng.Fork(), hardness: 0.3), 0, 0.25);
        return OneShot(Filter.LowPass(y, 7500));
    }

    /// <summary>A peg snapping shut over a cuff: the spring's clack of two wooden jaws, the knit muffling the second.</summary>
    [Recipe("bedroom/set_sock")]
    static Rendered SetSock(Rng rng)
    {
        const double len = 0.32;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 1150, 0.2, rng.Fork(), hardness: 0.75, decayScale: 0.5), 0, 0.7);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 780, 0.2, rng.Fork(), hardness: 0.35, decayScale: 0.6), 0.028, 0.45);
        Signal.MixInto(y, Voices.Knock(Material.Metal, 2400, 0.12, rng.Fork(), hardness: 0.3, decayScale: 0.3), 0.004, 0.08);
        Signal.MixInto(y, Voices.Cloth(0.16, rng.Fork(), Envelope.Glide(0, 2600, 0.16, 1200), Envelope.Points((0, 0), (0.02, 1), (0.16, 0))), 0.01, 0.35);
        return OneShot(Filter.LowPass(y, 9000));
    }
}
