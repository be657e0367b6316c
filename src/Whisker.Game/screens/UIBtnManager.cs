using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Services;

namespace Whisker.Game.Screens;

/// <summary>The button sets of the top bar.</summary>
public enum BtnType
{
    None = 0,
    SelectPage = 1,
    GamePage = 2,
    LevelUpPage = 3,
}

/// <summary>
/// The row of round buttons along the top edge, on the "ui" layer for the program's life. Each page asks it
/// for its set when it comes in; the others slide up out of view.
/// </summary>
public sealed class UIBtnManager
{
    /// <summary>Anchored y above the top edge, out of view, in canvas units.</summary>
    public const float HideY = 80;

    /// <summary>Anchored y in view.</summary>
    public const float ShowY = -76;

    public readonly UiButton btnPause, btnSetting, btnHome, btnBack;
    public readonly UiRect pause, setting, home, back;
    public readonly Dictionary<BtnType, List<UiRect>> configs;
    public List<UiRect> currentBtns = [];

    public UIBtnManager()
    {
        var ui = GameEntry.Instance.uiContainer;
        (btnPause, pause) = Take(ui, "btnPause");
        (btnSetting, setting) = Take(ui, "btnSetting");
        (btnHome, home) = Take(ui, "btnHome");
        (btnBack, back) = Take(ui, "btnBack");

        btnPause.Clicked += () =>
        {
            AudioManager.Instance.PlayBtnClick();
            Analytics.LogEvent("关卡页面暂停按钮的点击次数");
            GameEntry.Instance.popupManager.Show(PopType.Pause, []);
        };
        btnBack.Clicked += () =>
        {
            Analytics.LogEvent("顶部重玩按钮的点击次数");
            GamePage.Instance.DoRestart();
            AudioManager.Instance.PlayBtnClick();
        };
        btnSetting.Clicked += () =>
        {
            AudioManager.Instance.PlayBtnClick();
            Analytics.LogEvent("选择页面设置按钮的点击次数");
            GameEntry.Instance.popupManager.Show(PopType.Setting, []);
        };
        btnHome.Clicked += () => AudioManager.Instance.PlayBtnClick();

        configs = new()
        {
            [BtnType.None] = [],
            [BtnType.SelectPage] = [],
            [BtnType.GamePage] = [pause, back],
            [BtnType.LevelUpPage] = [home, back],
        };
    }

    private static (UiButton, UiRect) Take(Node ui, string name)
    {
        var node = ui.Require(name);
        var rect = node.Need<UiRect>();
        rect.SetAnchoredY(HideY);
        return (node.Need<UiButton>(), rect);
    }

    /// <summary>Slides out what is not in the set, then, 0.2 s later, slides the set in. Returns at once.</summary>
    public void ShowBtns(BtnType btnType)
    {
        var stage = Stage.Current!;
        stage.Routines.Start(async () =>
        {
            var btns2Show = configs[btnType];
            foreach (var b in currentBtns)
                if (!btns2Show.Contains(b))
                    b.AnchorYTo(HideY, 0.3f).SetEase(Ease.InBack);
            await stage.Seconds(Lifetime.Forever, 0.2);
            currentBtns = [.. btns2Show];
            foreach (var b in currentBtns)
                b.AnchorYTo(ShowY, 0.3f).SetEase(Ease.OutBack);
        });
    }
}
