using System.Collections.Concurrent;
using Whisker.Dev.Sounds;
using Xunit;

namespace Whisker.Tests;

public class SoundBookTests
{
    // Each sound is rendered once for the whole class: the tune alone takes a few seconds.
    static readonly ConcurrentDictionary<string, Rendered> Cache = new();
    static Rendered Sound(string id) => Cache.GetOrAdd(id, SoundBook.Render);

    public static TheoryData<string> Ids => new(SoundBook.Ids);

    [Theory, MemberData(nameof(Ids))]
    public void Renders_audible_and_under_the_peak_limit(string id)
    {
        var s = Sound(id);
        Assert.True(s.Frames > Signal.Samples(0.03), $"{id} is too short");
        foreach (var c in s.EachChannel())
        {
            Assert.Equal(s.Frames, c.Length);
            Assert.All(c, v => Assert.True(float.IsFinite(v)));
            Assert.True(Signal.Db(Signal.Rms(c)) > -45, $"{id} is nearly silent");
            Assert.True(Signal.Db(Signal.Peak(c)) < -3, $"{id} peaks at {Signal.Db(Signal.Peak(c)):F1} dBFS");
        }
    }

    [Theory, MemberData(nameof(Ids))]
    public void Starts_and_ends_without_a_click_or_joins_without_a_seam(string id)
    {
        var s = Sound(id);
        foreach (var c in s.EachChannel())
        {
            if (s.Loops)
            {
                // the step from the last sample to the first is no bigger than the steps around it
                Assert.True(SoundStats.SeamRatioOf(c) < SoundStats.MaxSeamRatio, $"{id} has a seam: {SoundStats.SeamRatioOf(c):F2}");
                // a texture's level carries across too: the 20 ms either side of the join are within 6 dB
                // (not the tune's: its bar 1 rightly begins with the downbeat's attack)
                if (s.Seconds > 10) continue;
                int w = Signal.Samples(0.02);
                double head = Signal.Rms(c[..w]), tail = Signal.Rms(c[^w..]);
                Assert.True(Math.Abs(Signal.Db(head) - Signal.Db(tail)) < 6 || Math.Max(head, tail) < Signal.Gain(-50), $"{id} jumps in level at the join");
            }
            else
            {
                Assert.True(Math.Abs(c[0]) < 1e-3 && Math.Abs(c[^1]) < 1e-3, $"{id} clicks at an end: {c[0]}, {c[^1]}");
                // fades in: the first millisecond stays well under the sound's peak
                Assert.True(Signal.Peak(c[..Signal.Samples(0.001)]) < 0.5 * Signal.Peak(c), $"{id} starts too abruptly");
            }
        }
    }

    [Fact]
    public void Renders_the_same_samples_every_time()
    {
        foreach (var id in SoundBook.Ids)
        {
            var a = Sound(id);
            var b = SoundBook.Render(id);
            Assert.Equal(a.Left, b.Left);
            Assert.Equal(a.Right, b.Right);
            Assert.Equal(a.Loops, b.Loops);
        }
    }

    [Fact]
    public void Every_id_has_its_own_sound_and_effects_are_matched_in_loudness()
    {
        Assert.Equal(SoundBook.Ids.Count, SoundBook.Ids.Distinct().Count());
        // Two sounds are the same when their samples are: loops of one length normalised alike share length and
        // loudness by design, so the samples themselves are compared, a sample in every hundred.
        static int Fingerprint(float[] samples)
        {
            var hash = new HashCode();
            for (int i = 0; i < samples.Length; i += 101)
                hash.Add(MathF.Round(samples[i], 4));
            return hash.ToHashCode();
        }
        var twins = SoundBook.Ids.GroupBy(id => (Sound(id).Frames, Fingerprint(Sound(id).Left))).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g)).ToList();
        Assert.True(twins.Count == 0, "sounds alike: " + string.Join("; ", twins));

        var effects = SoundBook.Ids.Where(id => !id.StartsWith("addon/bg", StringComparison.Ordinal)).ToList();
        var loud = effects.Select(id => Signal.Db(Sound(id).EachChannel().Max(c => Signal.LoudRms(c)))).ToList();
        Assert.True(loud.Max() - loud.Min() < 4, $"effects range {loud.Min():F1}..{loud.Max():F1} dBFS in loudness");
    }

    [Fact]
    public void The_tune_is_a_long_quiet_stereo_loop()
    {
        var tune = Sound("addon/bg_start");
        Assert.True(tune.Loops);
        Assert.Equal(2, tune.Channels);
        Assert.True(tune.Seconds >= 40, $"the tune repeats after {tune.Seconds:F1} s");
        Assert.InRange(Signal.Db(tune.EachChannel().Max(Signal.Peak)), -10, -8);
    }
}
