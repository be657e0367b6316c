namespace Whisker.Dev.Sounds;

/// <summary>Level 5's sounds: the cat napping in the garden, and waking to its donut tower.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// Asleep: slow breathing, a soft nasal whistle on each breath in and a faint purr on the way out;
    /// one breath, loop of 3.2 s.
    /// </summary>
    [Recipe("garden/cat_sleep")]
    static Rendered GardenCatSleeps(Rng rng)
    {
        const double loop = 3.2, fade = 0.4, len = loop + fade;
        Func<double, double> breathIn = t => { double u = t % loop; return u < 1.2 ? Math.Sin(Math.PI * u / 1.2) : 0; };
        Func<double, double> breathOut = t => { double u = t % loop; return u is > 1.4 and < 3.0 ? Math.Sin(Math.PI * (u - 1.4) / 1.6) : 0; };
        var air = Filter.LowPass(Filter.BandPass(Noise.White(len, rng.Fork()), 900, 0.7), 3000);
        Signal.Shape(air, t => 0.6 * breathIn(t) + 0.35 * breathOut(t));
        var whistle = Osc.Sine(len, t => 1250 + 80 * breathIn(t));
        Signal.Shape(whistle, t => 0.05 * Math.Pow(breathIn(t), 3));
        var purr = Voices.Purr(len, rng.Fork(), 22, 25);
        Signal.Shape(purr, t => 0.5 * breathOut(t));
        var y = Signal.Mix(air, whistle, purr);
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 3);
    }

    /// <summary>Waking to the tower: a delighted rising "mrrow!" over three bright glassy notes.</summary>
    [Recipe("garden/cat_donut")]
    static Rendered GardenCatDelighted(Rng rng)
    {
        const double len = 1.2;
        var y = new float[Signal.Samples(len)];
        var pitch = Envelope.Points((0, 520), (0.15, 700), (0.35, 860), (0.55, 720));
        Func<double, Voices.Vowel> vowel = u => u < 0.2 ? Voices.Vowel.M : Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, (u - 0.2) / 0.4));
        var level = Envelope.Points((0, 0), (0.05, 0.8), (0.3, 1), (0.55, 0));
        Signal.MixInto(y, Voices.Meow(0.55, rng.Fork(), pitch, vowel, level), 0, 1);
        double[] notes = [1047, 1319, 1568];
        for (int i = 0; i < notes.Length; i++)
            Signal.MixInto(y, Voices.Knock(Material.Glass, notes[i], 0.6, rng.Fork(), hardness: 0.35, decayScale: 0.6), 0.45 + 0.12 * i, 0.3);
        return OneShot(Room.Add(y, 0.2, 0.8, 0.6, 0.45));
    }
}
