/*
 * Checks how a game page hosts its level: winning, restarting, leaving, counting entries, decoding
 * sounds ahead and standing in when no level is left. Each test starts a headless game, acts
 * directly on the page or its controller, then steps the stage before reading the outcome.
 * GlobalData, GameEntry and AudioManager are reached statically, so they are read only while the
 * test's own host is alive.
 */
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Xunit;

namespace Whisker.Tests;

public class LevelHostTests
{
    [Fact]
    public void A_win_completes_once_and_plays_the_completion()
    {
        using var h = TestGame.Start();
        var level = h.Level!;
        level.ForceLevelUp();
        // The second call comes in the same frame as the first and must add nothing:
        // completedLevels stays at 1.
        level.ForceLevelUp();
        h.Step();
        Assert.True(level.completed);
        Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(1).status);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(2).status);
        Assert.Equal(1, GlobalData.userData.completedLevels);
        Assert.True(h.Page!.rootView.Require("winEffect").Need<Whisker.Engine.Particles.ParticleSystem>().IsPlaying);
        // Assert.Single fails on two matches as well as on none, so a win sound started twice is
        // caught.
        Assert.Single(AudioManager.Instance.Playing.Values, p => p.clip?.Name == "audio/common_level_up");
    }

    [Fact]
    public void The_win_burst_plays_where_the_camera_looks_at_its_own_depth()
    {
        using var h = TestGame.Start();
        var win = h.Page!.rootView.Require("winEffect");
        // Read before the win, to show afterwards that only X and Y were taken from the camera.
        float z = win.Position.Z;
        var cam = h.Stage.MainCamera!.Node;
        // A level that scrolls its camera: the burst follows it, not the scene's origin.
        cam.Position = new System.Numerics.Vector3(3.5f, -6, cam.Position.Z);
        h.Level!.ForceLevelUp();
        h.Step();
        Assert.Equal(new System.Numerics.Vector3(3.5f, -6, z), win.Position);
        // Were the two depths equal, the check above could not tell a kept Z from one copied off
        // the camera.
        Assert.NotEqual(cam.Position.Z, z);
        Assert.True(win.Need<Whisker.Engine.Particles.ParticleSystem>().IsPlaying);
    }

    [Fact]
    public void A_restart_stops_the_win_and_the_new_controller_starts_fresh()
    {
        using var h = TestGame.Start();
        var page = h.Page!;
        // DoRestart puts another controller in levelCtrller, so the old one must be held here to
        // be examined later.
        var old = page.levelCtrller;
        old.ForceLevelUp();
        h.Step();
        page.DoRestart();
        h.Step();
        Assert.True(old.deled);
        Assert.NotSame(old, page.levelCtrller);
        Assert.False(page.levelCtrller.completed || page.levelCtrller.deled);
        Assert.False(page.rootView.Require("winEffect").Need<Whisker.Engine.Particles.ParticleSystem>().IsPlaying);
        // Read after the restart, so the last check covers the second win alone: winning is not an
        // entry.
        int entries = GlobalData.userData.enterLevelCount;
        page.levelCtrller.ForceLevelUp();
        h.Step();
        Assert.True(page.levelCtrller.completed, "a restarted level can be won again");
        Assert.Equal(entries, GlobalData.userData.enterLevelCount);
    }

    [Fact]
    public void A_page_that_has_been_left_answers_neither_restart_nor_skip()
    {
        using var h = TestGame.Start();
        var page = h.Page!;
        var ctrl = page.levelCtrller;
        page.DoFadeOut();
        page.ForceLevelUp();
        page.DoRestart();
        h.Step();
        Assert.False(ctrl.completed);
        Assert.Same(ctrl, page.levelCtrller);
        Assert.Equal(LevelStatus.Normal, GlobalData.GetLevel(1).status);
    }

    [Fact]
    public void Entering_a_level_counts_and_saves_each_time()
    {
        var data = new Whisker.Engine.Platform.MemoryFolder();
        using var h = TestGame.Start(data: data);
        // Starting the game already entered the level once; showing the same level again makes it
        // 2.
        Assert.Equal(1, GlobalData.userData.enterLevelCount);
        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [1]);
        h.StepSeconds(1.5f);
        Assert.Equal(2, GlobalData.userData.enterLevelCount);
        // Looks in the bytes written to the folder, so a count raised only in memory would fail.
        Assert.Contains("\"enterLevelCount\":2", System.Text.Encoding.UTF8.GetString(data.Files[GlobalData.RecordFile]));
    }

    [Theory]
    // The rug's four tool loops live in the room's folder, and only the shower's is set before a touch.
    [InlineData(24, "resetroom/4_water", "resetroom/4_bubbles", "resetroom/4_damo", "resetroom/4_clean")]
    // The stickers' tearing: a shared piece's own sounds.
    [InlineData(5, "dinning/tear", "dinning/tear_complete")]
    public void A_level_s_room_sounds_are_decoded_while_it_opens_not_at_the_first_touch(int cls, params string[] sounds)
    {
        // LevelAssets lists class numbers in playing order and levels count from 1, so the level
        // is the index plus one.
        using var h = TestGame.Start(level: Array.IndexOf(GlobalData.LevelAssets, cls) + 1);
        Assert.Equal("Level" + cls, h.Level!.GetType().Name);
        foreach (var sound in sounds)
            Assert.True(h.Stage.Content.DecodedOrUnderWay("audio/" + sound), sound);
    }

    [Fact]
    public void The_coming_soon_page_has_no_level_logic_and_counts_nothing()
    {
        using var h = TestGame.Start();
        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [-1]);
        h.StepSeconds(1.5f);
        Assert.True(GlobalData.IsCommingsoon);
        // Compares the exact type, since any level's own subclass would also pass as a BaseLevel.
        Assert.Equal(typeof(BaseLevel), h.Level!.GetType());
        Assert.Equal(1, GlobalData.userData.enterLevelCount);
        Assert.Equal("敬请期待停留时长", h.Page!.evtName);
    }
}
