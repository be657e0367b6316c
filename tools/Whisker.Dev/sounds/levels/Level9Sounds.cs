namespace Whisker.Dev.Sounds;

public static partial class SoundBook
{
    /// <summary>
    /// A small vacuum cleaner running, as a loop: the motor's hum and its thin whine, and the rush of air
    /// through the nozzle, breathing a little as the nozzle rides over the rug's pile.
    /// </summary>
    [Recipe("dinning/clean_machine")]
    static Rendered CleanMachine(Rng rng)
    {
        const double loop = 2.0, fade = 0.4;
        // The motor turns a whole number of times in a loop (236 and 2950 cycles), so its tone joins by itself;
        // only the noisy air needs the crossfade.
        const double humHz = 118, whineHz = 1475;
        var hum = Osc.Harmonics(loop, _ => humHz, 8, (k, _, _) => 1.0 / (k * k) * (k % 2 == 1 ? 1 : 0.6));
        var whine = Osc.Sine(loop, whineHz);
        Signal.Shape(whine, t => 0.8 + 0.2 * Math.Sin(2 * Math.PI * 3 * t / loop));
        var slow = Noise.Wobble(rng.Fork(), 1.6, loop + fade);
        var air = Filter.BandPassSweep(Noise.White(loop + fade, rng.Fork()), t => 1100 * (1 + 0.12 * slow(t)), 0.6);
        Signal.MixInto(air, Filter.HighPass(Noise.White(loop + fade, rng.Fork()), 3500), 0, 0.18);
        Signal.Shape(air, t => 0.85 + 0.15 * slow(t));
        var rug = Filter.LowPass(Noise.Crackle(loop + fade, 140, rng.Fork()), 2500); // bits rattling up the tube
        Signal.MixInto(air, rug, 0, 0.25);
        var y = Loop.CrossfadeTail(air, fade);
        Signal.MixInto(y, hum, 0, 0.55);
        Signal.MixInto(y, whine, 0, 0.05);
        return Looping(Filter.LowPass(y, 7500), EffectLoudDb - 2);
    }
}
