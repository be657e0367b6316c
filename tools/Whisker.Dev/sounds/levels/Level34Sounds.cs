namespace Whisker.Dev.Sounds;

/// <summary>Level 37's sounds: the paw rattling the old tree, and withered leaves torn off it.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// The paw grabs a branch and shakes it: a dull wooden creak as it takes hold, then six bursts of
    /// leaf rustle, one for each rattle, over the branch's low knocking.
    /// </summary>
    [Recipe("garden/grab_branch")]
    static Rendered GardenGrabBranch(Rng rng)
    {
        const double len = 1.45;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Creak(0.28, rng.Fork(), 190, 150, 420), 0, 0.5);
        for (int i = 0; i < 6; i++)
        {
            double at = 0.1 + 0.15 * i;
            double strength = 1 - 0.1 * i;
            var leaves = Voices.Paper(0.22, rng.Fork(), 70, Envelope.Points((0, 0), (0.03, 1), (0.1, 0.55), (0.22, 0)));
            Signal.MixInto(y, Filter.LowPass(leaves, 6500), at, 0.6 * strength);
            Signal.MixInto(y, Voices.Knock(Material.Wood, 160 + 12 * (i % 2), 0.12, rng.Fork(), hardness: 0.25), at, 0.35 * strength);
        }
        return OneShot(Room.Add(y, 0.15, 0.6, 0.5, 0.5));
    }

    /// <summary>A dry leaf torn off: the stalk's crisp snap, then a short papery crackle as the leaf lets go.</summary>
    [Recipe("garden/pick_leaf")]
    static Rendered GardenPickLeaf(Rng rng)
    {
        const double len = 0.45;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Filter.HighPass(Noise.Crackle(0.025, 1200, rng.Fork()), 2200), 0, 0.8);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 1250, 0.05, rng.Fork(), hardness: 0.9), 0, 0.45);
        Signal.MixInto(y, Voices.Paper(0.36, rng.Fork(), 60, Envelope.Points((0, 0), (0.015, 1), (0.1, 0.45), (0.36, 0))), 0.015, 0.6);
        return OneShot(Filter.LowPass(y, 8500));
    }
}
