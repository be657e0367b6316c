/*
 * Drives a headless game through its pages by taps and stepped time, and checks where the top
 * bar's buttons stand and what the level-complete popup does. Y reads a bar button's height, to be
 * compared with the bar's shown and hidden positions. Complete forces a win and waits until the
 * popup has finished its entry, which the tests of its resting state and of its buttons build on.
 * Outcomes are read from the current page, the level object, the static GlobalData and the save
 * file.
 */
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Host;
using Whisker.Game.Screens;
using Xunit;

namespace Whisker.Tests;

/// <summary>The top bar that follows the pages, and the level-complete popup with its three ways on.</summary>
public class ButtonBarAndLevelUpTests
{
    private static float Y(string button) => GameEntry.Instance.uiContainer.Require(button).Need<UiRect>().AnchoredPosition.Y;

    [Fact]
    public void The_bar_slides_pause_and_restart_in_on_the_game_page_and_out_on_the_grid()
    {
        // Built directly and not through TestGame.Start, so that the bar can be seen hidden before
        // the first page and on it, ahead of entering a level.
        using var h = new Headless(TestGame.Phone);
        h.Step(2);
        Assert.All(new[] { "btnPause", "btnBack", "btnHome", "btnSetting" }, b => Assert.Equal(UIBtnManager.HideY, Y(b)));
        h.WaitForPage();
        h.StepSeconds(1);
        Assert.Equal(UIBtnManager.HideY, Y("btnPause"));
        h.EnterLevel();
        // Time for the slide to finish. The home button must stay hidden on this page.
        h.StepSeconds(0.6f);
        Assert.Equal(UIBtnManager.ShowY, Y("btnPause"), 0.01);
        Assert.Equal(UIBtnManager.ShowY, Y("btnBack"), 0.01);
        Assert.Equal(UIBtnManager.HideY, Y("btnHome"));

        GameEntry.Instance.pageManager.ShowPage(PageEnum.Select, []);
        h.Settle();
        Assert.Equal(UIBtnManager.HideY, Y("btnPause"), 0.01);
        Assert.Equal(UIBtnManager.HideY, Y("btnBack"), 0.01);
    }

    [Fact]
    public void Restart_from_the_bar_logs_its_event_and_builds_the_level_anew()
    {
        using var h = TestGame.Start();
        h.Settle();
        // Kept because a restart builds a new level object; the old one must then be marked as
        // deleted, not reused.
        var before = h.Level;
        h.Tap("canvas/ui/btnBack");
        Assert.NotSame(before, h.Level);
        Assert.True(before!.deled);
        Assert.Equal("顶部重玩按钮的点击次数", h.Events()[^1]);
    }

    /// <summary>Skips the level by the pause popup's skip and waits for the level-complete popup to settle.</summary>
    private static UILevelUp Complete(Headless h)
    {
        h.Settle();
        // Completes the level without playing it. The popup comes up after a delay, hence the
        // wait, and the 2.2 s afterwards cover its entry.
        GamePage.Instance.ForceLevelUp();
        Assert.True(h.RunUntil(() => h.Showing<UILevelUp>(), 2.5f));
        h.StepSeconds(2.2f);
        return h.Popup<UILevelUp>();
    }

    [Fact]
    public void Each_showing_starts_from_a_hidden_paw_and_hiding_cuts_the_praise_off()
    {
        using var h = TestGame.Start();
        h.Settle();
        GamePage.Instance.ForceLevelUp();
        // Sound handles count up from one, so an fxId above zero means that the praise has been
        // started.
        Assert.True(h.RunUntil(() => h.Showing<UILevelUp>() && h.Popup<UILevelUp>().fxId > 0, 4));
        var popup = h.Popup<UILevelUp>();
        h.StepSeconds(0.3f);
        int praise = popup.fxId;
        Assert.True(AudioManager.Instance.Playing.ContainsKey(praise), "the praise plays when the drop ends");
        // No time is stepped between hiding and the check, so the sound must be cut at once and
        // not left to run out.
        GameEntry.Instance.popupManager.Hide(popup);
        Assert.False(AudioManager.Instance.Playing.ContainsKey(praise));
        h.StepSeconds(1);

        // Shown again with no step after it, so these are the starting values: paw and dots at
        // scale zero, and the buttons on opposite sides to their resting places. Next goes from 94
        // to -93, home from -94 to 93.
        GameEntry.Instance.popupManager.Show(PopType.LevelUp, []);
        Assert.Equal(0, popup.hand.LocalScale.X);
        Assert.Equal(0, popup.dots.LocalScale.X);
        Assert.Equal(94, popup.btnNext.Node.Need<UiRect>().AnchoredPosition.X);
        Assert.Equal(-94, popup.btnHome.Node.Need<UiRect>().AnchoredPosition.X);
    }

    [Fact]
    public void After_the_drop_the_paw_and_buttons_stand_in_place_and_next_pulses()
    {
        using var h = TestGame.Start();
        var popup = Complete(h);
        Assert.Equal(1, popup.hand.LocalScale.X, 0.01);
        Assert.Equal(1, popup.dots.LocalScale.X, 0.01);
        Assert.Equal(-93, popup.btnNext.Node.Need<UiRect>().AnchoredPosition.X, 0.01);
        Assert.Equal(93, popup.btnHome.Node.Need<UiRect>().AnchoredPosition.X, 0.01);
        // The pulse is a tween that must still be running once the popup has settled.
        Assert.NotNull(popup.btnPlayTween);
        Assert.False(popup.btnPlayTween!.IsDone);
    }

    /// <summary>
    /// The same next button leads three ways: from 59 to the coming-soon state, from 30 to the grid
    /// because 31 is still locked, and from 1 to level 2, which the win has just opened.
    /// </summary>
    [Theory]
    [InlineData("btnHome", 1, "select")]
    [InlineData("btnBack", 1, "restart")]
    [InlineData("btnNext", 59, "coming soon")]
    [InlineData("btnNext", 30, "select")]
    [InlineData("btnNext", 1, "next")]
    public void The_three_ways_on(string button, int levelAtWin, string outcome)
    {
        using var h = TestGame.Start();
        var popup = Complete(h);
        // The popup decides from the record as it stands: the last level, or one whose successor is still locked.
        GlobalData.userData.level = levelAtWin;
        // Set to true so that the next case can see it return to false.
        GlobalData.hintAdWatched = true;
        var level = h.Level;
        h.Tap("canvas/middle/levelUpPage/" + button);
        h.Settle();
        Assert.False(h.Showing<UILevelUp>());
        var page = GameEntry.Instance.pageManager.curPage;
        switch (outcome)
        {
            case "select":
                Assert.IsType<SelectPage>(page);
                break;
            case "restart":
                Assert.NotSame(level, h.Level);
                break;
            case "next":
                // Level 2, opened by the win: it becomes the current level, saved, with its hint locked.
                Assert.Equal(2, Assert.IsType<GamePage>(page).level);
                Assert.Equal(2, GlobalData.level);
                // Read back from the data folder, which shows that the new level was written and
                // not just changed in memory.
                Assert.Equal(2, SaveFile.Load(h.Data, h.Log)!.level);
                Assert.False(GlobalData.hintAdWatched);
                Assert.False(GlobalData.IsCommingsoon);
                // Moving on is the case that changes the current level, so it leaves before the
                // shared check that the level stayed as it was.
                return;
            default:
                Assert.True(GlobalData.IsCommingsoon);
                break;
        }
        Assert.Equal(levelAtWin, GlobalData.level);
    }
}
