/*
 * Hangs a handler on each button of the contact popup once, in Init; after that the code here runs
 * only on clicks. Each handler logs its event and plays the click sound before it acts. The social
 * buttons share one helper, and closing goes through the popup manager.
 */
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Services;

namespace Whisker.Game.Screens;

/// <summary>
/// The contact popup: rate us, three social buttons that open the maker's video channel, and close. It opens
/// and closes without motion.
/// </summary>
public sealed class UIContact : PopBase
{
    private static AudioManager Audio => AudioManager.Instance;

    public override void Init(Node view)
    {
        base.Init(view);
        useFadeInEffect = false;
        useFadeOutEffect = false;
        var p = panel!;
        p.Require("btnRate").Need<UiButton>().Clicked += () =>
        {
            Audio.PlayBtnClick();
            Analytics.LogEvent("评论页面评论我们按钮的点击次数");
            Stage.Current!.Routines.Start(RateUs.Rate);
        };
        Social(p, "x", "评论页面X的点击次数");
        Social(p, "youtube", "评论页面YouTube点击次数");
        Social(p, "tiktok", "评论页面TikTok的点击次数");
        p.Require("btnClose").Need<UiButton>().Clicked += () =>
        {
            Analytics.LogEvent("评论页面关闭的次数");
            Audio.PlayBtnClick();
            GameEntry.Instance.popupManager.Hide(this);
        };
    }

    /// <summary>
    /// The link is read from Settings at each click, so only the node's name and the logged event
    /// differ from one social button to the next.
    /// </summary>
    private static void Social(Node p, string name, string evt) =>
        p.Require(name).Need<UiButton>().Clicked += () =>
        {
            Analytics.LogEvent(evt);
            Audio.PlayBtnClick();
            Stage.Current!.Services.Links.Open(Settings.videoChannelLink);
        };
}
