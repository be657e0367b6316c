namespace Whisker.Dev.Sounds;

/// <summary>The book pile's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// A book sliding over the one below: cloth-bound board dragging on board, a low papery scrape whose
    /// pressure swells and eases as the hand pushes, with the odd catch of a cover's edge. Loop of 1.2 s.
    /// </summary>
    [Recipe("bedroom/push_book")]
    static Rendered PushBook(Rng rng)
    {
        const double loop = 1.2, fade = 0.25, len = loop + fade;
        var pressure = Noise.Wobble(rng.Fork(), 3, len);
        Func<double, double> press = t => 0.7 + 0.3 * pressure(t);
        var y = Voices.Rub(len, rng.Fork(), 900, 0.9, press);
        Signal.MixInto(y, Signal.Scale(Voices.Rub(len, rng.Fork(), 320, 0.7, press), 0.6));
        Signal.MixInto(y, Voices.Cloth(len, rng.Fork(), _ => 2400, press), 0, 0.25);
        foreach (double at in new[] { 0.18, 0.62, 0.97 })
            Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(380, 440), 0.08, rng.Fork(), hardness: 0.2, decayScale: 0.5), at, 0.25);
        return Looping(Loop.CrossfadeTail(Filter.LowPass(y, 5000), fade), EffectLoudDb - 3);
    }
}
