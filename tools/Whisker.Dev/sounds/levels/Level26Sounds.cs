namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>A glazed wall tile: china's bright modes, but thick and short-lived, damped by the hand or the floor.</summary>
    static readonly Material WallTile = new("wall tile", [(1, 1), (2.41, 0.55), (4.3, 0.3), (6.9, 0.14)], 0.09, 0.6, 4200, 0.0025, 0.3);

    /// <summary>
    /// A tile let go where it does not fit: a breath of air as it drops, a padded thump on the bath mat with the
    /// tile's glazed clack over it, and a smaller clack as it tips flat.
    /// </summary>
    [Recipe("addon/26-drop")]
    static Rendered TileDrop(Rng rng)
    {
        const double fall = 0.16, len = 0.62;
        var y = new float[Signal.Samples(len)];
        var air = Voices.FallingAir(fall, rng.Fork(), 600, 1500, 1.1, (0.1, 0.4));
        Signal.MixInto(y, air, 0, 0.08);
        var thump = Voices.Thump(0.18, 140, 80, 0.08, 0.002, 0.04);
        Signal.MixInto(y, thump, fall, 0.7);
        Signal.MixInto(y, Voices.Knock(WallTile, 1150, 0.3, rng.Fork(), hardness: 0.55), fall + 0.003, 0.55);
        Signal.MixInto(y, Voices.Knock(WallTile, 1630, 0.2, rng.Fork(), hardness: 0.45, decayScale: 0.7), fall + 0.11, 0.28);
        var scuff = Voices.Rub(0.08, rng.Fork(), 1900, 1.3, Envelope.Points((0, 0), (0.02, 1), (0.08, 0)));
        Signal.MixInto(y, scuff, fall + 0.02, 0.1);
        y = Filter.HighPass1(y, 45);
        return OneShot(Signal.Shape(Room.Add(y, 0.12, 0.6, 0.3, 0.5), Envelope.Line(0.5, 1, len, 0)));
    }
}
