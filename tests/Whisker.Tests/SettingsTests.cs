/*
 * Opens the settings popups in a headless game, taps their controls by node path and checks four
 * places where a choice must show: the pictures on screen, the live state, the saved record and
 * the event log. Two tests build a language item or a switch by hand, to check the component apart
 * from its popup. Language travels two ways, through GlobalData.userData and through the
 * language-changed event, and the tests rely on both.
 */
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Gameplay;
using Whisker.Game.Screens;
using Whisker.Game.Services;
using Xunit;

namespace Whisker.Tests;

/// <summary>The sound and language popups, the contact popup, and the switch and language parts they are made of.</summary>
public class SettingsTests
{
    private const string Music = "canvas/middle/uiMusicSetting/panel/";
    private const string Lang = "canvas/middle/uiLangSetting/panel/";

    [Fact]
    public void Music_off_mutes_at_once_is_saved_and_shows_so_when_reopened()
    {
        using var h = TestGame.Start();
        // The music needs time to become audible; with a volume still at zero, the mute below
        // would prove nothing.
        h.StepSeconds(1.2f);
        Assert.True(AudioManager.Instance.MusicVolume > 0);
        var popups = GameEntry.Instance.popupManager;
        popups.Show(PopType.MusicSetting, []);
        h.Settle();
        h.Tap(Music + "toggle_music");
        Assert.Equal(0, AudioManager.Instance.MusicVolume);
        // The record is loaded afresh from the data folder, so this proves that the tap itself
        // saved the choice, with the popup still open.
        Assert.False(SaveFile.Load(h.Data, h.Log)!.musicOn);
        Assert.False(h.Ui(Music + "toggle_music/on").ActiveSelf);
        h.Tap(Music + "toggle_fx");
        Assert.False(SaveFile.Load(h.Data, h.Log)!.fxOn);
        h.Tap(Music + "btnClose");
        h.StepSeconds(0.6f);
        popups.Show(PopType.MusicSetting, []);
        h.Settle();
        Assert.True(h.Ui(Music + "toggle_music/off").ActiveSelf);
        h.Tap(Music + "toggle_music");
        Assert.Equal(0.01f, AudioManager.Instance.MusicVolume, 0.001f);
        // A toggle logs the same event whichever way it goes, so the music button appears twice,
        // once for off and once for on.
        Assert.Equal(["音效页面音乐按钮的点击次数", "音效页面音效按钮的点击次数", "音效页面关闭按钮的点击次数", "音效页面音乐按钮的点击次数"],
            h.Events().Where(e => e.StartsWith("音效页面")).ToList());
    }

    [Fact]
    public void The_language_switch_opens_again_and_again_and_every_text_follows()
    {
        using var h = TestGame.Start();
        GameEntry.Instance.popupManager.Show(PopType.LangSetting, []);
        h.Settle();
        var selector = h.Ui(Lang + "LangSelector");
        Assert.False(selector.ActiveSelf);
        // The game starts in English, so each round names the other language. Three rounds prove
        // that the switch can be reopened, and they end on Chinese, which the press outside must
        // then leave alone.
        foreach (var (to, shown) in new[] { ("zh", "中文"), ("en", "English"), ("zh", "中文") })
        {
            h.Tap(Lang + "btnChange");
            Assert.True(selector.ActiveSelf);
            // The open switch shows the language it would change to, not the one in use. After the
            // tap that same name must appear under "current".
            Assert.Equal(shown, selector.Children.Single(c => c.ActiveSelf).Need<UiText>().Text);
            h.Tap(selector);
            Assert.Equal(to, GlobalData.userData.lang);
            Assert.False(selector.ActiveSelf, "the switch closes after switching");
            Assert.Equal(shown, h.Ui(Lang + "current").Children.Single(c => c.ActiveSelf).Need<UiText>().Text);
        }
        Assert.Equal(3, h.Events().Count(e => e == "设置页面切换语言的次数"));

        // A press outside closes the switch without switching.
        h.Tap(Lang + "btnChange");
        h.TapAt(h.Stage.Ui.CanvasToScreen(new(100, 100)));
        Assert.False(selector.ActiveSelf);
        Assert.Equal("zh", GlobalData.userData.lang);
        h.Tap(Lang + "btnClose");
        Assert.Contains("多语言页面切换语言的次数", h.Events());
    }

