namespace Whisker.Game.Services.Ads;

/// <summary>
/// The mobile ads service as the game uses it. Load answers, the reward notice and the closed and failed notices
/// come on the service's own thread; the consent answers may too.
/// </summary>
public interface IAdNetwork
{
    /// <summary>True where the device has no ad service at all: a failed load is then the normal answer, not a fault.</summary>
    bool Absent => false;

    /// <summary>Starts the service; its completion needs nothing from the game.</summary>
    void Initialize();

    /// <summary>Answers with an ad, or with null and the error's response text.</summary>
    void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> answer);

    void LoadRewarded(string unitId, Action<IRewardedAd?, string?> answer);

    /// <summary>An anchored banner of adaptive height at full width along the bottom of the screen.</summary>
    IBannerAd CreateBanner(string unitId, Action<IBannerAd> loaded, Action<string> failed);

    /// <summary>Answers with an ad, an error, or (a fault of the service) neither.</summary>
    void LoadNative(string unitId, NativeAdOptions options, Action<INativeOverlayAd?, string?> answer);

    /// <summary>Updates what the service knows of the player's consent; the answer is an error or null.</summary>
    void RequestConsentUpdate(Action<string?> answer);

    /// <summary>Shows the consent form where one is required; the answer is the error it was dismissed with, or null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> dismissed);
}

public interface IInterstitialAd
{
    bool CanShowAd();

    void Show(Action closed, Action<string> failedToShow);

    void Destroy();
}

public interface IRewardedAd
{
    bool CanShowAd();

    void Show(Action rewarded, Action closed, Action<string> failedToShow);

    void Destroy();
}

public interface IBannerAd
{
    /// <summary>Known from the banner's size before any ad arrives.</summary>
    float HeightInPixels { get; }

    bool Visible { get; }

    void Load();

    void Hide();
}

public interface INativeOverlayAd
{
    void Hide();

    void Destroy();

    /// <summary>Called when the ad opens full-screen content.</summary>
    Action? OpenedFullScreen { set; }
}

public enum MediaAspectRatio
{
    Any,
    Landscape,
    Portrait,
    Square,
}

public enum AdChoicesPlacement
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

public sealed record NativeAdOptions(MediaAspectRatio mediaAspectRatio, AdChoicesPlacement adChoicesPlacement);

/// <summary>
/// A computer has no ad network. Every load answers, from a thread of its own as a real service would, that
/// there is no ad; the banner has no room and nothing to show; no consent is asked because nothing is collected.
/// </summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public const string NoAd = "no ad network on this device";

    public bool Absent => true;

    public void Initialize() { }

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> answer) => Elsewhere(() => answer(null, NoAd));

    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> answer) => Elsewhere(() => answer(null, NoAd));

    public IBannerAd CreateBanner(string unitId, Action<IBannerAd> loaded, Action<string> failed) => new NoBanner(failed);

    public void LoadNative(string unitId, NativeAdOptions options, Action<INativeOverlayAd?, string?> answer) =>
        Elsewhere(() => answer(null, NoAd));

    public void RequestConsentUpdate(Action<string?> answer) => Elsewhere(() => answer(null));

    public void LoadAndShowConsentFormIfRequired(Action<string?> dismissed) => Elsewhere(() => dismissed(null));

    private static void Elsewhere(Action answer) => ThreadPool.UnsafeQueueUserWorkItem(_ => answer(), null);

    private sealed class NoBanner(Action<string> failed) : IBannerAd
    {
        public float HeightInPixels => 0;

        public bool Visible => false;

        public void Load() => Elsewhere(() => failed(NoAd));

        public void Hide() { }
    }
}
