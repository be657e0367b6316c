using Whisker.Engine.Scene;
using Whisker.Game.Services.Bridge;

namespace Whisker.Game.Services.Utils;

public sealed record AlertData(string title, string message, string btnYes, string btnNo);

/// <summary>The utility plug-in: native alerts, toasts, the loading indicator and store links.</summary>
public interface IQuiboUtilsClient
{
    void ShowLoading();

    void HideLoading();

    void ShowAlert(string title, string message, string[] btns, Action<int> callback);

    void ShowToast(string message, bool isLong);

    void GotoHuaweiMarket(string url);

    void SavePhoto(string imgUrl);

    void OpenStore(string link);

    bool IsAppInstalled(string scheme);
}

/// <summary>
/// The utility plug-in's facade. An alert's answer comes back on the frame loop, a frame after the plug-in
/// gives it; the ready-made rating and update prompts speak the system's language.
/// </summary>
public static class QuiboUtils
{
    public static readonly AlertData rateUsZh = new("请给个好评吧", "有了大家的支持我们会更加努力的做出更多的精品游戏，动动小手给个好评吧，谢谢", "给好评", "稍后提醒");
    public static readonly AlertData rateUsEn = new("Rate this game", "Rate this game please! We appreciate your comments as they means a lot to us!", "Rate it Now", "Remind Me Later");
    public static readonly AlertData newVersionZh = new("新版本发布啦", "新功能，快去体验吧!", "去更新", "稍后");
    public static readonly AlertData newVersionEn = new("New Version Available", "A new version is available.Please update now.", "Update", "Later");

    private static IQuiboUtilsClient? client;

    /// <summary>Made at first use, as the plug-in needs the running app.</summary>
    private static IQuiboUtilsClient Client => client ??= new QuiboUtilsClient();

    public static void ShowLoading() => Client.ShowLoading();

    public static void HideLoading() => Client.HideLoading();

    public static void ShowAlert(string title, string message, string[] buttons, Action<int> callback) =>
        Client.ShowAlert(title, message, buttons, callback);

    public static void ShowToast(string message, bool isLong) => Client.ShowToast(message, isLong);

    public static void GotoHuaweiMarket(string url) => Client.GotoHuaweiMarket(url);

    public static void SavePhoto(string imgUrl) => Client.SavePhoto(imgUrl);

    public static void OpenInStore(string link) => Client.OpenStore(link);

    public static bool IsAppInstalled(string checkscheme) => Client.IsAppInstalled(checkscheme);

    public static void ShowRateAlert(Action? onClose) => Prompt(rateUsZh, rateUsEn, () =>
    {
        onClose?.Invoke();
        Jump2Rate();
    });

    public static void ShowUpdateHint() => Prompt(newVersionZh, newVersionEn, Jump2Update);

    public static void Jump2Rate() => Client.OpenStore(Settings.appReviewsLink);

    public static void Jump2Update() => Client.OpenStore(Settings.appStoreLink);

    /// <summary>The second button (index 1) says yes.</summary>
    private static void Prompt(AlertData zh, AlertData en, Action yes)
    {
        var language = Stage.Current?.Services.SystemLanguage ?? "";
        var texts = language.ToLowerInvariant().Contains("chinese") ? zh : en;
        ShowAlert(texts.title, texts.message, [texts.btnNo, texts.btnYes], answer =>
        {
            if (answer == 1)
                yes();
        });
    }

    internal static void Reset() => client = null;
}

/// <summary>The client over the plug-in class "QuiboUtils", reached through the bridge.</summary>
public sealed class QuiboUtilsClient : IQuiboUtilsClient
{
    public const string PluginClass = "QuiboUtils";

    private readonly object? activity;
    private readonly IPluginClass plugin;
    private readonly AlertCloseListener alertCloseListener;

    public QuiboUtilsClient()
    {
        alertCloseListener = new AlertCloseListener();
        activity = Plugins.CurrentActivity;
        plugin = Plugins.Class(PluginClass);
        plugin.CallStatic("setActivity", [activity]);
    }

    public void ShowLoading() => plugin.CallStatic("showLoading", []);

    public void HideLoading() => plugin.CallStatic("hideLoading", []);

    /// <summary>A later alert takes over the answer of one still open.</summary>
    public void ShowAlert(string title, string message, string[] btns, Action<int> callback)
    {
        alertCloseListener.OnClosedCallback = callback;
        plugin.CallStatic("showAlert", [alertCloseListener, title, message, btns]);
    }

    public void ShowToast(string message, bool isLong) => plugin.CallStatic("showToast", [message, isLong]);

    public void GotoHuaweiMarket(string url) => plugin.CallStatic("gotoHuaweiMarket", [url]);

    public void GotoHonorMarket(string url) => plugin.CallStatic("gotoHonorMarket", [url]);

    public void SavePhoto(string imgUrl) { }

    /// <summary>Through the system's link opener, which takes web and store links only.</summary>
    public void OpenStore(string link)
    {
        var stage = Stage.Current;
        if (stage != null && !stage.Services.Links.Open(link))
            stage.Log.Error("the store could not be opened: " + link);
    }

    public bool IsAppInstalled(string scheme) => plugin.CallStatic("isAppInstalled", [activity, scheme]) is true;
}

public interface IAlertCloseListener
{
    void OnClosed(int index);
}

/// <summary>
/// The alert plug-in's listener. The answer arrives on the plug-in's thread and waits in the relay object
/// "AlertCloseListener" for the next frame; one answer can wait, a second replaces it.
/// </summary>
public sealed class AlertCloseListener : PluginProxy, IAlertCloseListener
{
    public readonly MonoObject monoObject;

    public AlertCloseListener() : base("QuiboAlert$OnCloseListener")
    {
        var stage = Stage.Current ?? throw new InvalidOperationException("the alert relay starts with the game");
        monoObject = new Node("AlertCloseListener", stage.Root).Add<MonoObject>();
    }

    /// <summary>The open alert's answer handler; written on the frame loop, read on the plug-in's thread.</summary>
    public volatile Action<int>? OnClosedCallback;

    public void OnClosed(int index) => monoObject.InvokeCallback(OnClosedCallback, index);

    public override object? Invoke(string method, object?[] args)
    {
        if (method != "OnClosed" || args is not [int index])
            throw new PluginMissingException($"{InterfaceName}.{method}");
        OnClosed(index);
        return null;
    }

    public sealed class MonoObject : Component
    {
        private readonly Lock gate = new();
        private Action<int>? callback;
        private int index;
        private bool hasCallback;

        protected override bool WantsUpdate => true;

        /// <summary>From any thread.</summary>
        public void InvokeCallback(Action<int>? action, int pressed)
        {
            lock (gate)
            {
                callback = action;
                index = pressed;
                hasCallback = true;
            }
        }

        protected override void Update(float dt)
        {
            Action<int>? run;
            int pressed;
            lock (gate)
            {
                if (!hasCallback)
                    return;
                run = callback;
                pressed = index;
                hasCallback = false;
                callback = null;
            }
            run?.Invoke(pressed);
        }
    }
}
