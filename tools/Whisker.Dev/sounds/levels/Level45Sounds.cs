namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// Juice poured from a jug into a glass: the stream's soft splash (band-limited noise that swells and
    /// settles), a low round gurgle under it, and small bubbles rising through the drink. Loop of 2 s.
    /// </summary>
    [Recipe("addon/45-water")]
    static Rendered Level45Pour(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        var sway = Noise.Wobble(rng.Fork(), 2.1, len);
        Func<double, double> flow = t => Math.Clamp(0.78 + 0.18 * sway(t), 0.5, 1);
        var splash = Filter.BandPass(Noise.White(len, rng.Fork()), 2300, 0.9);
        var y = Signal.Scale(Signal.Shape(splash, flow), 0.3);
        var gurgle = Filter.LowPass(Filter.BandPass(Noise.White(len, rng.Fork()), 420, 2.2), 900);
        Signal.MixInto(y, Signal.Shape(gurgle, flow), 0, 0.55);
        Signal.MixInto(y, Voices.Bubbles(len, 11, 700, 1600, rng.Fork()), 0, 0.35);
        y = Filter.HighPass1(y, 90);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 3);
    }
}
