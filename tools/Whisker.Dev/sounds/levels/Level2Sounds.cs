namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A book stepping aside on the wooden shelf: its foot scrapes a short way (low band of rubbed noise,
    /// pushed then easing off) and it comes to rest against its neighbour with a soft hollow knock.
    /// </summary>
    [Recipe("dinning/switch_book")]
    static Rendered SwitchBook(Rng rng)
    {
        const double len = 0.24;
        var y = new float[Signal.Samples(len)];
        var push = Envelope.Points((0, 0), (0.02, 1), (0.09, 0.7), (0.14, 0));
        Signal.MixInto(y, Voices.Rub(0.15, rng.Fork(), 620, 1.3, push));
        Signal.MixInto(y, Voices.Rub(0.15, rng.Fork(), 1900, 2.5, push), 0, 0.25); // the paper edges brushing
        Signal.MixInto(y, Voices.Knock(Material.Wood, 330, 0.1, rng.Fork(), hardness: 0.2, decayScale: 0.6), 0.115, 0.55);
        return OneShot(y, EffectLoudDb - 2);
    }
}
