namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// The cat hands the stolen piece back: a short rising "prrp?" trill, then the soft pad sets the
    /// food down on the shelf with a muffled tap.
    /// </summary>
    [Recipe("addon/8-giveback")]
    static Rendered GiveBack(Rng rng)
    {
        const double len = 0.6;
        var y = new float[Signal.Samples(len)];
        var pitch = Envelope.Points((0, 430), (0.1, 520), (0.2, 700));
        Func<double, Voices.Vowel> vowel = u => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, u * 1.4));
        var trill = Voices.Meow(0.24, rng.Fork(), pitch, vowel, Envelope.Points((0, 0), (0.03, 0.8), (0.16, 1), (0.24, 0)), breath: 0.1);
        // the rolled "rr": the voice flutters at 28 Hz
        trill = Signal.Shape(trill, t => 0.65 + 0.35 * Math.Sin(2 * Math.PI * 28 * t));
        Signal.MixInto(y, trill);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 240, 0.2, rng.Fork(), hardness: 0.12, decayScale: 0.9), 0.34, 0.7);
        Signal.MixInto(y, Voices.Cloth(0.07, rng.Fork(), Envelope.Glide(0, 2200, 0.07, 900), Envelope.Points((0, 0), (0.01, 1), (0.07, 0))), 0.335, 0.3);
        return OneShot(Room.Add(y, 0.12, 0.6, 0.35, 0.5));
    }
}
