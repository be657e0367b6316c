/*
 * Plays sounds through the running game and checks the bookkeeping of AudioManager, then the
 * samples that come out of the Mixer. PlayFx returns a handle that stays a key of Playing while
 * the play lasts, so most checks step game time by a clip's length and look the handle up. The
 * settings that silence effects and music live in GlobalData.userData and are changed after the
 * game has started. The last test needs no game: it feeds a Mixer of its own a known ramp and
 * compares output with input.
 */
using Whisker.Engine.Audio;
using Whisker.Game.Core;
using Xunit;

namespace Whisker.Tests;

public class AudioTests
{
    private const string Click = "common_btn_click";

    [Fact]
    public void Handles_count_up_from_one_and_plays_repeat_and_end()
    {
        using var h = TestGame.Start();
        var audio = AudioManager.Instance;
        int first = audio.PlayFx(Click);
        // The second argument is the number of times to play. After one clip length the first
        // handle is gone and this one remains for its second round; the extra 0.05 s lets the
        // ending frame pass.
        int second = audio.PlayFx(Click, 2);
        Assert.True(first >= 1 && second == first + 1);
        float length = h.Stage.Content.Clip("audio/" + Click)!.Length;
        h.StepSeconds(length + 0.05f);
        Assert.False(audio.Playing.ContainsKey(first));
        Assert.True(audio.Playing.ContainsKey(second), "a second play is still due");
        h.StepSeconds(length + 0.05f);
        Assert.False(audio.Playing.ContainsKey(second));
    }

    [Fact]
    public void A_loop_runs_until_stopped_and_a_stop_calls_back_only_when_asked()
    {
        using var h = TestGame.Start();
        var audio = AudioManager.Instance;
        int calls = 0;
        // A count of -1 repeats until stopped.
        int loop = audio.PlayFx("dinning/drag_frame", -1, 1, () => calls++);
        h.StepSeconds(4);
        Assert.True(audio.Playing.ContainsKey(loop));
        // The first stop ends the loop without its callback. The second does ask for the callback,
        // but the play is already over, so the count stays at zero.
        audio.Stop(loop, false);
        audio.Stop(loop, true);
        Assert.Equal(0, calls);
        int once = audio.PlayFx("common_level_up", 1, 1, () => calls++);
        audio.Stop(once, true);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Silent_effects_still_finish_on_time()
    {
        using var h = TestGame.Start();
        GlobalData.userData.fxOn = false;
        bool done = false;
        var audio = AudioManager.Instance;
        int play = audio.PlayFx(Click, 1, 1, () => done = true);
        float length = h.Stage.Content.Clip("audio/" + Click)!.Length;
        Assert.Equal(0, audio.Playing[play].source.Volume);
        // The two steps add up to the clip's length plus 0.05 s. The check between them, at 60
        // percent, catches a muted play that ends at once.
        h.StepSeconds(length * 0.6f);
        Assert.False(done, "a silent play lasts as long as the sound");
        h.StepSeconds(length * 0.4f + 0.05f);
        Assert.True(done);
    }

    [Fact]
    public void A_play_stopped_by_another_plays_callback_is_recycled_once()
    {
        using var h = TestGame.Start();
        var audio = AudioManager.Instance;
        // Declared ahead of the callback that reads it: the lambda captures the variable, not its
        // value, and so sees the handle assigned after the first PlayFx returns.
        int victim = 0;
        audio.PlayFx(Click, 1, 1, () => audio.Stop(victim, false));
        // Same clip, started in the same frame, so this play falls due just as the first one's
        // callback stops it. Recycling its source twice would let the next two plays receive the
        // same one.
        victim = audio.PlayFx(Click);
        h.StepSeconds(0.5f);
        // Two new plays must not share a source.
        int a = audio.PlayFx("common_level_up"), b = audio.PlayFx("common_level_up");
        Assert.NotSame(audio.Playing[a].source, audio.Playing[b].source);
    }

    [Fact]
    public void Music_follows_the_page_level_the_mute_and_ads()
    {
        using var h = TestGame.Start();
        h.StepSeconds(2.5f);
        var audio = AudioManager.Instance;
        Assert.Equal("audio/addon/bg_start", audio.MusicId);
        audio.ChangeBgVolume(0.01f);
        Assert.Equal(0.01f, audio.MusicVolume, 3);
        audio.MuteBgByAd(true);
        Assert.Equal(0, audio.MusicVolume);
        // Lifting the mute must bring back the 0.01 set before, not full volume.
        audio.MuteBgByAd(false);
        Assert.Equal(0.01f, audio.MusicVolume, 3);
        audio.PlayMusic("common_purr");
        Assert.Equal("audio/addon/bg_start", audio.MusicId);
        GlobalData.userData.musicOn = false;
        // With music switched off, a request for full volume still has to give 0.
        audio.ChangeBgVolume(1);
        Assert.Equal(0, audio.MusicVolume);
    }

    [Fact]
    public void The_mixer_renders_each_frame_and_a_sound_is_heard()
    {
        using var h = TestGame.Start();
        float peak = 0;
        int frames = 0;
        h.Stage.Mixer.Output = block =>
        {
            // Left and right samples alternate in a block, so a frame is two floats. A second of
            // game time should yield about Mixer.Rate of them.
            frames += block.Length / 2;
            foreach (var v in block)
                peak = MathF.Max(peak, MathF.Abs(v));
        };
        AudioManager.Instance.PlayFx("common_level_up");
        h.StepSeconds(1);
        Assert.InRange(frames, Mixer.Rate * 0.98, Mixer.Rate * 1.02);
        Assert.InRange(peak, 0.05f, 0.99f);
    }

    // A ramp from far below to far above full scale through the mixer: quiet sound passes as it is, loud sound
    // is squeezed below full scale, and the output never steps back as the input rises.
    [Fact]
    public void The_limiter_passes_quiet_sound_and_bends_loud_sound_smoothly_below_full_scale()
    {
        // A clip holds at most full scale, so the ramp is played four times as loud as it is recorded.
        const int N = 8000;
        const float Gain = 4;
        var ramp = new short[N * 2];
        // Runs evenly from -1 at i = 0 to +1 at i = 7999, the same on both channels. Times the
        // gain of 4, the mixer sees -4 to +4.
        for (int i = 0; i < N; i++)
            ramp[i * 2] = ramp[i * 2 + 1] = (short)MathF.Round((-1 + 2f * i / (N - 1)) * Clip.FullScale);
        var mixer = new Mixer { Master = 1 };
        var source = mixer.CreateSource();
        source.Clip = new Clip("ramp", ramp);
        source.Volume = Gain;
        source.Play();
        var heard = new List<float>();
        mixer.Output = block =>
        {
            for (int i = 0; i < block.Length; i += 2)
                heard.Add(block[i]);
        };
        mixer.Advance(N / (float)Mixer.Rate);
        // The time is the clip's exact length as a float, and rounding may cost the last frame.
        Assert.InRange(heard.Count, N - 1, N);
        for (int i = 0; i < heard.Count; i++)
        {
            float input = ramp[i * 2] * (Gain / Clip.FullScale);
            Assert.InRange(heard[i], -0.9999f, 0.9999f);
            // Compared without tolerance: up to 0.8 the limiter must not alter a sample at all.
            if (MathF.Abs(input) <= 0.8f)
                Assert.Equal(input, heard[i]);
            if (i > 0)
                Assert.True(heard[i] >= heard[i - 1], $"the output fell from {heard[i - 1]} to {heard[i]} as the input rose to {input}");
        }
        Assert.True(heard[^1] > 0.98f, "at four times full scale the limiter is near full scale");
    }
}
