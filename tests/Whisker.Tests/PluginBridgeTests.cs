/*
 * Tests the game's side of its platform services: alerts, toasts, store links, the review flow,
 * the ad extension and the account centre. Scripted alerts and plug-in classes registered with
 * Plugins take the place of the device, recording calls and giving chosen answers. Answers are
 * sent from another thread; those for alerts and parent verification wait for the frame loop, so
 * the tests step before expecting them, while the ad extension's notice arrives directly.
 * Registered plug-ins and the service classes are static, so a plug-in has to be registered before
 * the call that creates its client.
 */
using Whisker.Engine.Platform;
using Whisker.Engine.Ui;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Services;
using Whisker.Game.Services.AccountCentre;
using Whisker.Game.Services.AdExtension;
using Whisker.Game.Services.Bridge;
using Whisker.Game.Services.Utils;
using Xunit;

namespace Whisker.Tests;

/// <summary>Message boxes that stay open until the test presses a button, from a thread of their own.</summary>
internal sealed class ScriptedAlerts : IAlerts
{
    /// <summary>
    /// Alerts stay listed after they are answered, so an index keeps its meaning until a test
    /// clears the list.
    /// </summary>
    public readonly List<(string title, string message, string[] buttons, Action<int> answer)> open = [];

    public void Show(string title, string message, string[] buttons, Action<int> answer) => open.Add((title, message, buttons, answer));

    /// <summary>
    /// Hands the button's index to the answer callback away from the test's own thread, as a
    /// device's message box may do.
    /// </summary>
    public void Press(int alert, int button) => ScriptedNetwork.Elsewhere(() => open[alert].answer(button));
}

public sealed class PluginBridgeTests
{
    /// <summary>
    /// Waits for the first page before returning. Tests that time something from the very start
    /// build their Headless directly instead.
    /// </summary>
    private static Headless Start(ScriptedAlerts alerts, string language = "English", IDataFolder? data = null)
    {
        var h = new Headless(TestGame.Phone, alerts: alerts, systemLanguage: language, data: data);
        h.WaitForPage();
        return h;
    }

    /// <summary>
    /// The cast relies on the headless host using NoLinks, which keeps a list of addresses and lets
    /// tests see what would have been opened.
    /// </summary>
    private static List<string> Opened(Headless h) => ((NoLinks)h.Stage.Services.Links).Opened;

    [Fact]
    public void An_alerts_answer_reaches_the_frame_loop_on_the_next_frame_and_the_later_handler_takes_it()
    {
        var alerts = new ScriptedAlerts();
        using var h = Start(alerts);
        var first = new List<int>();
        var second = new List<int>();
        QuiboUtils.ShowAlert("New Version Available", "text", ["Later", "Update"], first.Add);
        // The second call replaces the handler of the first, so even an answer to alert 0 will go
        // to this one.
        QuiboUtils.ShowAlert("Two", "text", ["No", "Yes"], second.Add);
        Assert.Equal(["Later", "Update"], alerts.open[0].buttons);

        alerts.Press(0, 1);
        // The answer has been given, but it is held until a frame runs.
        Assert.Empty(second);
        h.Step();
        Assert.Equal([1], second);
        // A further frame must not deliver the same answer again.
        h.Step();
        Assert.Equal([1], second);
        Assert.Empty(first);
    }

    [Theory]
    [InlineData("Chinese (Simplified)", "请给个好评吧", "稍后提醒", "给好评")]
    [InlineData("Chinese (Traditional)", "请给个好评吧", "稍后提醒", "给好评")]
    [InlineData("English", "Rate this game", "Remind Me Later", "Rate it Now")]
    public void The_rating_prompt_speaks_the_system_language_and_only_its_yes_opens_the_store(string language, string title, string no, string yes)
    {
        var alerts = new ScriptedAlerts();
        using var h = Start(alerts, language);
        int closed = 0;
        QuiboUtils.ShowRateAlert(() => closed++);
        Assert.Equal(title, alerts.open[0].title);
        Assert.Equal([no, yes], alerts.open[0].buttons);

        // Button 0 is the refusal: it neither runs the callback nor opens a link.
        alerts.Press(0, 0);
        h.Step();
        Assert.Equal(0, closed);
        Assert.Empty(Opened(h));

        QuiboUtils.ShowRateAlert(() => closed++);
        // The first prompt is still in the list, so this one has index 1.
        alerts.Press(1, 1);
        h.Step();
        Assert.Equal(1, closed);
        Assert.Equal([Settings.appReviewsLink], Opened(h));
    }

