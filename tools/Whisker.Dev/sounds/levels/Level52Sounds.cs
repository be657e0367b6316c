namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>A hollow tin-and-plastic toy: bright, a little hollow, dies within a tenth of a second.</summary>
    static readonly Material ToyShell = new("toy shell", [(1, 1), (2.9, 0.5), (5.2, 0.3), (8.1, 0.12)], 0.06, 0.7, 3500, 0.003, 0.4);

    /// <summary>
    /// The robot is let go: air past it for the 0.3 s of its fall, then it lands on the boards (a padded
    /// thump and a hollow knock) and its pieces skitter apart, each knock quieter and further off.
    /// </summary>
    [Recipe("addon/52-drop")]
    static Rendered ToyDrop(Rng rng)
    {
        const double fall = 0.3, len = 1.05;
        var y = new float[Signal.Samples(len)];
        var air = Voices.FallingAir(fall, rng.Fork(), 500, 1400, 1.2, (0.2, 0.3));
        Signal.MixInto(y, air, 0, 0.12);
        var thump = Voices.Thump(0.2, 120, 70, 0.1, 0.002, 0.045);
        Signal.MixInto(y, thump, fall, 0.8);
        Signal.MixInto(y, Voices.Knock(Material.Wood, 190, 0.25, rng.Fork(), hardness: 0.55), fall, 0.6);
        Signal.MixInto(y, Voices.Knock(ToyShell, 620, 0.2, rng.Fork(), hardness: 0.6), fall + 0.004, 0.7);
        // Six pieces bounce and slide away: a knock each, some twice, falling in level as they spread.
        double at = fall + 0.03;
        for (int i = 0; i < 9; i++)
        {
            at += rng.Range(0.025, 0.07);
            double hz = rng.Range(700, 1700);
            double gain = 0.55 * Math.Pow(0.82, i);
            Signal.MixInto(y, Voices.Knock(ToyShell, hz, 0.15, rng.Fork(), hardness: rng.Range(0.4, 0.8), decayScale: 0.8), at, gain);
        }
        var skid = Voices.Rub(0.35, rng.Fork(), 2400, 1.5, Envelope.Points((0, 0), (0.03, 1), (0.35, 0)));
        Signal.MixInto(y, skid, fall + 0.05, 0.12);
        y = Filter.HighPass1(y, 45);
        return OneShot(Room.Add(y, 0.12, size: 0.7, decaySeconds: 0.35));
    }

    /// <summary>A piece pressed home: a short scrape into its socket, then a crisp plastic click over a soft knock.</summary>
    [Recipe("addon/52-set")]
    static Rendered ToySet(Rng rng)
    {
        const double len = 0.2, seat = 0.035;
        var y = new float[Signal.Samples(len)];
        var scrape = Voices.Rub(seat, rng.Fork(), 1800, 1.2, Envelope.Points((0, 0), (0.01, 0.7), (seat, 1)));
        Signal.MixInto(y, scrape, 0, 0.25);
        Signal.MixInto(y, Voices.Knock(ToyShell, 2300, 0.12, rng.Fork(), hardness: 0.85, decayScale: 0.6), seat, 0.8);
        Signal.MixInto(y, Voices.Knock(ToyShell, 640, 0.16, rng.Fork(), hardness: 0.4), seat + 0.002, 0.6);
        Signal.MixInto(y, Voices.Knock(ToyShell, 2900, 0.08, rng.Fork(), hardness: 0.9, decayScale: 0.4), seat + 0.011, 0.3);
        return OneShot(y);
    }
}
