namespace Whisker.Dev.Sounds;

/// <summary>One note of a part: when it starts and how long it is held, in beats; pitch as a MIDI number (60 = middle C); velocity 0..1.</summary>
public readonly record struct Note(double Beat, double Beats, int Midi, double Velocity)
{
    /// <summary>Equal temperament, A4 (MIDI 69) = 440 Hz.</summary>
    public double Hz => 440 * Math.Pow(2, (Midi - 69) / 12.0);
}

/// <summary>
/// An instrument: renders one note of pitch <c>hz</c>, held for <c>seconds</c>, at a velocity 0..1, and
/// returns it with its own release tail (so the buffer is usually longer than the note is held).
/// </summary>
public delegate float[] Instrument(double hz, double seconds, double velocity, Rng rng);

/// <summary>A line of notes played by one instrument at one place in the stereo field (pan −1..1) and level (linear).</summary>
public sealed record Part(string Name, Instrument Play, IReadOnlyList<Note> Notes, double Pan = 0, double Gain = 1);

/// <summary>
/// Tiny score notation, so a tune reads as music rather than as numbers. Tokens are separated by spaces:
/// <c>C5:1.5</c> is C in octave 5 for one and a half beats, <c>Bb3+D4+F4:2</c> a chord, <c>r:1</c> a rest,
/// <c>E5:1@0.6</c> a softer note (velocity 0.6, default 0.8), and <c>|</c> marks a bar line, where the bar
/// length is checked so a miscounted bar fails loudly instead of slipping the whole tune.
/// </summary>
public static class Score
{
    public static IReadOnlyList<Note> Parse(string text, double beatsPerBar = 4, double startBeat = 0)
    {
        var notes = new List<Note>();
        double beat = startBeat, barStart = startBeat;
        int bar = 1;
        foreach (var token in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (Math.Abs(beat - barStart - beatsPerBar) > 1e-9)
                    throw new FormatException($"bar {bar} has {beat - barStart} beats, not {beatsPerBar}");
                barStart = beat;
                bar++;
                continue;
            }
            var (pitches, rest) = Split(token, ':');
            var (len, vel) = Split(rest ?? throw new FormatException($"'{token}' needs a length, like C4:1"), '@');
            double beats = double.Parse(len, System.Globalization.CultureInfo.InvariantCulture);
            double velocity = vel is null ? 0.8 : double.Parse(vel, System.Globalization.CultureInfo.InvariantCulture);
            if (pitches != "r")
                foreach (var p in pitches.Split('+')) notes.Add(new Note(beat, beats, Midi(p), velocity));
            beat += beats;
        }
        return notes;
    }

    static (string, string?) Split(string s, char c)
    {
        int i = s.IndexOf(c);
        return i < 0 ? (s, null) : (s[..i], s[(i + 1)..]);
    }

    /// <summary>"C4" → 60, "F#3" → 54, "Bb4" → 70.</summary>
    public static int Midi(string name)
    {
        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b')) step += name[i++] == '#' ? 1 : -1;
        return 12 * (int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture) + 1) + step;
    }

    /// <summary>
    /// Renders parts at a tempo (beats per minute) as one seamless stereo loop of <paramref name="loopBeats"/>:
    /// notes that ring past the end, and the room's tail, wrap around into the head, as they will when it
    /// plays again. Timing and velocity are nudged a little (seeded), as a player would.
    /// </summary>
    public static (float[] L, float[] R) RenderLoop(IEnumerable<Part> parts, double bpm, double loopBeats, Rng rng,
        double roomMix = 0.18, double roomSeconds = 1.6)
    {
        double spb = 60 / bpm;
        int loopN = Signal.Samples(loopBeats * spb);
        var l = new float[loopN + Signal.Samples(6)];
        var r = new float[l.Length];
        foreach (var part in parts)
        {
            var prng = rng.Fork();
            foreach (var n in part.Notes)
            {
                double at = n.Beat * spb + 0.006 * prng.Bipolar();
                if (at < 0) at += loopBeats * spb; // a downbeat played a hair early belongs to the end of the loop
                double vel = Math.Clamp(n.Velocity * (1 + 0.07 * prng.Bipolar()), 0.05, 1);
                var mono = part.Play(n.Hz, n.Beats * spb, vel, prng.Fork());
                var (pl, pr) = Signal.Pan(mono, part.Pan);
                Signal.MixInto(l, pl, at, part.Gain);
                Signal.MixInto(r, pr, at, part.Gain);
            }
        }
        var wl = Loop.WrapTail(l, loopN);
        var wr = Loop.WrapTail(r, loopN);
        // the room runs over the periodic dry loop as if it had always been playing
        var outL = Loop.Circular(wl, x => Room.Wet(x, 1.3, roomSeconds, 0.5, 0));
        var outR = Loop.Circular(wr, x => Room.Wet(x, 1.3, roomSeconds, 0.5, 1.3));
        for (int i = 0; i < loopN; i++) { outL[i] = (float)(wl[i] + roomMix * outL[i]); outR[i] = (float)(wr[i] + roomMix * outR[i]); }
        return (outL, outR);
    }
}

