namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A sticker lifting off a suitcase: the glue lets go in a fast dry crackle that thins as the peel
    /// slows, over a soft hiss of the paper bending back. Long enough for one steady pull.
    /// </summary>
    [Recipe("dinning/tear")]
    static Rendered Tear(Rng rng)
    {
        const double len = 0.9;
        var level = Envelope.Points((0, 0), (0.03, 1), (0.5, 0.8), (len, 0));
        var glue = Filter.HighPass(Noise.Crackle(len, 900, rng.Fork(), level), 2500);
        var y = Signal.Scale(glue, 0.7);
        Signal.MixInto(y, Voices.Paper(len, rng.Fork(), 26, level), 0, 0.5);
        // the glue's snaps are sharp but tiny: round their tops so the peel is heard, not just its clicks
        Signal.NormalizePeak([y], 0);
        return OneShot(Signal.SoftClip(y, 0.25), EffectLoudDb - 2);
    }

    /// <summary>The last edge of the sticker lets go: a quick bright rip, then the light sheet flutters once.</summary>
    [Recipe("dinning/tear_complete")]
    static Rendered TearComplete(Rng rng)
    {
        const double len = 0.4;
        var rip = Envelope.Points((0, 0), (0.01, 1), (0.09, 0.6), (0.14, 0));
        var y = Filter.HighPass(Noise.Crackle(len, 2600, rng.Fork(), rip), 2000);
        Signal.MixInto(y, Voices.Paper(0.16, rng.Fork(), 60, rip), 0, 0.8);
        var flutter = Envelope.Points((0, 0), (0.05, 0.8), (0.16, 0));
        Signal.MixInto(y, Voices.Cloth(0.2, rng.Fork(), Envelope.Glide(0, 4200, 0.2, 2400), flutter), 0.15, 0.35);
        Signal.NormalizePeak([y], 0);
        return OneShot(Signal.SoftClip(y, 0.3));
    }
}
