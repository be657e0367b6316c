namespace Whisker.Dev.Sounds;

/// <summary>The light string's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>A bulb clicking into its socket: a glassy tick over a small plastic snap.</summary>
    [Recipe("addon/14-settled")]
    static Rendered BulbIn(Rng rng)
    {
        const double len = 0.3;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 1500, 0.08, rng.Fork(), hardness: 0.9), 0, 0.6);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 1900, 0.06, rng.Fork(), hardness: 0.9), 0.025, 0.45);
        Signal.MixInto(y, Voices.Knock(Material.Glass, 2600, 0.25, rng.Fork(), hardness: 0.3), 0.005, 0.25);
        return OneShot(y);
    }

    /// <summary>
    /// The string alight: little glass chimes, one for each blink (every 0.5 s), walking up a soft major
    /// chord over a hum of warm light. Loops every 1.5 s, as the lights' three pictures do; the join falls
    /// between two chimes, so it is not heard.
    /// </summary>
    [Recipe("addon/14-complete")]
    static Rendered StringAlight(Rng rng)
    {
        const double loop = 1.5, len = 3.0;
        var y = new float[Signal.Samples(len)];
        double[] notes = [1047, 1319, 1568];
        for (int i = 0; i < notes.Length; i++)
        {
            Signal.MixInto(y, Voices.Knock(Material.Glass, notes[i], 1.2, rng.Fork(), hardness: 0.25), 0.25 + i * 0.5, 0.5);
            Signal.MixInto(y, Voices.Knock(Material.Marimba, notes[i] / 2, 0.8, rng.Fork(), hardness: 0.2), 0.26 + i * 0.5, 0.25);
        }
        var hum = Signal.Scale(Signal.Mix(Osc.Sine(len, 262), Signal.Scale(Osc.Sine(len, 392), 0.5)), 0.06);
        var wrapped = Loop.WrapTail(y, Signal.Samples(loop));
        var steadyHum = Loop.WrapTail(hum, Signal.Samples(loop));
        Signal.MixInto(wrapped, steadyHum, 0, 0.5);
        return Looping(wrapped, EffectLoudDb - 2);
    }
}
