namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>A soft rubber bath toy: low, damped, hardly rings.</summary>
    static readonly Material Rubber = new("rubber", [(1, 1), (2.3, 0.35), (4.1, 0.12)], 0.02, 0.9, 1400, 0.006, 0.5);

    /// <summary>The squeak of a rubber toy squeezed by a hand: air through its little hole, the pitch bending up.</summary>
    static float[] Squeak(double seconds, double fromHz, double toHz)
    {
        var tone = Osc.Harmonics(seconds, Envelope.Glide(0, fromHz, seconds * 0.7, toHz), 8,
            (k, fk, t) => 1.0 / (k * k) * (1 + 2 * Math.Exp(-Math.Pow((fk - 2600) / 900, 2))));
        return Signal.Shape(tone, Envelope.Points((0, 0), (0.012, 1), (seconds * 0.6, 0.8), (seconds, 0)));
    }

    /// <summary>A bath toy lifted out of the foam: a wet little pop off the suds, a drip, and the toy's squeak.</summary>
    [Recipe("resetroom/pick_toy")]
    static Rendered PickToy(Rng rng)
    {
        const double len = 0.36;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Bubble(520, 1.7, 0.018, rng.Fork()), 0, 0.5);
        Signal.MixInto(y, Voices.Bubble(880, 1.5, 0.012, rng.Fork()), 0.05, 0.3);
        Signal.MixInto(y, Squeak(0.13, 980, 1350), 0.04, 0.35);
        Signal.MixInto(y, Voices.Bubble(1300, 1.4, 0.01, rng.Fork()), 0.2, 0.18);
        y = Filter.HighPass1(y, 80);
        return OneShot(Room.Add(y, 0.15, size: 0.6, decaySeconds: 0.3));
    }

    /// <summary>A toy set on its place on the rack: a soft rubber bump on the wooden shelf and a short happy squeak.</summary>
    [Recipe("resetroom/set_toy")]
    static Rendered SetToy(Rng rng)
    {
        const double len = 0.4;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Rubber, 210, 0.2, rng.Fork(), hardness: 0.3), 0, 0.8);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 330, 0.25, rng.Fork(), hardness: 0.35, decayScale: 0.8), 0.004, 0.5);
        var thump = Voices.Thump(0.15, 140, 90, 0.08, 0.002, 0.035);
        Signal.MixInto(y, thump, 0, 0.5);
        Signal.MixInto(y, Squeak(0.09, 1250, 1500), 0.06, 0.22);
        y = Filter.HighPass1(y, 45);
        return OneShot(Signal.Shape(Room.Add(y, 0.12, 0.6, 0.3, 0.5), Envelope.Line(0.3, 1, len, 0)));
    }
}