    [Theory]
    [InlineData("9.0.1", "zh", "新版本发布啦", "稍后", "去更新", 0)]
    [InlineData("1.0.10", "en", "New Version Available", "Later", "Update", 1)]
    public void A_record_that_knows_a_newer_version_offers_the_update_after_the_music_in_its_language(string store, string lang, string title, string later, string update, int press)
    {
        var data = new MemoryFolder();
        // The first game writes the record and is disposed before the second starts on the same
        // folder, so the second must learn the version and language from the save.
        using (var first = TestGame.Start(data: data))
        {
            GlobalData.userData.storeVersion = store;
            GlobalData.userData.lang = lang;
            GlobalData.Save();
        }
        var alerts = new ScriptedAlerts();
        using var h = new Headless(TestGame.Phone, alerts: alerts, data: data);
        // Nothing is open at 1.9 seconds and one alert is at 2.1, which places the offer at about
        // two seconds after the start.
        h.StepSeconds(1.9f);
        Assert.Empty(alerts.open);
        h.StepSeconds(0.2f);

        var (t, m, buttons, _) = Assert.Single(alerts.open);
        Assert.Equal(title, t);
        Assert.Equal(lang == "zh" ? "新功能，快去体验吧!" : "A new version is available.Please update now.", m);
        Assert.Equal([later, update], buttons);
        alerts.Press(0, press);
        h.Step();
        // Update opens the game's own store page; Later opens nothing.
        Assert.Equal(press == 1 ? [Settings.appStoreLink] : [], Opened(h));
        // Clearing the list makes the next alert index 0 again. This one is asked for directly,
        // and its update button must open the store whichever button was pressed before.
        alerts.open.Clear();
        QuiboUtils.ShowUpdateHint();
        alerts.Press(0, 1);
        h.Step();
        // Takes the last link, as the list already holds one entry when the first alert was
        // answered with Update.
        Assert.Equal(Settings.appStoreLink, Opened(h)[^1]);
    }

    /// <summary>
    /// An empty version, one that is not newer and one that is no version number must all stay
    /// silent, and the last must not stop the game from starting.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.0.0")]
    [InlineData("next")]
    public void A_record_without_a_newer_version_starts_without_an_alert(string store)
    {
        var data = new MemoryFolder();
        using (var first = TestGame.Start(data: data))
        {
            GlobalData.userData.storeVersion = store;
            GlobalData.Save();
        }
        var alerts = new ScriptedAlerts();
        using var h = new Headless(TestGame.Phone, alerts: alerts, data: data);
        h.StepSeconds(3);
        Assert.Empty(alerts.open);
        Assert.True(GameEntry.Instance.Started);
    }

    [Fact]
    public void A_toast_is_drawn_for_a_moment_and_a_new_one_takes_its_place()
    {
        using var h = Start(new ScriptedAlerts());
        QuiboUtils.ShowToast("first", false);
        QuiboUtils.ShowToast("second", false);
        h.StepSeconds(1);
        // Single also proves that the second toast replaced the first rather than joining it.
        var toast = Assert.Single(h.Stage.Ui.Root.Children, n => n.Name == "toast");
        Assert.Equal("second", toast.Require("pill/txt").Need<UiText>().Text);
        Assert.Equal(1, toast.Need<UiGroup>().Alpha);
        // Three seconds after it was shown the toast's node has to be gone from the tree, not just
        // transparent.
        h.StepSeconds(2);
        Assert.DoesNotContain(h.Stage.Ui.Root.Children, n => n.Name == "toast");
    }

