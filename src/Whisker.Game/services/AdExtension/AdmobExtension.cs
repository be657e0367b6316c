using Whisker.Engine.Scene;
using Whisker.Game.Services.Bridge;

namespace Whisker.Game.Services.AdExtension;

/// <summary>The ad extension's plug-in: splash and app-open ads, and where the app is in its life.</summary>
public interface IAdmobExtClient
{
    void Init();

    void InitSplash(string adId);

    void ShowSplash(float timeoutInSeconds);

    void CacheOpenAd(string adId, int count);

    void ShowOpenAd();

    bool IsAppBackground();

    void AddTestDevice(string device);

    bool IsFromBackground();
}

/// <summary>
/// The ad extension. The game starts it with the ads and asks it, on each change of focus, whether the app has
/// come back from the background; nothing else of it is used yet. Every operation waits for Init.
/// </summary>
public sealed class AdmobExtension
{
    private static AdmobExtension? instance;

    private readonly IAdmobExtClient client;
    // Captured here: notices arrive on the plug-in's thread, which has no current stage.
    private readonly Whisker.Engine.Platform.ILog? log = Stage.Current?.Log;
    private bool inited;

    public Action? SplashCompleteCallback;
    public Action<string>? SplashFailedCallback;
    public Action? OpenAdLoadedCallback;
    public Action<string>? OpenAdFailedCallback;
    public Action? OpenAdShowedCallback;
    public Action? OpenAdCompleteCallback;

    private AdmobExtension() => client = new AdmobExtClientAndroid(this);

    public static AdmobExtension Instance => instance ??= new AdmobExtension();

    public void Init()
    {
        inited = true;
        client.Init();
    }

    public void InitSplash(string adId)
    {
        if (inited)
            client.InitSplash(adId);
    }

    public void ShowSplash(float timeoutInSeconds)
    {
        if (inited)
            client.ShowSplash(timeoutInSeconds);
        else
            SplashCompleteCallback?.Invoke();
    }

    public void CacheOpenAd(string adId, int count)
    {
        if (inited)
            client.CacheOpenAd(adId, count);
    }

    public void ShowOpenAd()
    {
        if (inited)
            client.ShowOpenAd();
    }

    public void AddTestDevice(string device)
    {
        if (inited)
            client.AddTestDevice(device);
    }

    public bool IsInBackground() => inited && client.IsAppBackground();

    public bool IsFromBackground() => inited && client.IsFromBackground();

    // Notices from the plug-in, on its own thread; the game sets none of these callbacks.

    public void OnSplashComplete() => SplashCompleteCallback?.Invoke();

    public void OnSplashFailed(string reason)
    {
        log?.Error("splash failed " + reason);
        SplashFailedCallback?.Invoke(reason);
    }

    public void OnOpenAdLoaded() => OpenAdLoadedCallback?.Invoke();

    public void OnOpenAdFailed(string reason) => OpenAdFailedCallback?.Invoke(reason);

    public void OnOpenAdShowed() => OpenAdShowedCallback?.Invoke();

    public void OnOpenAdComplete() => OpenAdCompleteCallback?.Invoke();

    internal static void Reset() => instance = null;
}

/// <summary>
/// The client over the plug-in class "AdmobExt", reached through the bridge. It is the plug-in's listener too,
/// and passes each notice to the extension.
/// </summary>
public sealed class AdmobExtClientAndroid(AdmobExtension owner) : PluginProxy("AdmobExt$IAdsClient"), IAdmobExtClient
{
    public const string PluginClass = "AdmobExt";

    private IPluginObject? client;
    private bool isValid;

    private IPluginObject Plugin => client ?? throw new InvalidOperationException("the ad extension is used before Init");

    public void Init()
    {
        var activity = Plugins.CurrentActivity;
        client = Plugins.New(PluginClass);
        client.Call("init", activity, this);
    }

    public void InitSplash(string adId)
    {
        if (string.IsNullOrEmpty(adId))
        {
            isValid = false;
            return;
        }
        isValid = true;
        Plugin.Call("initSplash", adId);
    }

    public void ShowSplash(float timeoutInSeconds)
    {
        if (isValid)
            Plugin.Call("showSplash", timeoutInSeconds);
        else
            OnSplashComplete();
    }

    public void CacheOpenAd(string adId, int count)
    {
        if (string.IsNullOrEmpty(adId))
        {
            isValid = false;
            return;
        }
        Plugin.Call("cacheOpenAds", adId, count);
    }

    public void ShowOpenAd()
    {
        if (isValid)
            Plugin.Call("showOpenAd");
    }

    public bool IsAppBackground() => Plugin.CallBool("isAppBackground");

    public void AddTestDevice(string device) => Plugin.Call("addTestDevice", device);

    public bool IsFromBackground() => Plugin.CallBool("isFromBackground");

    private void OnSplashComplete() => owner.OnSplashComplete();

    public override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "OnSplashComplete": owner.OnSplashComplete(); break;
            case "OnSplashFailed": owner.OnSplashFailed(args[0] as string ?? ""); break;
            case "OnOpenAdLoaded": owner.OnOpenAdLoaded(); break;
            case "OnOpenAdFailed": owner.OnOpenAdFailed(args[0] as string ?? ""); break;
            case "OnOpenAdShowed": owner.OnOpenAdShowed(); break;
            case "OnOpenAdComplete": owner.OnOpenAdComplete(); break;
            default: throw new PluginMissingException($"{InterfaceName}.{method}");
        }
        return null;
    }
}

/// <summary>A client for a device without the plug-in; nothing makes one.</summary>
public sealed class AdmobExtClientDefault(AdmobExtension owner) : IAdmobExtClient
{
    public void Init() { }

    public void InitSplash(string adId) { }

    public void ShowSplash(float timeoutInSeconds) => owner.SplashCompleteCallback?.Invoke();

    public void CacheOpenAd(string adId, int count) { }

    public void ShowOpenAd() { }

    public bool IsAppBackground() => true;

    public void AddTestDevice(string device) { }

    public bool IsFromBackground() => true;
}
