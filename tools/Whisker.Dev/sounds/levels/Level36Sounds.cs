namespace Whisker.Dev.Sounds;

/// <summary>Level 39's sounds: rubbish into the bin, new wood onto the fence, nails driven home, and the paint.</summary>
public static partial class SoundBook
{
    /// <summary>Into the bin: a short whoosh as it drops, then a hollow plastic thud from the bin's belly.</summary>
    [Recipe("garden/to_trash")]
    static Rendered GardenToTrash(Rng rng)
    {
        const double len = 0.5;
        var y = new float[Signal.Samples(len)];
        var air = Filter.BandPassSweep(Noise.White(0.16, rng.Fork()), t => 900 + 2400 * t / 0.16, 0.9);
        Signal.Shape(air, Envelope.Bump(0, 0.16));
        Signal.MixInto(y, air, 0, 0.35);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 118, 0.3, rng.Fork(), hardness: 0.3), 0.13, 0.9);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 236, 0.12, rng.Fork(), hardness: 0.5), 0.135, 0.3);
        return OneShot(Room.Add(y, 0.12, 0.5, 0.5, 0.45));
    }

    /// <summary>A board laid against the fence: a firm wooden knock with a short rattle of the plank settling.</summary>
    [Recipe("garden/set_board")]
    static Rendered GardenSetBoard(Rng rng)
    {
        const double len = 0.45;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 210, 0.3, rng.Fork(), hardness: 0.6), 0, 1);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 330, 0.12, rng.Fork(), hardness: 0.5), 0.06, 0.35);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 300, 0.08, rng.Fork(), hardness: 0.4), 0.1, 0.15);
        return OneShot(Room.Add(y, 0.1, 0.45, 0.5, 0.4));
    }

    /// <summary>A nail turning home: a quick ratchet of small metal ticks slowing over a second, ending on a click.</summary>
    [Recipe("garden/roll_nail")]
    static Rendered GardenRollNail(Rng rng)
    {
        const double len = 1.15;
        var y = new float[Signal.Samples(len)];
        double t = 0, gap = 0.045;
        while (t < 0.95)
        {
            Signal.MixInto(y, Voices.Knock(Material.Metal, rng.Range(2400, 2700), 0.04, rng.Fork(), hardness: 0.8, decayScale: 0.3), t, 0.35);
            t += gap;
            gap *= 1.06;
        }
        Signal.MixInto(y, Voices.Knock(Material.Metal, 1900, 0.12, rng.Fork(), hardness: 0.9, decayScale: 0.5), 0.98, 0.8);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 420, 0.1, rng.Fork(), hardness: 0.6), 0.98, 0.4);
        return OneShot(y);
    }

    /// <summary>
    /// Painting the fence: long soft brush strokes, two a second, bristles sliding wet over wood with a
    /// faint sticky smack at each turn. Loop of 2 s.
    /// </summary>
    [Recipe("garden/paint")]
    static Rendered GardenPaint(Rng rng)
    {
        const double loop = 2, fade = 0.3, len = loop + fade;
        var y = new float[Signal.Samples(len)];
        for (double at = 0; at < len - 0.3; at += 0.5)
        {
            double stroke = rng.Range(0.42, 0.48);
            Signal.MixInto(y, Voices.Brush(stroke, rng.Fork(), rng.Range(1800, 2300)), at, rng.Range(0.75, 0.95));
            var smack = Filter.LowPass(Noise.White(0.05, rng.Fork()), 1200);
            Signal.Shape(smack, Envelope.Bump(0, 0.05));
            Signal.MixInto(y, smack, at, 0.3);
        }
        return Looping(Loop.CrossfadeTail(y, fade), EffectLoudDb - 3);
    }
}
