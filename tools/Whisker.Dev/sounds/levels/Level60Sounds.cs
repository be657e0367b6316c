namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// The wooden train is whole: a two-note toy whistle (a breathy wooden pipe, "too-toot"), then the wheels
    /// clacking over the rail joins, four knocks in pairs, quickening and fading as it rolls away.
    /// </summary>
    [Recipe("addon/60-train")]
    static Rendered Level60Train(Rng rng)
    {
        const double len = 1.9;
        var y = new float[Signal.Samples(len)];
        (double At, double Hold)[] toots = [(0, 0.22), (0.3, 0.42)];
        foreach (var (at, hold) in toots)
        {
            // A third apart, sounded together, as a toy whistle's two pipes are.
            foreach (double hz in new[] { 784.0, 988.0 })
            {
                var pipe = Osc.Harmonics(hold, _ => hz, 5, (k, _, _) => Math.Pow(0.45, k - 1));
                Signal.Shape(pipe, Envelope.Points((0, 0), (0.03, 1), (hold - 0.06, 0.85), (hold, 0)));
                Signal.MixInto(y, pipe, at, 0.16);
            }
            var breath = Filter.BandPass(Noise.White(hold, rng.Fork()), 1800, 0.9);
            Signal.Shape(breath, Envelope.Points((0, 0), (0.02, 1), (hold, 0)));
            Signal.MixInto(y, breath, at, 0.06);
        }
        double t = 0.85, gap = 0.2;
        for (int i = 0; i < 8; i++)
        {
            double gain = 0.55 * Math.Pow(0.85, i);
            double hz = i % 2 == 0 ? 330 : 300;
            Signal.MixInto(y, Voices.Knock(Material.Wood, hz, 0.18, rng.Fork(), hardness: 0.6), t, gain);
            t += i % 2 == 0 ? 0.07 : gap;
            gap *= 0.92;
        }
        var roll = Voices.Rub(1.0, rng.Fork(), 500, 0.8, Envelope.Points((0, 0), (0.1, 0.6), (0.7, 0.4), (1.0, 0)));
        Signal.MixInto(y, roll, 0.85, 0.1);
        return OneShot(Room.Add(y, 0.12, 0.6, 0.4, 0.45));
    }
}
