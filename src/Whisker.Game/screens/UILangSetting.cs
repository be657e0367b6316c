using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Services;

namespace Whisker.Game.Screens;

/// <summary>
/// The language popup: it shows the language in use, a button that opens the language switch (which closes
/// again after each switch, so it can be opened again and again), and a close button.
/// </summary>
public sealed class UILangSetting : PopBase
{
    public override void Init(Node view)
    {
        base.Init(view);
        panel!.Require("btnClose").Need<UiButton>().Clicked += () =>
        {
            AudioManager.Instance.PlayBtnClick();
            Analytics.LogEvent("多语言页面切换语言的次数");
            GameEntry.Instance.popupManager.Hide(this);
        };
        var selector = panel.FindDeep("LangSelector") ?? throw new InvalidOperationException("the language popup has no LangSelector");
        panel.Require("btnChange").Need<UiButton>().Clicked += () => selector.SetActive(true);
    }

    public override void OnHide()
    {
        base.OnHide();
        panel?.FindDeep("LangSelector")?.SetActive(false);
    }
}
