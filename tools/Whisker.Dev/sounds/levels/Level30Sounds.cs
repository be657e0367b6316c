namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A thing set in its place in the wooden cabinet: the shelf's hollow knock under it, a small china clink of
    /// a cap or dish against the board a moment later, and the faint cabinet ringing after.
    /// </summary>
    [Recipe("addon/30-settled")]
    static Rendered CabinetSettled(Rng rng)
    {
        const double len = 0.32;
        var y = new float[Signal.Samples(len)];
        var sinking = Envelope.Line(0, 1.03, 0.12, 0.97);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 240, len, rng.Fork(), hardness: 0.4, bend: sinking, decayScale: 1.2));
        Signal.MixInto(y, Voices.Knock(Material.Wood, 410, len, rng.Fork(), hardness: 0.3, decayScale: 0.7), 0.018, 0.45);
        // the china rings longer than the clip: let it fade rather than stop
        var clink = Signal.Shape(Voices.Knock(Material.China, 1480, 0.25, rng.Fork(), hardness: 0.35, decayScale: 0.35), Envelope.Line(0.08, 1, 0.25, 0));
        Signal.MixInto(y, clink, 0.045, 0.22);
        var thump = Voices.Thump(len, 120, 86, 0.07, 0.003, 0.04);
        Signal.MixInto(y, thump, 0, 0.6);
        y = Filter.HighPass1(y, 50);
        return OneShot(Signal.Shape(Room.Add(y, 0.12, 0.5, 0.35, 0.5), Envelope.Line(0.22, 1, len, 0)));
    }
}
