namespace Whisker.Dev.Sounds;

/// <summary>The sounds of the shared level pieces.</summary>
public static partial class SoundBook
{
    /// <summary>The bubble's tick: two soft marimba notes going up, a little yes.</summary>
    [Recipe("common_hint_right")]
    static Rendered HintRight(Rng rng)
    {
        const double len = 0.42;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Marimba, 784, 0.3, rng.Fork(), hardness: 0.4));
        Signal.MixInto(y, Voices.Knock(Material.Marimba, 1175, 0.3, rng.Fork(), hardness: 0.45), 0.11);
        Signal.MixInto(y, Voices.Bubble(900, 1.6, 0.02, rng.Fork()), 0.12, 0.25);
        return OneShot(y);
    }

    /// <summary>The bubble's cross: a low wooden double knock going down, a gentle no.</summary>
    [Recipe("common_hint_wrong")]
    static Rendered HintWrong(Rng rng)
    {
        const double len = 0.4;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 330, 0.22, rng.Fork(), hardness: 0.35));
        Signal.MixInto(y, Voices.Knock(Material.Wood, 247, 0.25, rng.Fork(), hardness: 0.3), 0.13);
        return OneShot(y);
    }
}
