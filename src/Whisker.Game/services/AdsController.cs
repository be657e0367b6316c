using Whisker.Game.Core;

namespace Whisker.Game.Services;

/// <summary>
/// Rewarded videos and interstitials. No ad network is wired in yet, so a video is always earned through the
/// house advertisement, an interstitial answers at once, and the native ad is never on screen.
/// </summary>
public sealed class AdsController
{
    private static AdsController? instance;

    /// <summary>The hidden bottom banner's height in screen pixels.</summary>
    public float bannerHeight;

    public static AdsController Instance => instance ??= new AdsController();

    /// <summary>The callback says whether the reward was earned; closing the house advertisement earns it.</summary>
    public void ShowVideo(Action<bool> callback) => GameEntry.Instance.popupManager.Show(PopType.Ads, [callback]);

    public bool ShowInterstitial(Action<bool> callback, bool force)
    {
        callback(true);
        return true;
    }

    public void HideNative() { }

    internal static void Reset() => instance = null;
}
