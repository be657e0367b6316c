namespace Whisker.Dev.Sounds;

/// <summary>Level 40's sound: a band of the picture sliding past its neighbour.</summary>
public static partial class SoundBook
{
    /// <summary>A stiff card sliding in its frame: a short papery swish that rises, and a soft wooden tick as it lands.</summary>
    [Recipe("garden/7_slide")]
    static Rendered GardenSlideBand(Rng rng)
    {
        const double len = 0.32;
        var y = new float[Signal.Samples(len)];
        var swish = Filter.BandPassSweep(Noise.White(0.2, rng.Fork()), t => 1400 + 2600 * t / 0.2, 1.1);
        Signal.Shape(swish, Envelope.Bump(0, 0.2));
        Signal.MixInto(y, swish, 0, 0.55);
        Signal.MixInto(y, Voices.Paper(0.18, rng.Fork(), 30, Envelope.Bump(0, 0.18)), 0.01, 0.25);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 620, 0.1, rng.Fork(), hardness: 0.55), 0.19, 0.6);
        return OneShot(y);
    }
}
