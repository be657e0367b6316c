namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A watering can's rose pouring onto soil and leaves: a soft hiss of many fine jets, the patter of drops
    /// landing, now and then a small bubble where water pools. Loop of 2 s.
    /// </summary>
    [Recipe("addon/32-water")]
    static Rendered Level32Water(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        var sway = Noise.Wobble(rng.Fork(), 1.3, len);
        Func<double, double> flow = t => Math.Clamp(0.8 + 0.15 * sway(t), 0.5, 1);
        var hiss = Filter.BandPass(Noise.White(len, rng.Fork()), 3800, 0.7);
        hiss = Signal.Shape(hiss, flow);
        var y = Signal.Scale(hiss, 0.35);
        var patter = Filter.LowPass(Filter.HighPass(Noise.Crackle(len, 240, rng.Fork(), flow), 700), 4200);
        Signal.MixInto(y, patter, 0, 0.8);
        Signal.MixInto(y, Voices.Bubbles(len, 7, 900, 1900, rng.Fork()), 0, 0.25);
        y = Filter.HighPass1(y, 120);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 3);
    }

    /// <summary>A flower opening: a round wooden pop glides up into two soft marimba notes, a third apart.</summary>
    [Recipe("addon/32-flower1")]
    static Rendered Level32Flower1(Rng rng) => Bloom(rng, "C5", "E5");

    /// <summary>The same bloom a step higher, so two flowers in a row answer each other.</summary>
    [Recipe("addon/32-flower2")]
    static Rendered Level32Flower2(Rng rng) => Bloom(rng, "E5", "G5");

    static Rendered Bloom(Rng rng, string low, string high)
    {
        const double len = 0.7;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Bubble(420, 1.9, 0.03, rng.Fork()), 0, 0.7);
        double a = new Note(0, 1, Score.Midi(low), 0.8).Hz, b = new Note(0, 1, Score.Midi(high), 0.8).Hz;
        Signal.MixInto(y, Instruments.Marimba(a, 0.5, 0.6, rng.Fork()), 0.03, 0.8);
        Signal.MixInto(y, Instruments.Marimba(b, 0.55, 0.7, rng.Fork()), 0.12, 0.9);
        Signal.MixInto(y, Voices.Knock(Material.Glass, b * 2, 0.4, rng.Fork(), hardness: 0.3, decayScale: 0.4), 0.13, 0.18);
        return OneShot(Room.Add(y, 0.15, 0.5, 0.4, 0.5));
    }
}
