namespace Whisker.Dev.Sounds;

/// <summary>The pot plant's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>A dry leaf snapping off its stem: a crisp little crack and a papery rustle as it lets go.</summary>
    [Recipe("addon/11-pick-leaf")]
    static Rendered PickLeaf(Rng rng)
    {
        const double len = 0.4;
        var y = new float[Signal.Samples(len)];
        var snap = Filter.HighPass(Noise.Crackle(0.03, 900, rng.Fork()), 1800);
        Signal.MixInto(y, snap, 0, 0.9);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 900, 0.06, rng.Fork(), hardness: 0.8), 0, 0.5);
        Signal.MixInto(y, Voices.Paper(0.32, rng.Fork(), 45, Envelope.Points((0, 0), (0.02, 1), (0.12, 0.5), (0.32, 0))), 0.02, 0.55);
        return OneShot(Filter.LowPass(y, 8000));
    }

    /// <summary>A flower popping open: a soft rising bubble over a warm marimba note, like a tiny yes.</summary>
    [Recipe("addon/11-flower")]
    static Rendered FlowerOpens(Rng rng)
    {
        const double len = 0.6;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Bubble(520, 1.8, 0.05, rng.Fork()), 0, 0.8);
        Signal.MixInto(y, Voices.Knock(Material.Marimba, 880, 0.5, rng.Fork(), hardness: 0.3), 0.04, 0.7);
        Signal.MixInto(y, Voices.Knock(Material.Glass, 1760, 0.4, rng.Fork(), hardness: 0.2), 0.06, 0.18);
        Signal.MixInto(y, Voices.Cloth(0.12, rng.Fork(), Envelope.Glide(0, 2000, 0.12, 4000), Envelope.Points((0, 0), (0.03, 1), (0.12, 0))), 0, 0.2);
        return OneShot(y);
    }
}
