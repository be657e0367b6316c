namespace Whisker.Dev.Sounds;

/// <summary>
/// Every sound of the game, one recipe per id. An id is the path under content/audio/ without ".ogg".
/// Each recipe gets its own random source seeded from its id, so a render is the same every time and
/// changing one recipe never changes another. To add a sound: write a recipe from a physical idea
/// (what touches what, what rings, what rubs), add one line to <see cref="Recipes"/> or, for a level's own
/// sounds, a method marked <see cref="RecipeAttribute"/> in a file of that level (a part of this class),
/// then run `./dev sounds`.
/// </summary>
public static partial class SoundBook
{
    /// <summary>How loud every effect sounds: its loudest 50 ms sits here (dBFS RMS), so effects match.</summary>
    const double EffectLoudDb = -17;

    /// <summary>Effects never peak above this (dBFS): headroom for mixing several at once.</summary>
    const double EffectPeakDb = -3.5;

    /// <summary>The music's peak (dBFS): well under the effects so they sit on top of it.</summary>
    const double MusicPeakDb = -9;

    static readonly (string Id, Func<Rng, Rendered> Recipe)[] Recipes =
    [
        ("common_pickup", Pickup),
        ("common_settle", Settle),
        ("common_btn_click", ButtonClick),
        ("common_level_up", LevelUp),
        ("common_meow", Meow),
        ("common_purr", Purr),
        ("dinning/drag_frame", DragFrame),
        ("start/btn_start", StartButton),
        ("start/title", TitleBoing),
        ("addon/bg_start", BackgroundTune),
        ("addon/goodjob", GoodJob),
    ];

    /// <summary>The listed recipes, then every marked one, in a stable order.</summary>
    static readonly (string Id, Func<Rng, Rendered> Recipe)[] All = [.. Recipes, .. Marked()];

    public static IReadOnlyList<string> Ids { get; } = All.Select(r => r.Id).ToArray();

    /// <summary>Renders one sound by id (44100 Hz float samples, mono or stereo, and whether it loops).</summary>
    public static Rendered Render(string id)
    {
        foreach (var (rid, recipe) in All)
            if (rid == id) return recipe(Rng.For(id));
        throw new KeyNotFoundException($"no sound recipe for '{id}'");
    }

    static IEnumerable<(string, Func<Rng, Rendered>)> Marked() =>
        typeof(SoundBook).GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            .Select(m => (m, a: (RecipeAttribute?)Attribute.GetCustomAttribute(m, typeof(RecipeAttribute))))
            .Where(x => x.a != null)
            .OrderBy(x => x.a!.Id, StringComparer.Ordinal)
            .Select(x => (x.a!.Id, (Func<Rng, Rendered>)x.m.CreateDelegate(typeof(Func<Rng, Rendered>))));

    // ---- finishing ---------------------------------------------------------------------------

    /// <summary>
    /// Silence before a one-shot's attack, in seconds. Vorbis spreads a little noise through the block that
    /// holds a transient (pre-echo); with the attack at sample 0 the decoded file starts at ±0.005 instead
    /// of 0, a faint click. 3 ms of lead keeps the first samples at zero and is far too short to hear as lag.
    /// </summary>
    const double Lead = 0.003;

    /// <summary>A one-shot effect: matched in loudness, peak-limited, faded at both ends, with a short silent lead.</summary>
    static Rendered OneShot(float[] mono, double loudDb = EffectLoudDb)
    {
        Signal.LevelTo([mono], loudDb, EffectPeakDb);
        return new Rendered(WithLead(Signal.FadeEdges(mono)), null, false);
    }

    static Rendered OneShot(float[] l, float[] r, double loudDb = EffectLoudDb)
    {
        Signal.LevelTo([l, r], loudDb, EffectPeakDb);
        return new Rendered(WithLead(Signal.FadeEdges(l)), WithLead(Signal.FadeEdges(r)), false);
    }

