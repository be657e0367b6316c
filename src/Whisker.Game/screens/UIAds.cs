using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Services;
using Whisker.Game.Services.Utils;

namespace Whisker.Game.Screens;

/// <summary>
/// The house advertisement, the last stand-in for a rewarded video: a five-second countdown, then a close
/// button whose press grants the reward. A tap on the advertisement opens the promoted game's store page.
/// </summary>
public sealed class UIAds : PopBase
{
    /// <summary>Seconds before the close button is shown.</summary>
    public const float Total_Time = 5;

    public UiButton btnClose = null!;
    public UiText countDownTxt = null!;
    public Node countdown = null!;
    public float remainTimes;
    public Action? OnClosed;

    public override void Init(Node view)
    {
        base.Init(view);
        btnClose = panel!.Require("close").Need<UiButton>();
        countdown = panel.Require("countdown");
        countDownTxt = countdown.Require("txt").Need<UiText>();
        btnClose.Clicked += OnClose;
        panel.Need<UiButton>().Clicked += () => QuiboUtils.OpenInStore(Settings.houseAdStoreLink);
    }

    public override void OnShow(object[] param)
    {
        base.OnShow(param);
        GlobalData.OnTick -= OnTick;
        OnClosed = param.Length > 0 ? param[0] switch
        {
            Action<bool> earned => () => earned(true),
            Action a => a,
            _ => null,
        } : null;
        countDownTxt.Text = ((int)Total_Time).ToString();
        countdown.SetActive(true);
        btnClose.Node.SetActive(false);
        remainTimes = Total_Time;
    }

    public override void OnShowed() => GlobalData.OnTick += OnTick;

    private void OnTick(float dt)
    {
        remainTimes -= dt;
        countDownTxt.Text = ((int)MathF.Ceiling(remainTimes)).ToString();
        if (remainTimes > 0)
            return;
        GlobalData.OnTick -= OnTick;
        countdown.SetActive(false);
        btnClose.Node.SetActive(true);
    }

    public override void OnHide()
    {
        base.OnHide();
        GlobalData.OnTick -= OnTick;
    }

    /// <summary>One showing grants once: a second press while the popup leaves finds the reward taken.</summary>
    private void OnClose()
    {
        if (IsHiding || IsHidden)
            return;
        AudioManager.Instance.PlayBtnClick();
        var closed = OnClosed;
        OnClosed = null;
        GameEntry.Instance.popupManager.Hide(this);
        closed?.Invoke();
    }
}