    [Fact]
    public void The_other_utilities_answer_as_a_computer_can()
    {
        using var h = Start(new ScriptedAlerts());
        QuiboUtils.ShowLoading();
        QuiboUtils.HideLoading();
        QuiboUtils.SavePhoto("https://example.com/p.png");
        QuiboUtils.OpenInStore(Settings.houseAdStoreLink);
        // One entry in the list means that saving the photo opened no link.
        Assert.Equal([Settings.houseAdStoreLink], Opened(h));
        Assert.Contains("info: loading…", h.Log.Lines);

        // Whether an app is installed is the plug-in's answer, asked with the scheme.
        QuiboUtils.Reset();
        var asked = new List<string?>();
        Plugins.Register(QuiboUtilsClient.PluginClass, new PluginClass("QuiboUtils").Static("setActivity", _ => null)
            .Static("isAppInstalled", a =>
            {
                // The scheme is the second argument, index 1. The answer depends on it, so the two
                // calls below can differ.
                asked.Add(a[1] as string);
                return (a[1] as string) == "someapp://";
            }));
        Assert.True(QuiboUtils.IsAppInstalled("someapp://"));
        Assert.False(QuiboUtils.IsAppInstalled("otherapp://"));
        Assert.Equal(["someapp://", "otherapp://"], asked);
    }

    /// <summary>
    /// No game is started here, so the operation must be complete when it is returned, without any
    /// frame to finish it.
    /// </summary>
    [Fact]
    public void The_review_flow_on_a_computer_ends_at_once_saying_there_is_no_store()
    {
        var op = ReviewFlow.Create().RequestReviewFlow();
        Assert.True(op.IsDone);
        Assert.Equal(ReviewErrorCode.NoStore, op.Error);
        Assert.Null(op.Result);
    }

    /// <summary>
    /// The scheme decides: http, https and market are accepted, while file and javascript, a bare
    /// path, plain text and an empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.example.app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com; rm -rf ~", false)]
    [InlineData("", false)]
    public void The_desktop_opens_web_and_store_links_only(string url, bool opens) =>
        Assert.Equal(opens, Whisker.Desktop.DesktopServices.Links.Allowed(url, out _));

    /// <summary>A stand-in for the ad extension's plug-in that records what is called on it.</summary>
    private static List<string> ScriptAdExtension(bool fromBackground = true)
    {
        var calls = new List<string>();
        // The factory runs when the client creates its plug-in object, so "new" in the list counts
        // creations as well as marking their place in the order.
        Plugins.Register(AdmobExtClientAndroid.PluginClass, new PluginClass("AdmobExt").Objects(_ =>
        {
            calls.Add("new");
            var o = new PluginObject("AdmobExt");
            foreach (var m in new[] { "init", "initSplash", "showSplash", "cacheOpenAds", "showOpenAd", "addTestDevice" })
                o.Method(m, a => calls.Add(m));
            // The two background questions give fixed answers and are not recorded, so asking them
            // leaves the list unchanged.
            o.Method("isFromBackground", _ => fromBackground);
            o.Method("isAppBackground", _ => true);
            return o;
        }));
        return calls;
    }

    [Fact]
    public void The_ad_extension_does_nothing_before_Init_but_complete_a_splash()
    {
        using var h = Start(new ScriptedAlerts());
        // Drops what an earlier use may have set up, so that the extension really is in its state
        // before Init.
        AdmobExtension.Reset();
        var calls = ScriptAdExtension();
        var ext = AdmobExtension.Instance;
        int splashes = 0;
        ext.SplashCompleteCallback = () => splashes++;

        Assert.False(ext.IsFromBackground());
        Assert.False(ext.IsInBackground());
        ext.ShowOpenAd();
        ext.ShowSplash(3);
        // Whoever waits for the splash must be able to go on, so completion is reported even
        // though no plug-in was touched.
        Assert.Equal(1, splashes);
        Assert.Empty(calls);

        ext.Init();
        Assert.True(ext.IsFromBackground());
        Assert.True(ext.IsInBackground());
        ext.ShowSplash(3); // no splash id given: complete at once, through the client
        Assert.Equal(2, splashes);
        ext.CacheOpenAd("", 1);
        ext.ShowOpenAd();
        // An empty ad id is not passed on, and with nothing cached no open ad is shown, so the
        // list still ends at "init".
        Assert.Equal(["new", "init"], calls);
        ext.InitSplash("splash-unit");
        ext.ShowSplash(3);
        Assert.Equal(["new", "init", "initSplash", "showSplash"], calls);
        // With a splash id the plug-in does the showing, and completion is left to its notice. The
        // scripted one sends none, so the count stays at 2.
        Assert.Equal(2, splashes);
    }

