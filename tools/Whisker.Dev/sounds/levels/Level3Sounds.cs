namespace Whisker.Dev.Sounds;

/// <summary>Level 15's sounds: the cat on the bed, lifted down, strolling off, and the brush on the quilt.</summary>
public static partial class SoundBook
{
    /// <summary>Tapped on the bed: a short questioning "mrrp?" that rises at the end.</summary>
    [Recipe("addon/3-touch-cat")]
    static Rendered BedCatTouched(Rng rng)
    {
        const double len = 0.42;
        var pitch = Envelope.Points((0, 430), (0.12, 470), (0.3, 610), (len, 700));
        Func<double, Voices.Vowel> vowel = u => u < 0.3 ? Voices.Vowel.M : Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, (u - 0.3) / 0.5));
        // the rolled "rr": the level flutters at 30 Hz through the first half
        var level = Envelope.Points((0, 0), (0.04, 0.7), (0.2, 0.8), (0.32, 1), (len, 0));
        Func<double, double> roll = t => level(t) * (t < 0.2 ? 0.65 + 0.35 * Math.Sin(2 * Math.PI * 30 * t) : 1);
        var y = Voices.Meow(len, rng, pitch, vowel, roll, breath: 0.08);
        return OneShot(Room.Add(y, 0.1, 0.5, 0.3, 0.5));
    }

    /// <summary>Lifted by the scruff: the quilt's rustle as the cat leaves it and a small surprised "mew".</summary>
    [Recipe("addon/3-pickup-cat")]
    static Rendered BedCatPickedUp(Rng rng)
    {
        const double len = 0.7;
        var y = Voices.Cloth(len, rng.Fork(), t => 2200 + 1800 * t, Envelope.Points((0, 0), (0.05, 0.9), (0.25, 0.5), (0.45, 0)));
        var pitch = Envelope.Points((0, 760), (0.08, 900), (0.22, 820), (0.34, 640));
        var level = Envelope.Points((0, 0), (0.03, 1), (0.2, 0.8), (0.34, 0));
        var mew = Voices.Meow(0.34, rng.Fork(), pitch, u => Voices.Vowel.Lerp(Voices.Vowel.Ea, Voices.Vowel.Ow, u), level);
        Signal.MixInto(y, mew, 0.18, 1.6);
        return OneShot(Room.Add(y, 0.12, 0.5, 0.35, 0.5));
    }

    /// <summary>Set down on the floor: a soft landing on the boards, four padded steps and a content trill.</summary>
    [Recipe("addon/3-walkaway")]
    static Rendered BedCatWalksAway(Rng rng)
    {
        const double len = 1.5;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 120, 0.3, rng.Fork(), hardness: 0.15), 0, 1.2);
        for (int i = 0; i < 4; i++)
            Signal.MixInto(y, Voices.Knock(Material.Wood, rng.Range(150, 190), 0.15, rng.Fork(), hardness: 0.08), 0.35 + 0.22 * i, 0.55 - 0.08 * i);
        var pitch = Envelope.Points((0, 520), (0.1, 600), (0.35, 560));
        var level = Envelope.Points((0, 0), (0.05, 0.8), (0.25, 0.7), (0.35, 0));
        Func<double, double> trill = t => level(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 26 * t));
        Signal.MixInto(y, Voices.Meow(0.35, rng.Fork(), pitch, _ => Voices.Vowel.M, trill), 0.5, 0.9);
        return OneShot(Room.Add(y, 0.14, 0.6, 0.4, 0.5));
    }

    /// <summary>The brush comes up: a quick swish through the air and a light wooden tock as it stops.</summary>
    [Recipe("addon/3-brush-show")]
    static Rendered BrushComesUp(Rng rng)
    {
        const double len = 0.5;
        var n = Noise.White(len, rng.Fork());
        var swish = Filter.BandPassSweep(n, t => 600 + 3800 * Math.Min(1, t / 0.28), 1.2);
        Signal.Shape(swish, Envelope.Points((0, 0), (0.18, 0.8), (0.28, 0.3), (0.34, 0)));
        Signal.MixInto(swish, Voices.Knock(Material.Wood, 520, 0.2, rng.Fork(), hardness: 0.45), 0.29, 0.8);
        return OneShot(swish);
    }

    /// <summary>
    /// Brushing the quilt: bristles sweeping cotton in strokes of about a third of a second, each pushed by
    /// the hand and dragging the weave; loop of 1.2 s.
    /// </summary>
    [Recipe("addon/3-brush")]
    static Rendered BrushOnQuilt(Rng rng)
    {
        const double loop = 1.2, fade = 0.25, len = loop + fade;
        var y = new float[Signal.Samples(len)];
        double t0 = 0;
        while (t0 < len)
        {
            double d = rng.Range(0.26, 0.36);
            Signal.MixInto(y, Voices.Brush(d, rng.Fork(), rng.Range(3600, 5200)), t0, rng.Range(0.7, 1));
            t0 += d * rng.Range(0.8, 0.95);
        }
        var weave = Voices.Cloth(len, rng.Fork(), _ => 1500, t => 0.5 + 0.3 * Math.Sin(2 * Math.PI * t / 0.3));
        Signal.MixInto(y, weave, 0, 0.5);
        return Looping(Loop.CrossfadeTail(Filter.LowPass(y, 9000), fade), EffectLoudDb - 3);
    }
}