    static float[] WithLead(float[] x)
    {
        var y = new float[Signal.Samples(Lead) + x.Length];
        Array.Copy(x, 0, y, y.Length - x.Length, x.Length);
        return y;
    }

    /// <summary>A looping effect: levelled like the others but never faded (its ends must meet each other, not silence).</summary>
    static Rendered Looping(float[] mono, double loudDb)
    {
        Signal.LevelTo([mono], loudDb, EffectPeakDb);
        return new Rendered(mono, null, true);
    }

    // ---- common ------------------------------------------------------------------------------

    /// <summary>Lifting a small thing off a wooden shelf: a light fingertip knock, then a cloth rustle rising as it leaves.</summary>
    static Rendered Pickup(Rng rng)
    {
        const double len = 0.15;
        var y = new float[Signal.Samples(len)];
        var knock = Voices.Knock(Material.Wood, 560, len, rng.Fork(), hardness: 0.25, decayScale: 0.7,
            bend: Envelope.Line(0, 1, 0.1, 1.05)); // the pitch lifts a touch: the object is leaving
        Signal.MixInto(y, knock);
        var rustle = Voices.Cloth(len, rng.Fork(), Envelope.Glide(0, 1600, len, 4800),
            Envelope.Points((0, 0), (0.02, 0.6), (0.07, 1), (len, 0)));
        Signal.MixInto(y, rustle, 0, 0.35);
        return OneShot(y);
    }