/// <summary>Instruments for tunes and jingles. Each keeps its own release so a held note never ends in a click.</summary>
public static class Instruments
{
    /// <summary>
    /// A soft electric piano: a sine carrier phase-modulated by itself (FM ratio 1), with the modulation
    /// fading fast so the note starts bell-bright and mellows; a touch of a 14× "tine" at the start.
    /// Lower notes ring longer. Release 0.15 s after the note is let go.
    /// </summary>
    public static float[] EPiano(double hz, double seconds, double velocity, Rng rng)
    {
        const double release = 0.15;
        double tau = 1.4 * Math.Sqrt(262 / hz);
        var y = new float[Signal.Samples(seconds + release)];
        double detune = 1 + 0.0008 * rng.Bipolar();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Signal.Rate;
            double index = velocity * (1.1 * Math.Exp(-t / 0.22) + 0.2);
            double m = Math.Sin(2 * Math.PI * hz * detune * t);
            double tine = 0.05 * velocity * Math.Sin(2 * Math.PI * hz * 14 * t) * Math.Exp(-t / 0.02);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / tau) * ReleaseGain(t, seconds, release);
            y[i] = (float)(velocity * env * (Math.Sin(2 * Math.PI * hz * t + index * m) + tine));
        }
        return y;
    }

    /// <summary>A marimba: decaying bar partials (1, 4, 10) with a mallet contact; rings on its own, ignores how long it is held.</summary>
    public static float[] Marimba(double hz, double seconds, double velocity, Rng rng)
    {
        var y = Voices.Knock(Material.Marimba, hz, 2.2, rng, 0.35 + 0.3 * velocity, decayScale: Math.Sqrt(440 / hz));
        return Signal.FadeEdges(Signal.Scale(y, velocity), 0, 0.05);
    }

    /// <summary>
    /// A soft pluck (a nylon string or a harp): harmonics shaped by where the string was plucked
    /// (a fifth of the way along), higher harmonics dying faster. Release 0.12 s after the note is let go.
    /// </summary>
    public static float[] Pluck(double hz, double seconds, double velocity, Rng rng)
    {
        const double release = 0.12;
        double len = Math.Min(seconds + release, 3);
        var y = new float[Signal.Samples(len)];
        double tau = 0.9 * Math.Sqrt(262 / hz);
        for (int k = 1; k <= 12; k++)
        {
            double f = hz * k * (1 + 0.0004 * k * k); // a little stiffness stretches the overtones
            if (f > 16000) break;
            double a = Math.Abs(Math.Sin(Math.PI * k * 0.2)) / (k * k) * (0.6 + 0.4 * velocity);
            double tk = tau / (1 + 0.45 * (k - 1));
            for (int i = 0; i < y.Length; i++)
            {
                double t = (double)i / Signal.Rate;
                y[i] += (float)(a * Math.Exp(-t / tk) * Math.Sin(2 * Math.PI * f * t));
            }
        }
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Signal.Rate;
            y[i] *= (float)(velocity * 1.6 * Math.Min(1, t / 0.002) * ReleaseGain(t, len - release, release));
        }
        return y;
    }

    /// <summary>A round bass: fundamental with a little 2nd and 3rd harmonic, soft 8 ms attack, 0.1 s release.</summary>
    public static float[] Bass(double hz, double seconds, double velocity, Rng rng)
    {
        const double release = 0.1;
        var y = new float[Signal.Samples(seconds + release)];
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Signal.Rate, w = 2 * Math.PI * hz * t;
            double env = Math.Min(1, t / 0.008) * (0.55 + 0.45 * Math.Exp(-t / 0.35)) * ReleaseGain(t, seconds, release);
            double bright = 0.25 * Math.Exp(-t / 0.15);
            y[i] = (float)(velocity * env * (Math.Sin(w) + (0.18 + bright) * Math.Sin(2 * w) + 0.06 * Math.Sin(3 * w)));
        }
        return y;
    }

    /// <summary>1 while held, then a quadratic fall to 0 over <paramref name="release"/> seconds.</summary>
    static double ReleaseGain(double t, double held, double release) =>
        t < held ? 1 : t > held + release ? 0 : Math.Pow(1 - (t - held) / release, 2);
}
