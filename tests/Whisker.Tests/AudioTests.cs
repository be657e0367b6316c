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
        int loop = audio.PlayFx("dinning/drag_frame", -1, 1, () => calls++);
        h.StepSeconds(4);
        Assert.True(audio.Playing.ContainsKey(loop));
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
        AudioManager.Instance.PlayFx(Click, 1, 1, () => done = true);
        h.StepSeconds(0.5f);
        Assert.True(done);
    }

    [Fact]
    public void A_play_stopped_by_another_plays_callback_is_recycled_once()
    {
        using var h = TestGame.Start();
        var audio = AudioManager.Instance;
        int victim = 0;
        audio.PlayFx(Click, 1, 1, () => audio.Stop(victim, false));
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
        audio.MuteBgByAd(false);
        Assert.Equal(0.01f, audio.MusicVolume, 3);
        audio.PlayMusic("common_purr");
        Assert.Equal("audio/addon/bg_start", audio.MusicId);
        GlobalData.userData.musicOn = false;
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
            frames += block.Length / 2;
            foreach (var v in block)
                peak = MathF.Max(peak, MathF.Abs(v));
        };
        AudioManager.Instance.PlayFx("common_level_up");
        h.StepSeconds(1);
        Assert.InRange(frames, Mixer.Rate * 0.98, Mixer.Rate * 1.02);
        Assert.InRange(peak, 0.05f, 0.99f);
    }
}
