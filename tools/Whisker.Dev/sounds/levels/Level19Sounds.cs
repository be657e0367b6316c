namespace Whisker.Dev.Sounds;

/// <summary>The music box's sounds.</summary>
public static partial class SoundBook
{
    /// <summary>
    /// A gear wheel dropping onto its axle: a bright brass tick as the hole meets the pin, two smaller ticks of
    /// the teeth finding their neighbours, and the hollow case answering under it.
    /// </summary>
    [Recipe("addon/19-settled")]
    static Rendered GearSettled(Rng rng)
    {
        const double len = 0.36;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Metal, 2350, 0.3, rng.Fork(), hardness: 0.75, decayScale: 0.12), 0, 0.55);
        Signal.MixInto(y, Voices.Knock(Material.Metal, 3100, 0.12, rng.Fork(), hardness: 0.85, decayScale: 0.05), 0.042, 0.3);
        Signal.MixInto(y, Voices.Knock(Material.Metal, 2900, 0.12, rng.Fork(), hardness: 0.85, decayScale: 0.05), 0.071, 0.22);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 380, len, rng.Fork(), hardness: 0.35, decayScale: 0.8), 0.002, 0.7);
        y = Filter.HighPass1(y, 70);
        return OneShot(Signal.Shape(Room.Add(y, 0.1, 0.4, 0.3, 0.5), Envelope.Line(0.26, 1, len, 0)));
    }

    /// <summary>
    /// One tooth of a music box's steel comb, plucked by a pin of the drum: a clear fundamental with the tooth's
    /// high bending mode (about 5.9 times up) that dies fast, a faint beat from a partner mode, and the pin's
    /// tiny click. Higher teeth are shorter and ring less long; every tooth rings on, however short the note.
    /// </summary>
    static float[] Tine(double hz, double seconds, double velocity, Rng rng)
    {
        double tau = 0.75 * Math.Sqrt(700 / hz);
        double len = Math.Min(3.2, 5 * tau);
        var y = new float[Signal.Samples(len)];
        double beat = 1 + 0.0012 * (1 + rng.Next());
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Signal.Rate;
            double rise = Math.Min(1, t / 0.0015);
            double s = Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t / tau)
                + 0.12 * Math.Sin(2 * Math.PI * hz * beat * t) * Math.Exp(-t / (tau * 0.8))
                + 0.22 * Math.Sin(2 * Math.PI * hz * 5.93 * t) * Math.Exp(-t / (tau * 0.12))
                + 0.05 * Math.Sin(2 * Math.PI * hz * 3 * t) * Math.Exp(-t / (tau * 0.3));
            y[i] = (float)(velocity * rise * s);
        }
        var pin = Filter.BandPass(Noise.White(0.01, rng), 5200, 1.2);
        Signal.Shape(pin, Envelope.Struck(0.0003, 0.002));
        Signal.MixInto(y, pin, 0, 0.08 * velocity);
        return Signal.FadeEdges(y, 0, 0.05);
    }

    /// <summary>
    /// "The Little Dancer": the music box's own waltz, 16 bars in G major at 96 bpm (30 s), all on the comb. A
    /// (bars 1–8) rises from the tonic to a question on D and comes home; B (9–16) starts an octave up, leans on
    /// C and A minor and settles on G with a breath before it begins again. Under the tune the low teeth play
    /// the waltz: a root on the downbeat and the chord on two and three. Stereo: tune a little right, the low
    /// teeth a little left, in a small wooden case; loops seamlessly.
    /// </summary>
    [Recipe("bedroom/musicbox")]
    static Rendered MusicBoxTune(Rng rng)
    {
        const double bpm = 96;
        var melody = Score.Parse("""
            D5:1 G5:1 B5:1 | A5:2 G5:1 | F#5:1 A5:1 D6:1 | C6:2 B5:1 |
            B5:1 C6:1 D6:1 | E6:1.5 D6:0.5 B5:1 | C6:1 A5:1 F#5:1 | G5:3 |
            B5:1 D6:1 G6:1 | F#6:2 E6:1 | D6:1 C6:1 A5:1 | B5:2 G5:1 |
            E5:1 G5:1 C6:1 | B5:1.5 A5:0.5 G5:1 | A5:1 D6:1 F#5:1 | G5:2 r:1 |
            """, beatsPerBar: 3);
        // an octave-up echo of the long notes, as the comb's paired teeth give
        var sparkle = Score.Parse("""
            r:3 | A6:2@0.35 r:1 | r:3 | C7:2@0.3 r:1 | r:3 | E7:1.5@0.3 r:1.5 | r:3 | G6:3@0.35 |
            r:3 | F#6:2@0.3 r:1 | r:3 | B6:2@0.3 r:1 | r:3 | r:3 | r:3 | G6:2@0.3 r:1 |
            """, beatsPerBar: 3);
        (string Root, string Upper)[] bars =
        [
            ("G3", "B3+D4"), ("D4", "F#4+A4"), ("D4", "F#4+A4"), ("G3", "B3+D4"),
            ("G3", "B3+D4"), ("C4", "E4+G4"), ("D4", "F#4+C5"), ("G3", "B3+D4"),
            ("G3", "B3+D4"), ("D4", "F#4+A4"), ("A3", "C4+E4"), ("G3", "B3+D4"),
            ("C4", "E4+G4"), ("G3", "B3+D4"), ("D4", "F#4+C5"), ("G3", "B3+D4"),
        ];
        var waltz = Score.Parse(string.Join(" | ", bars.Select(b => $"{b.Root}:1@0.6 {b.Upper}:1@0.38 {b.Upper}:1@0.32")) + " |", beatsPerBar: 3);
        Part[] parts =
        [
            new("tune", Tine, melody, Pan: 0.2, Gain: 0.8),
            new("sparkle", Tine, sparkle, Pan: 0.3, Gain: 0.5),
            new("waltz", Tine, waltz, Pan: -0.25, Gain: 0.45),
        ];
        var (l, r) = Score.RenderLoop(parts, bpm, 48, rng, roomMix: 0.14, roomSeconds: 0.9);
        Signal.LevelTo([l, r], EffectLoudDb - 3, EffectPeakDb);
        return new Rendered(l, r, true);
    }
}
