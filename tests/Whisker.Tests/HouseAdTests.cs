/*
 * Plays the house advertisement as a user meets it: shown by AdsController or the popup manager,
 * left to count down, then tapped or closed. The close button appears only when the countdown is
 * over, so tests that close the ad first run the game until the button is there. The callback
 * given to ShowVideo adds up the rewards, which shows how often closing pays.
 */
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Screens;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;
using Xunit;

namespace Whisker.Tests;

/// <summary>The house advertisement: its countdown, its store link and the reward its close button grants.</summary>
public class HouseAdTests
{
    /// <summary>
    /// Path of the ad's panel with a closing slash, ready for a child's name; the slash is trimmed
    /// to tap the panel itself.
    /// </summary>
    private const string Ad = "canvas/middle/ad/panel/";

    [Fact]
    public void The_countdown_reads_5_to_1_and_the_close_button_comes_5_seconds_after_the_drop()
    {
        using var h = TestGame.Start();
        AdsController.Instance.ShowVideo(_ => { });
        var ad = h.Popup<UIAds>();
        var seen = new List<string>();
        double dropEnd = -1, closable = -1;
        // Gives up after 8 s of steps, leaving closable at -1, which fails the range check below.
        for (int i = 0; i < 60 * 8 && closable < 0; i++)
        {
            h.Step();
            // The first step on which the remaining time has fallen marks the end of the drop, as
            // the count starts only then.
            if (dropEnd < 0 && ad.remainTimes < UIAds.Total_Time)
                dropEnd = h.Stage.Clock.Time;
            // Noted only when the text changes, so each number is listed once however many frames
            // it stays.
            if (ad.countdown.ActiveSelf && (seen.Count == 0 || seen[^1] != ad.countDownTxt.Text))
                seen.Add(ad.countDownTxt.Text);
            if (ad.btnClose.Node.ActiveSelf)
                closable = h.Stage.Clock.Time;
        }
        Assert.Equal(["5", "4", "3", "2", "1"], seen);
        Assert.InRange(closable - dropEnd, 4.95, 5.05);
        Assert.False(ad.countdown.ActiveSelf);
    }

    [Fact]
    public void Taps_on_the_ad_open_the_store_page_and_grant_nothing()
    {
        using var h = TestGame.Start();
        int granted = 0;
        AdsController.Instance.ShowVideo(ok => granted += ok ? 1 : 0);
        h.Settle();
        h.Tap(Ad.TrimEnd('/'));
        h.Tap(Ad.TrimEnd('/'));
        var links = (NoLinks)h.Stage.Services.Links;
        Assert.Equal([Settings.houseAdStoreLink, Settings.houseAdStoreLink], links.Opened);
        Assert.Equal(0, granted);
        Assert.True(h.Showing<UIAds>());
    }

    [Fact]
    public void A_second_press_on_close_grants_nothing_more()
    {
        using var h = TestGame.Start();
        int granted = 0;
        AdsController.Instance.ShowVideo(ok => granted += ok ? 1 : 0);
        Assert.True(h.RunUntil(() => h.Ui(Ad + "close").ActiveInTree, 8));
        var close = h.Popup<UIAds>().btnClose;
        // Two clicks with no step between them, then a tap while the ad may still be hiding: three
        // presses, one reward.
        close.Click();
        close.Click();
        h.Tap(Ad + "close");
        h.StepSeconds(1);
        Assert.Equal(1, granted);
        Assert.True(h.Popup<UIAds>().IsHidden);

        AdsController.Instance.ShowVideo(ok => granted += ok ? 1 : 0);
        Assert.True(h.Popup<UIAds>().countdown.ActiveSelf, "each showing counts down again");
        Assert.True(h.RunUntil(() => h.Ui(Ad + "close").ActiveInTree, 8));
        h.Tap(Ad + "close");
        // One reward from each showing, so the guard against repeated presses is renewed when the
        // ad is shown again.
        Assert.Equal(2, granted);
    }

    [Fact]
    public void Shown_without_a_callback_the_close_button_only_hides()
    {
        using var h = TestGame.Start();
        int ticking = GlobalData.TickHandlerCount;
        // An empty argument list means no callback, so closing has nothing to call and must not
        // throw.
        GameEntry.Instance.popupManager.Show(PopType.Ads, []);
        Assert.True(h.RunUntil(() => h.Ui(Ad + "close").ActiveInTree, 8));
        h.Tap(Ad + "close");
        h.StepSeconds(0.5f);
        Assert.True(h.Popup<UIAds>().IsHidden);
        // The count is back where it was before the ad, so its countdown has left the shared tick
        // event.
        Assert.Equal(ticking, GlobalData.TickHandlerCount);
    }
}
