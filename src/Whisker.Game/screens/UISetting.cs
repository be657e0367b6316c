using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Services;

namespace Whisker.Game.Screens;

/// <summary>The analytics events of one sound-settings popup.</summary>
public sealed record SwitchEvents(string Close, string Vibrate, string Fx, string Music);

/// <summary>
/// Three switches (vibration, sound effects, music) taken from the save record when the popup is built; each
/// change is saved at once.
/// </summary>
public abstract class SwitchPopup(SwitchEvents events) : PopBase
{
    public override void Init(Node view)
    {
        base.Init(view);
        var data = GlobalData.userData;
        panel!.Require("btnClose").Need<UiButton>().Clicked += () =>
        {
            AudioManager.Instance.PlayBtnClick();
            Analytics.LogEvent(events.Close);
            GameEntry.Instance.popupManager.Hide(this);
        };
        Bind("toggle_vibrate", data.vibrateOn, on =>
        {
            Analytics.LogEvent(events.Vibrate);
            data.vibrateOn = on;
        });
        Bind("toggle_fx", data.fxOn, on =>
        {
            Analytics.LogEvent(events.Fx);
            data.fxOn = on;
        });
        Bind("toggle_music", data.musicOn, on =>
        {
            Analytics.LogEvent(events.Music);
            data.musicOn = on;
            AudioManager.Instance.MuteMusic(!on);
        });
    }

    private void Bind(string name, bool saved, Action<bool> change)
    {
        var toggle = panel!.Require(name).Need<ExToggle>();
        toggle.SetValue(saved);
        toggle.OnChange += on =>
        {
            change(on);
            GlobalData.Save();
        };
    }
}

/// <summary>The sound popup of the level grid's toolbar.</summary>
public sealed class UIMusicSetting() : SwitchPopup(new SwitchEvents(
    "音效页面关闭按钮的点击次数", "音效页面震动按钮的点击次数", "音效页面音效按钮的点击次数", "音效页面音乐按钮的点击次数"));

/// <summary>The same switches behind the bar's settings button, which no button set brings into view.</summary>
public sealed class UISetting() : SwitchPopup(new SwitchEvents(
    "设置页面关闭按钮的点击次数", "设置页面震动按钮的点击次数", "设置页面音效按钮的点击次数", "设置页面音乐按钮的点击次数"));
