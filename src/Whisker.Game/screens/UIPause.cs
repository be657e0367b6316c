/*
 * Wires the pause popup's four buttons in Init and handles the three that lead elsewhere. Home
 * hides the popup and reaches the grid through an interstitial. Hint and skip ask for a video and
 * act only in its callback, when the reward was earned; until then the popup stays up.
 * GlobalData.hintAdWatched lets a hint already paid for open without another video.
 */
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;

namespace Whisker.Game.Screens;

/// <summary>
/// The pause popup: close, home to the level grid, the hint picture or a skip, the last two earned by a video.
/// The level plays on beneath it.
/// </summary>
public sealed class UIPause : PopBase
{
    public UiButton btnClose = null!;

    private static AudioManager Audio => AudioManager.Instance;

    private static PopupManager Popups => GameEntry.Instance.popupManager;

    public override void Init(Node view)
    {
        base.Init(view);
        btnClose = panel!.Require("btnClose").Need<UiButton>();
        btnClose.Clicked += () =>
        {
            Analytics.LogEvent("暂停页面关闭的点击次数");
            Audio.PlayBtnClick();
            Popups.Hide(this);
        };
        panel.Require("btnHome").Need<UiButton>().Clicked += OnHome;
        panel.Require("btnHint").Need<UiButton>().Clicked += OnHint;
        panel.Require("btnSkip").Need<UiButton>().Clicked += OnSkip;
    }

    private void OnHome()
    {
        Audio.PlayBtnClick();
        Popups.Hide(this);
        AdsController.Instance.ShowInterstitial(_ => GameEntry.Instance.pageManager.ShowPage(PageEnum.Select, []), false);
        Analytics.LogEvent("暂停页面返回主页的点击次数");
    }

    private void OnHint()
    {
        Analytics.LogEvent("暂停页面提示的点击次数");
        Audio.PlayBtnClick();
        // The press is logged and heard, but no video is asked for and the popup stays open;
        // OnSkip does the same.
        if (GlobalData.IsCommingsoon)
            return;
        // The flag is only read and set here, so how long one video keeps the hint open depends on
        // who clears it.
        if (GlobalData.hintAdWatched)
        {
            Popups.Hide(this);
            Popups.Show(PopType.Hint, []);
            return;
        }
        AdsController.Instance.ShowVideo(earned =>
        {
            // A video that did not earn the reward changes nothing, and the player is still on the
            // pause popup to try again.
            if (!earned)
                return;
            GlobalData.hintAdWatched = true;
            Popups.Hide(this);
            Popups.Show(PopType.Hint, []);
        });
    }

    private void OnSkip()
    {
        Analytics.LogEvent("暂停页面跳过的点击次数");
        Audio.PlayBtnClick();
        if (GlobalData.IsCommingsoon)
            return;
        AdsController.Instance.ShowVideo(earned =>
        {
            if (!earned)
                return;
            Popups.Hide(this);
            GamePage.Instance.ForceLevelUp();
        });
    }
}
