using Whisker.Engine.Motion;
using Whisker.Engine.Scene;
using Whisker.Engine.Ui;
using Whisker.Game.Services.AccountCentre;
using Whisker.Game.Services.AdExtension;
using Whisker.Game.Services.Utils;

namespace Whisker.Game.Services.Bridge;

/// <summary>
/// What a computer offers in place of the phone's plug-ins, and no more: alerts are the host's message boxes,
/// toasts are drawn by the game, the loading indicator and the account centre are lines in the log, links go
/// to the host's link opener, and the ad extension knows the background from the window's focus.
/// </summary>
public static class DesktopPlugins
{
    public static void Install(Stage stage)
    {
        Plugins.CurrentActivity = stage;
        var life = new Lifecycle(stage);
        Plugins.Register(QuiboUtilsClient.PluginClass, Utilities(stage));
        Plugins.Register(AdmobExtClientAndroid.PluginClass, new PluginClass(AdmobExtClientAndroid.PluginClass)
            .Objects(_ => AdExtension(life)));
        var manager = AccountCentre(stage);
        Plugins.Register(QuiboUserClient.AppManagerClass, new PluginClass(QuiboUserClient.AppManagerClass)
            .Static("getInstance", _ => manager));
        var channel = new PluginObject(QuiboUserClient.AnalyticsClass)
            .Method("start", _ => { })
            .Method("logEvent", a => stage.Log.Info("account centre event " + string.Join(' ', a)));
        Plugins.Register(QuiboUserClient.AnalyticsClass, new PluginClass(QuiboUserClient.AnalyticsClass)
            .Static("getInstance", _ => channel));
    }

    private static PluginClass Utilities(Stage stage) => new PluginClass(QuiboUtilsClient.PluginClass)
        .Static("setActivity", _ => { })
        .Static("showLoading", _ => stage.Log.Info("loading…"))
        .Static("hideLoading", _ => stage.Log.Info("loading done"))
        .Static("showAlert", a =>
        {
            var listener = (PluginProxy)a[0]!;
            stage.Services.Alerts.Show((string)a[1]!, (string)a[2]!, (string[])a[3]!, pressed => listener.Invoke("OnClosed", [pressed]));
        })
        .Static("showToast", a => Toast.Show(stage, (string)a[0]!, (bool)a[1]!))
        .Static("gotoHuaweiMarket", a => stage.Services.Links.Open((string)a[0]!))
        .Static("gotoHonorMarket", a => stage.Services.Links.Open((string)a[0]!))
        // A computer cannot tell which phone apps are installed.
        .Static("isAppInstalled", _ => false);

    private static PluginObject AdExtension(Lifecycle life)
    {
        PluginProxy? listener = null;
        return new PluginObject(AdmobExtClientAndroid.PluginClass)
            .Method("init", a => listener = a[1] as PluginProxy)
            .Method("initSplash", _ => { })
            // No splash ad to wait for.
            .Method("showSplash", _ => listener?.Invoke("OnSplashComplete", []))
            .Method("cacheOpenAds", _ => listener?.Invoke("OnOpenAdFailed", ["no ad network on this device"]))
            .Method("showOpenAd", _ => { })
            .Method("isAppBackground", _ => life.InBackground)
            .Method("addTestDevice", _ => { })
            .Method("isFromBackground", _ => life.FromBackground);
    }

    /// <summary>There is no account centre on a computer: its screens are log lines and nobody is verified.</summary>
    private static PluginObject AccountCentre(Stage stage)
    {
        void Missing(string what) => stage.Log.Info($"the account centre's {what} is not on this computer");
        return new PluginObject(QuiboUserClient.AppManagerClass)
            .Method("getVantelID", _ => null)
            .Method("changeActivity", _ => { })
            .Method("showUC", _ => Missing("screen"))
            .Method("showPrivacy", _ => Missing("privacy page"))
            .Method("showProtocol", _ => Missing("terms page"))
            .Method("needParentVerify", _ => Missing("parental check"))
            .Method("needLogin", _ => false)
            .Method("showFirstSetting", _ => Missing("first-run setting"));
    }

    /// <summary>
    /// Whether the window is away (unfocused or minimised) and whether it has just come back. It hears of focus
    /// before any part of the game does, as a phone's plug-in would.
    /// </summary>
    private sealed class Lifecycle
    {
        public Lifecycle(Stage stage) => stage.FocusChanged += focused =>
        {
            FromBackground = focused && InBackground;
            InBackground = !focused;
        };

        public bool InBackground { get; private set; }

        public bool FromBackground { get; private set; }
    }
}

/// <summary>A note that shows near the bottom of the screen for a moment; a new one takes its place.</summary>
internal static class Toast
{
    private const float ShortSeconds = 2f, LongSeconds = 3.5f, FadeSeconds = 0.25f;

    // Canvas units: the room the paw and the rounded ends take, and the widest words that fit the screen.
    private const float Ends = 200, WidestText = 800, MinWidth = 420;

    public static void Show(Stage stage, string message, bool isLong)
    {
        stage.Ui.Root.FindChild("toast")?.Destroy();
        var toast = stage.Instantiate("ui/toast", stage.Ui.Root, "toast");
        toast.Add<UiRect>().Stretch();
        var text = toast.Require("pill/txt").Need<UiText>();
        text.Text = message;
        float width = Whisker.Engine.Drawing.Fonts.Measure(message, text.FontSize, text.Bold);
        if (width > WidestText)
        {
            text.FontSize *= WidestText / width;
            width = WidestText;
        }
        var pill = toast.Require("pill").Need<UiRect>();
        pill.SizeDelta = pill.SizeDelta with { X = MathF.Max(MinWidth, width + Ends) };
        var group = toast.Add<UiGroup>();
        group.Alpha = 0;
        stage.Routines.Start(async () =>
        {
            var life = toast.Life;
            await stage.Tweens.To(life, () => group.Alpha, a => group.Alpha = a, 1, FadeSeconds).Done;
            await stage.Seconds(life, isLong ? LongSeconds : ShortSeconds);
            await stage.Tweens.To(life, () => group.Alpha, a => group.Alpha = a, 0, FadeSeconds).Done;
            toast.Destroy();
        });
        stage.Log.Info("toast: " + message);
    }
}
