namespace Whisker.Dev.Sounds;

/// <summary>Level 10's sounds: the cat jumping onto the bathroom shelves, wanting a stroke, purring and leaving.</summary>
public static partial class SoundBook
{
    /// <summary>The leap: a push-off, a thud on the floor and the shelf things knocking and clattering down.</summary>
    [Recipe("resetroom/9_cat_jump_in")]
    static Rendered BathCatJumpsIn(Rng rng)
    {
        const double len = 1.3;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Cloth(0.2, rng.Fork(), _ => 1800, Envelope.Bump(0, 0.2)), 0, 0.5);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 95, 0.35, rng.Fork(), hardness: 0.2), 0.2, 1.3);
        var kinds = new[] { Material.China, Material.Glass, Material.Wood, Material.China, Material.Marimba };
        for (int i = 0; i < 9; i++)
        {
            var m = kinds[i % kinds.Length];
            Signal.MixInto(y, Voices.Knock(m, rng.Range(380, 1300), 0.3, rng.Fork(), hardness: rng.Range(0.35, 0.7), decayScale: 0.4),
                0.28 + 0.08 * i + rng.Range(0, 0.04), 0.45 * (1 - i / 12.0));
        }
        return OneShot(Room.Add(y, 0.2, 0.8, 0.5, 0.4));
    }

    /// <summary>Sitting among the mess, asking for a stroke: a long, drawn-out "mee-ow".</summary>
    [Recipe("resetroom/9_cat_show")]
    static Rendered BathCatAsks(Rng rng)
    {
        const double len = 0.8;
        var pitch = Envelope.Points((0, 500), (0.12, 660), (0.4, 720), (0.6, 600), (len, 450));
        Func<double, Voices.Vowel> vowel = u =>
            u < 0.1 ? Voices.Vowel.M :
            u < 0.5 ? Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, (u - 0.1) / 0.25)) :
            Voices.Vowel.Lerp(Voices.Vowel.Ea, Voices.Vowel.Ow, (u - 0.5) / 0.5);
        var level = Envelope.Points((0, 0), (0.06, 0.6), (0.2, 1), (0.55, 0.85), (len, 0));
        return OneShot(Room.Add(Voices.Meow(len, rng, pitch, vowel, level), 0.16, 0.7, 0.45, 0.5));
    }

    /// <summary>Stroked: a deep, steady purr, loop of 2.4 s.</summary>
    [Recipe("resetroom/9_touch_cat")]
    static Rendered BathCatPurrs(Rng rng) => Looping(Voices.Purr(2.4, rng, 23, 26), EffectLoudDb - 1);

    /// <summary>Content now: a little chirp and soft steps on the tiles, going away.</summary>
    [Recipe("resetroom/9_cat_walk_away")]
    static Rendered BathCatLeaves(Rng rng)
    {
        const double len = 1.8;
        var y = new float[Signal.Samples(len)];
        var pitch = Envelope.Points((0, 640), (0.08, 780), (0.2, 700));
        var level = Envelope.Points((0, 0), (0.03, 1), (0.14, 0.7), (0.2, 0));
        Signal.MixInto(y, Voices.Meow(0.2, rng.Fork(), pitch, _ => Voices.Vowel.Ea, level), 0, 1);
        for (int i = 0; i < 6; i++)
            Signal.MixInto(y, Voices.Knock(Material.China, rng.Range(210, 260), 0.1, rng.Fork(), hardness: 0.06, decayScale: 0.3),
                0.3 + 0.24 * i, 0.5 * (1 - i / 7.0));
        return OneShot(Room.Add(y, 0.2, 0.8, 0.5, 0.4));
    }
}