    [Fact]
    public void A_language_item_follows_while_enabled_and_catches_up_when_enabled_again()
    {
        using var h = TestGame.Start();
        var items = Enumerable.Range(0, 3).Select(i => Item(h, i)).ToList();
        // Disabled before the change, so this item misses the event and must still show English
        // until it is enabled again.
        items[2].Node.SetActive(false);
        GlobalData.userData.lang = "zh";
        // Writing the record does not stand in for the event here: the two enabled items follow
        // when it is raised, and the third catches up on being enabled.
        GlobalData.RaiseLanguageChanged("zh");
        Assert.All(items.Take(2), i => Assert.True(i.Node.FindChild("zh")!.ActiveSelf && !i.Node.FindChild("en")!.ActiveSelf));
        Assert.True(items[2].Node.FindChild("en")!.ActiveSelf);
        items[2].Node.SetActive(true);
        Assert.True(items[2].Node.FindChild("zh")!.ActiveSelf);

        // A record in a language the game lacks shows both names on the switch; a tap goes to English.
        GlobalData.userData.lang = "fr";
        GameEntry.Instance.popupManager.Show(PopType.LangSetting, []);
        h.Settle();
        h.Tap(Lang + "btnChange");
        var selector = h.Ui(Lang + "LangSelector");
        Assert.Equal(2, selector.Children.Count(c => c.ActiveSelf));
        h.Tap(selector);
        Assert.Equal("en", GlobalData.userData.lang);
    }

    /// <summary>
    /// Builds an item in its English state, with "en" visible and "zh" hidden. The children exist
    /// before the component is added, so it can find them by name from the start.
    /// </summary>
    private static I18NItem Item(Whisker.Game.Host.Headless h, int i)
    {
        var node = new Node("item" + i, h.Ui("canvas/top"));
        new Node("en", node).Add<UiRect>();
        new Node("zh", node).SetActive(false);
        return node.Add<I18NItem>();
    }

    [Fact]
    public void A_switch_set_by_code_raises_only_when_asked_to()
    {
        using var h = TestGame.Start();
        var node = new Node("switch", h.Ui("canvas/top"));
        node.Add<UiRect>();
        node.Add<UiButton>();
        new Node("on", node);
        new Node("off", node);
        var toggle = node.Add<ExToggle>();
        var raised = new List<bool>();
        toggle.OnChange += raised.Add;
        // SetValue moves the pictures and stays silent, whereas assigning Value raises the event
        // and leaves the pictures as they were. Code that sets a switch has to pick between the
        // two.
        toggle.SetValue(false);
        Assert.Empty(raised);
        Assert.True(node.FindChild("off")!.ActiveSelf && !node.FindChild("on")!.ActiveSelf);
        toggle.Value = true;
        Assert.Equal([true], raised);
        Assert.True(node.FindChild("off")!.ActiveSelf, "setting Value leaves the pictures until the next click");
        h.Step();
        // The click starts from the value true assigned above, not from the picture showing, so it
        // raises false and the "off" picture is right again.
        node.Need<UiButton>().Click();
        Assert.Equal([true, false], raised);
        Assert.True(node.FindChild("off")!.ActiveSelf);
    }

    [Fact]
    public void The_contact_popup_opens_at_once_and_its_buttons_log_link_and_rate()
    {
        using var h = TestGame.Start();
        var popups = GameEntry.Instance.popupManager;
        popups.Show(PopType.Contact, []);
        var contact = h.Popup<UIContact>();
        // Checked with no step in between, since this popup has no opening motion to wait for.
        Assert.True(contact.rootView.ActiveSelf);
        const string P = "canvas/middle/uiContact/panel/";
        foreach (var b in new[] { "x", "youtube", "tiktok" })
            h.Tap(P + b);
        // The link service of the headless stage records what it is asked to open. The three
        // buttons share one address from the settings, hence three equal entries.
        Assert.Equal(Enumerable.Repeat(Settings.videoChannelLink, 3), ((Whisker.Engine.Platform.NoLinks)h.Stage.Services.Links).Opened);
        // Tapped twice to show that a failed request does not block the next: two errors and two
        // events are expected.
        h.Tap(P + "btnRate");
        h.Tap(P + "btnRate");
        h.Tap(P + "btnClose");
        Assert.True(contact.IsHidden, "closing has no motion");
        h.Step(3);
        Assert.Equal(2, h.Log.Lines.Count(l => l == "error: cant show rate NoStore"));
        Assert.Equal(["评论页面X的点击次数", "评论页面YouTube点击次数", "评论页面TikTok的点击次数", "评论页面评论我们按钮的点击次数", "评论页面评论我们按钮的点击次数", "评论页面关闭的次数"],
            h.Events().Where(e => e.StartsWith("评论页面")).ToList());
    }
}
