namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A tool dropped onto its hook: the brass hook's short bright ring, a wooden knock as the tool swings
    /// against the tiles, and a faint second clink as it settles.
    /// </summary>
    [Recipe("addon/42-settled")]
    static Rendered HookSettled(Rng rng)
    {
        const double len = 0.45;
        var y = new float[Signal.Samples(len)];
        var ring = Signal.Shape(Voices.Knock(Material.Metal, 1560, 0.4, rng.Fork(), hardness: 0.45, decayScale: 0.35), Envelope.Line(0.2, 1, 0.4, 0));
        Signal.MixInto(y, ring, 0, 0.26);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 290, 0.3, rng.Fork(), hardness: 0.35, decayScale: 0.9), 0.05, 0.55);
        var settle = Signal.Shape(Voices.Knock(Material.Metal, 2080, 0.25, rng.Fork(), hardness: 0.3, decayScale: 0.25), Envelope.Line(0.1, 1, 0.25, 0));
        Signal.MixInto(y, settle, 0.16, 0.1);
        y = Filter.HighPass1(y, 60);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.5, 0.3, 0.5), Envelope.Line(0.34, 1, len, 0)));
    }
}