    /// <summary>Setting a thing down: a wooden foot lands (low thump and knock), its far edge follows, the pitch sinks as it settles.</summary>
    static Rendered Settle(Rng rng)
    {
        const double len = 0.2;
        var y = new float[Signal.Samples(len)];
        var falling = Envelope.Line(0, 1.04, 0.1, 0.96);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 210, len, rng.Fork(), hardness: 0.45, bend: falling, decayScale: 1.3));
        Signal.MixInto(y, Voices.Knock(Material.Wood, 265, len, rng.Fork(), hardness: 0.35, bend: falling, decayScale: 0.8), 0.032, 0.4);
        var thump = Voices.Thump(len, 105, 80, 0.08, 0.003, 0.035);
        Signal.MixInto(y, thump, 0, 0.7);
        var cloth = Voices.Cloth(0.09, rng.Fork(), Envelope.Glide(0, 3000, 0.09, 1200), Envelope.Points((0, 0), (0.01, 1), (0.09, 0)));
        Signal.MixInto(y, cloth, 0.003, 0.15);
        return OneShot(y);
    }

    /// <summary>An interface tap: a fingertip on a small hollow wooden button, with a tiny bubble in it.</summary>
    static Rendered ButtonClick(Rng rng)
    {
        const double len = 0.08;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 780, len, rng.Fork(), hardness: 0.25, decayScale: 0.5));
        Signal.MixInto(y, Voices.Bubble(620, 1.45, 0.011, rng.Fork()), 0.002, 0.55);
        return OneShot(y);
    }

    /// <summary>A win: four marimba notes rising (G4 C5 E5 G5) into a C major chord, with glass sparkles over it, in a small room.</summary>
    static Rendered LevelUp(Rng rng)
    {
        const double len = 1.2;
        int n = Signal.Samples(len);
        var l = new float[n];
        var r = new float[n];
        void Put(float[] mono, double at, double pan, double gain)
        {
            var (pl, pr) = Signal.Pan(mono, pan);
            Signal.MixInto(l, pl, at, gain);
            Signal.MixInto(r, pr, at, gain);
        }
        string[] run = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++)
        {
            double hz = new Note(0, 1, Score.Midi(run[i]), 0.8).Hz;
            Put(Instruments.Marimba(hz, 0.2, 0.75, rng.Fork()), 0.085 * i, -0.5 + 0.25 * i, 1);
        }
        foreach (var (name, pan) in new[] { ("C5", -0.35), ("E5", 0.1), ("G5", 0.35), ("C6", 0.0) })
        {
            double hz = new Note(0, 1, Score.Midi(name), 0.8).Hz;
            Put(Instruments.Marimba(hz, 0.6, 0.7, rng.Fork()), 0.36, pan, 0.8);
            Put(Instruments.EPiano(hz, 0.55, 0.45, rng.Fork()), 0.36, pan, 0.5);
        }
        for (int i = 0; i < 7; i++)
        {
            var sparkle = Voices.Knock(Material.Glass, rng.Range(1800, 2900), 0.5, rng.Fork(), hardness: 0.4, decayScale: 0.3);
            Put(sparkle, 0.38 + 0.07 * i + rng.Range(0, 0.03), rng.Range(-0.8, 0.8), 0.22 * (1 - i / 9.0));
        }
        var (wl, wr) = Room.AddStereo(l, r, 0.2, 0.9, 0.7, 0.5);
        var fadeOut = Envelope.Line(0.85, 1, len, 0); // let the chord go before the clip ends
        return OneShot(Signal.Shape(wl, fadeOut), Signal.Shape(wr, fadeOut));
    }

    /// <summary>
    /// Praise: the cat's bright rising chirrup over a two-note marimba "well done" (E5 up to A5) and a few glass
    /// sparkles, in a small room.
    /// </summary>
    static Rendered GoodJob(Rng rng)
    {
        const double len = 1.1;
        int n = Signal.Samples(len);
        var l = new float[n];
        var r = new float[n];
        void Put(float[] mono, double at, double pan, double gain)
        {
            var (pl, pr) = Signal.Pan(mono, pan);
            Signal.MixInto(l, pl, at, gain);
            Signal.MixInto(r, pr, at, gain);
        }
        const double chirp = 0.34;
        var pitch = Envelope.Points((0, 600), (0.06, 760), (0.2, 980), (chirp, 900));
        Func<double, Voices.Vowel> vowel = u => u < 0.1 ? Voices.Vowel.M : Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, Math.Min(1, (u - 0.1) / 0.25));
        var level = Envelope.Points((0, 0), (0.04, 0.6), (0.12, 1), (0.26, 0.8), (chirp, 0));
        Put(Voices.Meow(chirp, rng.Fork(), pitch, vowel, level), 0, -0.15, 0.55);
        Put(Instruments.Marimba(new Note(0, 1, Score.Midi("E5"), 0.8).Hz, 0.3, 0.7, rng.Fork()), 0.3, -0.3, 0.8);
        foreach (var (name, pan) in new[] { ("A5", 0.25), ("C#6", 0.4) })
            Put(Instruments.Marimba(new Note(0, 1, Score.Midi(name), 0.8).Hz, 0.55, 0.7, rng.Fork()), 0.46, pan, 0.7);
        for (int i = 0; i < 4; i++)
            Put(Voices.Knock(Material.Glass, rng.Range(2200, 3200), 0.4, rng.Fork(), hardness: 0.4, decayScale: 0.3),
                0.5 + 0.08 * i, rng.Range(-0.7, 0.7), 0.18);
        var (wl, wr) = Room.AddStereo(l, r, 0.18, 0.85, 0.6, 0.45);
        var fadeOut = Envelope.Line(0.8, 1, len, 0);
        return OneShot(Signal.Shape(wl, fadeOut), Signal.Shape(wr, fadeOut));
    }

    /// <summary>A small friendly meow: "m-ee-a-ow", pitch rising then falling, formants opening then rounding.</summary>
    static Rendered Meow(Rng rng)
    {
        const double len = 0.6;
        var pitch = Envelope.Points((0, 520), (0.08, 640), (0.24, 740), (0.42, 640), (len, 470));
        Func<double, Voices.Vowel> vowel = u =>
            u < 0.08 ? Voices.Vowel.M :
            u < 0.3 ? Voices.Vowel.Lerp(Voices.Vowel.M, Voices.Vowel.Ea, (u - 0.08) / 0.22) :
            u < 0.55 ? Voices.Vowel.Ea :
            Voices.Vowel.Lerp(Voices.Vowel.Ea, Voices.Vowel.Ow, Math.Min(1, (u - 0.55) / 0.35));
        var level = Envelope.Points((0, 0), (0.05, 0.45), (0.14, 1), (0.38, 0.9), (0.52, 0.5), (len, 0));
        var y = Voices.Meow(len, rng, pitch, vowel, level);
        return OneShot(Room.Add(y, 0.12, 0.6, 0.35, 0.5));
    }

    /// <summary>A content cat on your lap: one breath out and one in, purring, loop of 2 s.</summary>
    static Rendered Purr(Rng rng) => Looping(Voices.Purr(2.0, rng), EffectLoudDb);

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>
    /// Turning a wooden picture frame against the wall: the frame's back rubs the plaster (broad noise and
    /// fine grit, pushed by an uneven hand) and now and then the joints creak. Loop of 1.5 s.
    /// </summary>
    static Rendered DragFrame(Rng rng)
    {
        const double loop = 1.5, fade = 0.3, len = loop + fade;
        var slow = Noise.Wobble(rng.Fork(), 2.6, len);
        var slower = Noise.Wobble(rng.Fork(), 0.8, len);
        // the hand pushes in small uneven strokes: pressure 0.1..1, squared so the strokes are heard
        Func<double, double> pressure = t => Math.Pow(Math.Clamp(0.6 + 0.28 * slow(t) + 0.2 * slower(t), 0.3, 1), 2);
        var y = Voices.Rub(len, rng.Fork(), 850, 1.1, pressure);
        Signal.MixInto(y, Voices.Rub(len, rng.Fork(), 300, 2, pressure), 0, 0.6); // the frame's hollow body
        var grit = Filter.LowPass(Filter.HighPass(Noise.Crackle(len, 900, rng.Fork(), pressure), 2000), 6000);
        Signal.MixInto(y, grit, 0, 0.35);
        Signal.MixInto(y, Voices.Creak(0.28, rng.Fork(), 80, 50, 480), 0.22, 0.8);
        Signal.MixInto(y, Voices.Creak(0.2, rng.Fork(), 45, 70, 650), 0.78, 0.55);
        Signal.MixInto(y, Voices.Creak(0.16, rng.Fork(), 62, 44, 560), 1.24, 0.45);
        y = Filter.LowPass(Filter.HighPass1(y, 60), 6500); // plaster and wood: nothing airy up top
        var joined = Loop.CrossfadeTail(y, fade);
        return Looping(joined, EffectLoudDb - 1);
    }

    /// <summary>The title's start button: a round bubbly pop that glides up, a second smaller one higher, a glint.</summary>
    static Rendered StartButton(Rng rng)
    {
        const double len = 0.3;
        var y = new float[Signal.Samples(len)];
        Func<int, double, double, double> round = (k, hz, t) => k switch { 1 => 1, 2 => 0.3, 3 => 0.1, _ => 0 };
        var pop = Osc.Harmonics(len, Envelope.Glide(0, 390, 0.07, 780), 3, round);
        Signal.Shape(pop, Envelope.Struck(0.004, 0.06));
        Signal.MixInto(y, pop);
        var pop2 = Osc.Harmonics(len - 0.075, Envelope.Glide(0, 780, 0.06, 1170), 3, round);
        Signal.Shape(pop2, Envelope.Struck(0.003, 0.05));
        Signal.MixInto(y, pop2, 0.075, 0.55);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 900, len, rng.Fork(), hardness: 0.3, decayScale: 0.6), 0, 0.45);
        Signal.MixInto(y, Voices.Knock(Material.Glass, 3520, 0.2, rng.Fork(), hardness: 0.5, decayScale: 0.25), 0.1, 0.12);
        var wet = Room.Add(y, 0.14, 0.7, 0.4, 0.5);
        return OneShot(Signal.Shape(wet, Envelope.Line(0.22, 1, len, 0)));
    }

    /// <summary>
    /// The title lands and squashes: a soft padded thump, then a rubber spring that swings up and settles with a
    /// wobble, and two small taps where the letters bounce back into shape.
    /// </summary>
    static Rendered TitleBoing(Rng rng)
    {
        const double len = 0.9;
        var y = new float[Signal.Samples(len)];
        Signal.MixInto(y, Voices.Knock(Material.Wood, 170, 0.3, rng.Fork(), hardness: 0.15, decayScale: 0.8), 0, 0.9);
        // the spring: its pitch rises as it is stretched and wobbles down as it settles
        Func<double, double> hz = t => (t < 0.12 ? 210 + 900 * t : 318 - 40 * Math.Min(1, (t - 0.12) / 0.5)) * (1 + 0.06 * Math.Exp(-t * 5) * Math.Sin(2 * Math.PI * 11 * t));
        Func<int, double, double, double> soft = (k, f, t) => k switch { 1 => 1, 2 => 0.35, 3 => 0.12, 4 => 0.05, _ => 0 };
        var spring = Osc.Harmonics(len - 0.02, hz, 4, soft);
        Signal.Shape(spring, Envelope.Points((0, 0), (0.025, 1), (0.2, 0.7), (0.55, 0.25), (len - 0.02, 0)));
        Signal.MixInto(y, spring, 0.02, 0.7);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 520, 0.15, rng.Fork(), hardness: 0.2, decayScale: 0.5), 0.46, 0.3);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 600, 0.12, rng.Fork(), hardness: 0.2, decayScale: 0.4), 0.62, 0.18);
        var wet = Room.Add(y, 0.12, 0.6, 0.35, 0.5);
        return OneShot(Signal.Shape(wet, Envelope.Line(0.75, 1, len, 0)));
    }

    // ---- music -------------------------------------------------------------------------------

    /// <summary>
    /// "Sunday Chores": 16 bars in F major at 84 bpm (45.7 s). A (bars 1–8): marimba melody over syncopated
    /// electric-piano chords. B (9–16): the melody climbs, a harp arpeggio takes over the chords, a soft brush
    /// keeps time; the last bar is a C7 that leads back into bar 1. Stereo, in a warm room, loops seamlessly.
    /// </summary>
    static Rendered BackgroundTune(Rng rng)
    {
        const double bpm = 84;
        var melody = Score.Parse("""
            C5:1.5 A4:0.5 C5:1 F5:1 | E5:2 D5:1 C5:1 | D5:1.5 C5:0.5 D5:1 F5:1 | E5:3 r:1 |
            C5:1.5 A4:0.5 C5:1 A5:1 | G5:1 F5:1 D5:1 F5:1 | E5:1.5 D5:0.5 Bb4:1 D5:1 | C5:3 r:1 |
            F5:1 G5:0.5 A5:0.5 Bb5:1 A5:1 | G5:1.5 E5:0.5 C5:2 | D5:1 E5:0.5 F5:0.5 G5:1 F5:1 | E5:1.5 C5:0.5 A4:2 |
            D5:1 F5:1 Bb5:1 A5:1 | G5:1.5 E5:0.5 C#5:1 E5:1 | F5:1 D5:1 G5:1 F5:1 | E5:1.5 D5:0.5 Bb4:1 G4:0.5 A4:0.5 |
            """);
        string[] aChords = ["A3+C4+E4", "G3+C4+E4", "A3+D4+F4", "G3+C4+E4", "A3+C4+E4", "A3+C4+F4", "Bb3+D4+F4", "Bb3+C4+E4"];
        var chords = Score.Parse(string.Join(" | ", aChords.Select(c => $"{c}:1.5@0.5 {c}:2.5@0.4")) + " |");
        var pad = Score.Parse("""
            A3+D4+F4:4@0.3 | G3+C4+E4:4@0.3 | Bb3+D4+F4:4@0.3 | A3+C4+E4:4@0.3 |
            A3+D4+F4:4@0.3 | G3+C#4+E4:4@0.3 | A3+C4+F4:2@0.3 Bb3+D4+F4:2@0.3 | Bb3+C4+F4:2@0.3 Bb3+C4+E4:2@0.3 |
            """, startBeat: 32);
        string[] arps =
        [
            "Bb3 D4 F4 A4 C5 A4 F4 D4", "A3 C4 E4 G4 C5 G4 E4 C4", "G3 Bb3 D4 F4 A4 F4 D4 Bb3", "F3 A3 C4 E4 A4 E4 C4 A3",
            "Bb3 D4 F4 A4 D5 A4 F4 D4", "A3 C#4 E4 G4 C#5 G4 E4 C#4", "D4 F4 A4 C5 G3 Bb3 D4 F4", "C4 E4 G4 Bb4 C5 Bb4 G4 E4",
        ];
        var harp = Score.Parse(string.Join(" | ", arps.Select(bar => string.Join(" ", bar.Split(' ').Select((p, i) => $"{p}:0.5@{(i % 4 == 0 ? 0.6 : 0.45)}")))) + " |", startBeat: 32);
        var bass = Score.Parse("""
            F2:2 C3:1.5 G2:0.5 | A2:2 E3:1.5 A2:0.5 | Bb2:2 F3:1.5 B2:0.5 | C3:2 G2:1.5 E2:0.5 |
            F2:2 C3:1.5 E2:0.5 | D2:2 A2:1.5 F#2:0.5 | G2:2 D3:1.5 B2:0.5 | C3:2 G2:1 A2:1 |
            Bb2:2 F2:1.5 A2:0.5 | A2:2 E2:1.5 G2:0.5 | G2:2 D3:1.5 E2:0.5 | F2:2 C3:1.5 A2:0.5 |
            Bb2:2 F3:1.5 Bb2:0.5 | A2:2 E3:1.5 C#3:0.5 | D3:2 G2:2 | C3:2 G2:1 E2:1 |
            """, startBeat: 0);
        // a brush on beats 2 and 4 from bar 5 on, so the start breathes before the pulse comes in
        var brushNotes = new List<Note>();
        for (int bar = 4; bar < 16; bar++)
        {
            brushNotes.Add(new Note(bar * 4 + 1, 0.5, 60, 0.5));
            brushNotes.Add(new Note(bar * 4 + 3, 0.5, 60, 0.45));
        }
        Instrument brush = (_, _, v, r) => Signal.FadeEdges(Signal.Scale(Voices.Brush(0.14, r, 5000), v), 0.001, 0.01);
        Instrument ringingPluck = (hz, s, v, r) => Instruments.Pluck(hz, s * 3, v, r);

        Part[] parts =
        [
            new("melody", Instruments.Marimba, melody, Pan: 0.1, Gain: 0.9),
            new("melody sustain", Instruments.EPiano, melody, Pan: 0.1, Gain: 0.22),
            new("chords", Instruments.EPiano, chords, Pan: -0.3, Gain: 0.32),
            new("pad", Instruments.EPiano, pad, Pan: -0.3, Gain: 0.3),
            new("harp", ringingPluck, harp, Pan: 0.45, Gain: 0.3),
            new("bass", Instruments.Bass, bass, Pan: 0, Gain: 0.55),
            new("brush", brush, brushNotes, Pan: -0.15, Gain: 0.08),
        ];
        var (l, r) = Score.RenderLoop(parts, bpm, 64, rng, roomMix: 0.22, roomSeconds: 1.8);
        Signal.NormalizePeak([l, r], MusicPeakDb);
        return new Rendered(l, r, true);
    }
}

/// <summary>Marks a recipe method of <see cref="SoundBook"/> with the sound id it renders.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RecipeAttribute(string id) : Attribute
{
    public string Id { get; } = id;
}
