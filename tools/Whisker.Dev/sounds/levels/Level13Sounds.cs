namespace Whisker.Dev.Sounds;

/// <summary>The wardrobe's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>Picking up a garment: cloth swishing as it is shaken out, a quick swell and fall.</summary>
    [Recipe("bedroom/pick_cloth")]
    static Rendered PickCloth(Rng rng)
    {
        const double len = 0.36;
        var y = Voices.Cloth(len, rng.Fork(), Envelope.Glide(0, 1400, 0.3, 3200), Envelope.Points((0, 0), (0.06, 1), (0.16, 0.6), (0.36, 0)));
        Signal.MixInto(y, Voices.Cloth(0.2, rng.Fork(), Envelope.Glide(0, 2600, 0.2, 1600), Envelope.Points((0, 0), (0.04, 1), (0.2, 0))), 0.1, 0.5);
        return OneShot(Filter.LowPass(y, 7000));
    }

    /// <summary>A hanger's wire hook dropping onto the rail: a bright little metal clink, the cloth settling under it.</summary>
    [Recipe("bedroom/hangup_cloth")]
    static Rendered HangCloth(Rng rng)
    {
        const double len = 0.5;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Metal, 1250, 0.45, rng.Fork(), hardness: 0.55, decayScale: 0.4), 0, 0.55);
        Signal.MixInto(y, Voices.Knock(Material.Metal, 1390, 0.3, rng.Fork(), hardness: 0.4, decayScale: 0.3), 0.035, 0.3);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 420, 0.12, rng.Fork(), hardness: 0.4), 0, 0.4);
        Signal.MixInto(y, Voices.Cloth(0.3, rng.Fork(), Envelope.Glide(0, 2400, 0.3, 1200), Envelope.Points((0, 0), (0.03, 1), (0.3, 0))), 0.02, 0.5);
        return OneShot(Filter.LowPass(y, 9000));
    }
}
