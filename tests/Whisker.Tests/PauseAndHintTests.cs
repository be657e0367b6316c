/*
 * Plays the pause popup, the hint page and the house advertisement in a headless game, mostly by
 * tapping node paths, and checks which popups show, what GlobalData and the save hold and which
 * events were logged. Each test starts its own game and reads it through the static GameEntry,
 * GlobalData and AudioManager, so those reads belong inside the life of its host. A press is
 * followed by steps or settling wherever a popup or page needs frames to change. Tests that go
 * through the advertisement share one helper that waits for its close button.
 */
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Screens;
using Xunit;

namespace Whisker.Tests;

/// <summary>The pause popup's four ways, the hint picture and the house advertisement that earns it, by finger.</summary>
public class PauseAndHintTests
{
    private const string Pause = "canvas/middle/pausePage/panel/";
    private const string Ad = "canvas/middle/ad/panel/";

    /// <summary>Waits out the house advertisement's countdown and closes it by finger.</summary>
    private static void SitThroughAd(Headless h)
    {
        // The button is not active in the tree during the countdown, so the tap has to wait for
        // it; the wait gives up at 8 and fails with the message.
        Assert.True(h.RunUntil(() => h.Ui(Ad + "close").ActiveInTree, 8), "the close button comes after the countdown");
        h.Tap(Ad + "close");
    }

    /// <summary>
    /// Sums the children named "hint" over all hint pages in the popup manager, so a picture added
    /// twice and one left behind after closing both change the count.
    /// </summary>
    private static int HintPictures() => GameEntry.Instance.popupManager.views.OfType<UIHintPage>()
        .Sum(p => p.rootView.Children.Count(c => c.Name == "hint"));

    [Fact]
    public void A_hint_earned_once_through_the_house_ad_stays_open_through_restarts_of_the_level()
    {
        using var h = TestGame.Start();
        h.Settle();
        h.Tap("canvas/ui/btnPause");
        h.Settle();
        h.Tap(Pause + "btnHint");
        Assert.True(h.Showing<UIAds>());
        Assert.False(GlobalData.hintAdWatched, "nothing is earned before the ad is closed");
        SitThroughAd(h);
        Assert.True(GlobalData.hintAdWatched);
        h.Step(2);
        Assert.True(h.Showing<UIHintPage>());
        Assert.False(h.Showing<UIPause>());
        Assert.Equal(1, HintPictures());
        Assert.NotNull(h.Popup<UIHintPage>().hintObj!.Find("picture")!.Get<Whisker.Engine.Ui.UiImage>()?.Sprite);

        h.Tap("canvas/middle/hintPage/btnBack");
        h.StepSeconds(0.5f);
        Assert.False(h.Showing<UIHintPage>());
        Assert.False(h.Showing<UIPause>(), "back returns to the level, not to the pause popup");
        Assert.Equal(0, HintPictures());

        // This btnBack belongs to the level, not to the hint page: it restarts the level and logs
        // the replay event checked at the end.
        h.Tap("canvas/ui/btnBack");
        h.Step(2);
        h.Tap("canvas/ui/btnPause");
        h.Settle();
        h.Tap(Pause + "btnHint");
        h.Step(2);
        Assert.False(h.Showing<UIAds>(), "an earned hint opens at once, also after a restart");
        Assert.True(h.Showing<UIHintPage>());
        var events = h.Events();
        // The press that led to the advertisement and the one that opened the hint directly are
        // logged alike, which makes two.
        Assert.Equal(2, events.Count(e => e == "暂停页面提示的点击次数"));
        Assert.Contains("顶部重玩按钮的点击次数", events);
    }

    [Fact]
    public void Showing_the_hint_again_while_it_is_up_keeps_one_picture()
    {
        using var h = TestGame.Start();
        var popups = GameEntry.Instance.popupManager;
        popups.Show(PopType.Hint, []);
        h.Step(2);
        popups.Show(PopType.Hint, []);
        h.Step(2);
        Assert.Equal(1, HintPictures());
        // No step follows the hide, so the picture must be gone as soon as the call returns.
        popups.Hide(h.Popup<UIHintPage>());
        Assert.Equal(0, HintPictures());
    }

    [Fact]
    public void Skip_through_the_ad_completes_the_level_and_the_level_complete_popup_follows()
    {
        using var h = TestGame.Start();
        h.Settle();
        h.Tap("canvas/ui/btnPause");
        h.Settle();
        h.Tap(Pause + "btnSkip");
        SitThroughAd(h);
        Assert.True(h.Level!.completed);
        Assert.False(h.Showing<UIPause>());
        Assert.True(h.RunUntil(() => h.Showing<UILevelUp>(), 2.5f));
        Assert.Equal(LevelStatus.Completed, GlobalData.GetLevel(1).status);
        // Reads the save back from the data folder, so the result must have been written and not
        // just held in memory. The list starts at zero, so level 1 is entry 0.
        Assert.Equal(LevelStatus.Completed, SaveFile.Load(h.Data, h.Log)!.levels[0].status);
    }

    [Fact]
    public void On_the_coming_soon_page_hint_and_skip_only_log_and_click()
    {
        using var h = TestGame.Start();
        // Level -1 is what puts the game page into its coming soon state, confirmed two lines
        // below.
        GameEntry.Instance.pageManager.ShowPage(PageEnum.Game, [-1]);
        h.Settle();
        Assert.True(GlobalData.IsCommingsoon);
        h.Tap("canvas/ui/btnPause");
        h.Settle();
        // The newest click still sounding, by its handle: each press starts one of its own.
        int LastClick() => AudioManager.Instance.Playing.Values.Where(p => p.clip?.Name == "audio/common_btn_click")
            .Select(p => p.id).DefaultIfEmpty(0).Max();
        // With no click sounding the handle is 0, so the first press still compares as newer. The
        // handle is read straight after each tap, because a sound that has ended may no longer be
        // listed.
        int before = LastClick();
        h.Tap(Pause + "btnHint");
        int hintClick = LastClick();
        h.Tap(Pause + "btnSkip");
        int skipClick = LastClick();
        h.Step(2);
        Assert.True(h.Showing<UIPause>());
        Assert.False(h.Showing<UIAds>());
        Assert.False(h.Showing<UIHintPage>());
        Assert.Equal(["暂停页面提示的点击次数", "暂停页面跳过的点击次数"], h.Events().TakeLast(2));
        Assert.True(before < hintClick && hintClick < skipClick, "both presses click");
    }

    [Fact]
    public void Home_from_pause_goes_to_the_level_grid_and_logs_after_asking_for_it()
    {
        using var h = TestGame.Start();
        h.Settle();
        h.Tap("canvas/ui/btnPause");
        h.Settle();
        h.Tap(Pause + "btnClose");
        h.StepSeconds(0.5f);
        Assert.False(h.Showing<UIPause>());
        h.Tap("canvas/ui/btnPause");
        h.Settle();
        h.Tap(Pause + "btnHome");
        // The page change is still running right after the tap; the current page is checked once
        // it has settled.
        Assert.True(GameEntry.Instance.pageManager.IsChanging);
        h.Settle();
        Assert.IsType<SelectPage>(GameEntry.Instance.pageManager.curPage);
        Assert.Equal(["关卡页面暂停按钮的点击次数", "暂停页面关闭的点击次数", "关卡页面暂停按钮的点击次数", "暂停页面返回主页的点击次数"],
            h.Events().Where(e => e.Contains("暂停")).ToList());
    }
}