    [Fact]
    public void The_ad_extensions_notices_reach_its_callbacks_and_a_failed_splash_is_logged()
    {
        using var h = Start(new ScriptedAlerts());
        var ext = AdmobExtension.Instance;
        string? reason = null;
        ext.SplashFailedCallback = r => reason = r;
        var proxy = new AdmobExtClientAndroid(ext);
        // Calls the listener by method name, as the plug-in would. The reason is there without a
        // step, so this callback runs on the calling thread.
        ScriptedNetwork.Elsewhere(() => proxy.Invoke("OnSplashFailed", ["timeout"]));
        Assert.Equal("timeout", reason);
        Assert.Contains("error: splash failed timeout", h.Log.Lines);
        // A name the listener does not handle throws instead of being ignored.
        Assert.Throws<PluginMissingException>(() => proxy.Invoke("OnSomethingElse", []));
    }

    [Fact]
    public void The_account_centre_does_nothing_until_DoInit_which_makes_one_client()
    {
        using var h = Start(new ScriptedAlerts());
        int managers = 0;
        var calls = new List<string>();
        PluginProxy? listener = null;
        var manager = new PluginObject("manager")
            .Method("getVantelID", _ => null)
            .Method("changeActivity", a => listener = (PluginProxy)a[1]!)
            .Method("showUC", _ => calls.Add("showUC"))
            .Method("needParentVerify", _ => calls.Add("needParentVerify"))
            .Method("needLogin", _ => true);
        var channel = new PluginObject("channel").Method("start", _ => { }).Method("logEvent", a => calls.Add("logEvent " + string.Join(' ', a)));
        Plugins.Register(QuiboUserClient.AppManagerClass, new PluginClass("m").Static("getInstance", _ =>
        {
            // Counts how often the manager is fetched, which shows below that a second DoInit
            // makes no second client.
            managers++;
            return manager;
        }));
        Plugins.Register(QuiboUserClient.AnalyticsClass, new PluginClass("a").Static("getInstance", _ => channel));

        var button = new Whisker.Engine.Scene.Node("uc", h.Stage.Ui.Root);
        button.Add<UiRect>();
        button.Add<UiButton>();
        button.Add<QuiboUCBtn>();
        // The frame lets the button's components start, so the click reaches the account centre's
        // handler.
        h.Step();
        button.Need<UiButton>().Click();
        QuiboUser.LogEvent("e", "p", 2);
        Assert.False(QuiboUser.IsLogined());
        // The plug-ins are already registered, so the empty list is due to DoInit not having been
        // called.
        Assert.Empty(calls);

        QuiboUser.DoInit();
        QuiboUser.DoInit();
        Assert.Equal(1, managers);
        button.Need<UiButton>().Click();
        QuiboUser.LogEvent("e", "p", 2);
        Assert.True(QuiboUser.IsLogined());
        Assert.Equal(["showUC", "logEvent e p 2"], calls);

        int privacy = 0;
        QuiboUser.ShowPrivacyAtFirst(() => privacy++);
        // The callback runs within the call itself; no frame or notice is needed.
        Assert.Equal(1, privacy);

        int verified = 0, stale = 0;
        QuiboUser.ShowParentVerify(() => stale++);
        // As with alerts, the later request takes over the callback, so the first one must stay at
        // 0 after the notice.
        QuiboUser.ShowParentVerify(() => verified++);
        ScriptedNetwork.Elsewhere(() => listener!.Invoke("onParentVerified", []));
        // The notice came from another thread and waits for the frame loop; the callback runs in
        // the steps that follow.
        Assert.Equal(0, verified);
        h.Step(3);
        Assert.Equal(1, verified);
        Assert.Equal(0, stale);
    }
}
