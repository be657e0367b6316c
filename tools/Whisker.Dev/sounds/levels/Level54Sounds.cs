namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// The photo torn apart: stiff photo paper gives in three jerks, each a burst of fibres snapping (fast
    /// crackle through a band that rises as the tear runs), over the low rasp of the card itself.
    /// </summary>
    [Recipe("addon/54-split")]
    static Rendered Level54Split(Rng rng)
    {
        const double len = 1.6;
        var y = new float[Signal.Samples(len)];
        foreach (var (at, dur, gain) in new[] { (0.0, 0.32, 0.8), (0.5, 0.36, 1.0), (1.0, 0.5, 0.9) })
        {
            var fibres = Noise.Crackle(dur, 900, rng.Fork(), Envelope.Points((0, 0.4), (dur * 0.3, 1), (dur, 0.2)));
            fibres = Filter.BandPassSweep(fibres, Envelope.Glide(0, 1800, dur, 4200), 1.4);
            Signal.MixInto(y, Signal.Shape(fibres, Envelope.Points((0, 0), (0.015, 1), (dur * 0.7, 0.7), (dur, 0))), at, gain * 0.8);
            var rasp = Filter.BandPassSweep(Noise.White(dur, rng.Fork()), Envelope.Glide(0, 700, dur, 1500), 2.5);
            Signal.MixInto(y, Signal.Shape(rasp, Envelope.Points((0, 0), (0.02, 1), (dur, 0))), at, gain * 0.5);
        }
        y = Filter.HighPass1(y, 120);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.5, 0.3, 0.5), Envelope.Line(1.3, 1, len, 0)));
    }

    /// <summary>
    /// The cat brings the last piece back: a bright little "mrrp!" through a mouthful, the piece of card
    /// skidding over the table, and a soft pat as it is let go.
    /// </summary>
    [Recipe("addon/54-sendback")]
    static Rendered Level54Sendback(Rng rng)
    {
        const double len = 0.9;
        var y = new float[Signal.Samples(len)];
        var skid = Voices.Paper(0.42, rng.Fork(), 60, Envelope.Points((0, 0), (0.08, 1), (0.3, 0.8), (0.42, 0)));
        Signal.MixInto(y, skid, 0, 0.5);
        const double chirp = 0.26;
        var pitch = Envelope.Points((0, 620), (0.08, 700), (0.18, 880), (chirp, 900));
        Func<double, Voices.Vowel> vowel = u => Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ow, Math.Min(1, u / 0.7));
        var level = Envelope.Points((0, 0), (0.03, 0.8), (0.15, 1), (chirp, 0));
        Signal.MixInto(y, Room.Add(Voices.Meow(chirp, rng.Fork(), pitch, vowel, level), 0.1, 0.5, 0.3, 0.5), 0.1, 0.75);
        var pat = Voices.Thump(0.15, 160, 100, 0.06, 0.003, 0.03);
        Signal.MixInto(y, pat, 0.46, 0.45);
        Signal.MixInto(y, Voices.Paper(0.08, rng.Fork(), 120, Envelope.Points((0, 0), (0.01, 1), (0.08, 0))), 0.46, 0.3);
        return OneShot(y);
    }
}
