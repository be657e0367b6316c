/*
 * Runs the popup that follows a completed level. Init finds the nodes and wires the three exits;
 * OnShow puts everything back to its starting pose and sends the buttons in; OnShowed starts
 * Praise, which plays the sound, grows the paw and leaves the next button pulsing. OnHide stops
 * what Praise may have left running. Each exit hides the native advertisement and the popup before
 * it moves on.
 */
using System.Numerics;
using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;

namespace Whisker.Game.Screens;

/// <summary>
/// The end of a completed level: a paw that points and sparkles, the praise, and three ways on (next, home,
/// the same level again) sliding in from the sides.
/// </summary>
public sealed class UILevelUp : PopBase
{
    /// <summary>Anchored x of the edge buttons at rest and out of view, in canvas units from their edge.</summary>
    private const float HomeIn = 93, HomeOut = -94, RightIn = -93, RightOut = 94;

    public UiButton btnNext = null!, btnHome = null!, btnRestart = null!;
    public Node hand = null!, dots = null!;
    /// <summary>
    /// The next button's pulse loops without end, so it is kept here for OnHide to kill.
    /// </summary>
    public Tween? btnPlayTween;
    public int fxId;

    private static AudioManager Audio => AudioManager.Instance;

    public override void Init(Node view)
    {
        base.Init(view);
        btnNext = view.Require("btnNext").Need<UiButton>();
        btnHome = view.Require("btnHome").Need<UiButton>();
        btnRestart = view.Require("btnBack").Need<UiButton>();
        hand = panel!.Require("hand");
        dots = hand[0];
        btnNext.Clicked += OnNext;
        btnHome.Clicked += OnHome;
        btnRestart.Clicked += OnRestart;
    }

    public override void OnShow(object[] param)
    {
        base.OnShow(param);
        // The nodes are reused from showing to showing, and Praise leaves both at full size, so
        // they shrink to nothing again here.
        hand.LocalScale = Vector2.Zero;
        dots.LocalScale = Vector2.Zero;
        // With the 0.5 s slide, home comes to rest 1.3 s after OnShow and the other two after 1.15
        // s.
        Slide(btnHome, HomeOut, HomeIn, 0.8f);
        Slide(btnRestart, RightOut, RightIn, 0.65f);
        Slide(btnNext, RightOut, RightIn, 0.65f);
    }

    private static void Slide(UiButton button, float from, float to, float delay)
    {
        var rect = button.Node.Need<UiRect>();
        // The start position is set at once, not by the tween, so the button waits out of view
        // during the delay.
        rect.SetAnchoredX(from);
        rect.AnchorXTo(to, 0.5f).SetDelay(delay);
    }

    public override void OnShowed()
    {
        // A popup hidden before its drop ended has nothing to praise.
        if (!IsHidden && !IsHiding)
            Stage.Current!.Routines.Start(Praise);
    }

    private async Task Praise()
    {
        var stage = Stage.Current!;
        var life = rootView.Life;
        fxId = Audio.PlayFx("addon/goodjob", 1, 1, null);
        hand.ScaleTo(1, 0.3f).SetEase(Ease.OutBack);
        await stage.Seconds(life, 0.4);
        dots.ScaleTo(1, 0.3f).SetEase(Ease.OutBounce);
        await stage.Seconds(life, 0.4);
        // The popup can be hidden during the 0.8 s of waits above. Without this check the pulse
        // would start after OnHide had already done its cleaning up.
        if (IsHidden || IsHiding)
            return;
        btnPlayTween?.Kill();
        btnPlayTween = btnNext.Node.ScaleTo(1.1f, 0.3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnHide()
    {
        base.OnHide();
        btnPlayTween?.Kill();
        btnPlayTween = null;
        // A killed pulse can stop anywhere between 1 and 1.1, so the size is put back by hand.
        btnNext.Node.LocalScale = Vector2.One;
        Audio.Stop(fxId, false);
        fxId = 0;
    }

    private void OnNext()
    {
        Audio.PlayBtnClick();
        Analytics.LogEvent("过关页面下一关按钮的点击次数");
        AdsController.Instance.HideNative();
        GameEntry.Instance.popupManager.Hide(this);
        var pages = GameEntry.Instance.pageManager;
        int level = GlobalData.level;
        // The last level is tested first, so GetLevel is not asked for a level beyond it; that
        // case opens the game page with -1. If the next level is not active, the way leads to the
        // grid after an interstitial. Otherwise ChangeLevel comes before ShowPage, because the
        // page is given GlobalData.level as it then stands.
        if (GlobalData.IsLastLevel)
            pages.ShowPage(PageEnum.Game, [-1]);
        else if (!GlobalData.GetLevel(level + 1).Active)
            AdsController.Instance.ShowInterstitial(_ => pages.ShowPage(PageEnum.Select, []), false);
        else
        {
            GlobalData.ChangeLevel(level + 1);
            pages.ShowPage(PageEnum.Game, [GlobalData.level]);
        }
    }

    private void OnHome()
    {
        Analytics.LogEvent("过关页面返回选择页面按钮的点击次数");
        Audio.PlayBtnClick();
        AdsController.Instance.HideNative();
        GameEntry.Instance.popupManager.Hide(this);
        // The callback ignores its argument, so the grid opens whatever result the interstitial
        // reports.
        AdsController.Instance.ShowInterstitial(_ => GameEntry.Instance.pageManager.ShowPage(PageEnum.Select, []), false);
    }

    private void OnRestart()
    {
        Analytics.LogEvent("过关页面重玩按钮的点击次数");
        Audio.PlayBtnClick();
        AdsController.Instance.HideNative();
        GameEntry.Instance.popupManager.Hide(this);
        GamePage.Instance.DoRestart();
    }
}
