using Whisker.Engine.Platform;
using Whisker.Engine.Scene;
using Whisker.Game.Core;
using Whisker.Game.Services.AdExtension;

namespace Whisker.Game.Services.Ads;

/// <summary>
/// The game's one door to the ads service. A rewarded video earns the hint or the skip, with a loaded
/// interstitial and then the house advertisement as fallbacks; the bottom banner and the native ad are loaded
/// but never shown. The service's closing and failure notices are relayed to the frame loop through a queue.
/// </summary>
public sealed class AdsController
{
    public sealed record AdUnitIds(string banner, string interstitial, string openAd, string video, string native);

    public enum AdStatus
    {
        Loading = 0,
        Failed = 1,
        Loaded = 2,
    }

    private static AdsController? instance;

    public readonly AdUnitIds adUnits = Settings.adUnits;
    public IBannerAd? banner;
    public NativeAd nativeAd = null!;
    public MyInterstitialAd interstitialAd = null!;
    public MyRewardedAd rewardedAd = null!;
    public readonly DelegateObj delegateObj;

    /// <summary>The hidden bottom banner's height in pixels.</summary>
    public float bannerHeight;

    private readonly IAdNetwork network;
    private readonly Stage stage;

    private AdsController()
    {
        stage = Stage.Current ?? throw new InvalidOperationException("the ads start with the game");
        network = Network;
        var obj = new Node("AdsDelegate", stage.Root);
        delegateObj = obj.Add<DelegateObj>();
        delegateObj.ads = this;
    }

    /// <summary>The ads service the next run uses; the host sets it.</summary>
    public static IAdNetwork Network { get; set; } = new NoAdNetwork();

    public static AdsController Instance => instance ??= new AdsController();

    /// <summary>The last fallback of a video: the house advertisement, granting the reward when it is closed.</summary>
    internal static Action<Action> ShowHouseAd { get; set; } = DefaultHouseAd;

    private static void DefaultHouseAd(Action closed) => GameEntry.Instance.popupManager.Show(PopType.Ads, [closed]);

    private ILog Log => stage.Log;

    public void DoInit(bool attGranted)
    {
        network.Initialize();
        nativeAd = new NativeAd(this, adUnits.native);
        interstitialAd = new MyInterstitialAd(this, adUnits.interstitial);
        rewardedAd = new MyRewardedAd(this, adUnits.video);
        interstitialAd.Load();
        rewardedAd.Load();
        AdmobExtension.Instance.Init();
        if (attGranted)
            Consent();
    }

    private void Consent() =>
        network.RequestConsentUpdate(error => delegateObj.Post(() =>
        {
            if (error != null)
            {
                Log.Error(error);
                return;
            }
            network.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError != null)
                    delegateObj.Post(() => Log.Error(formError));
            });
        }));

    /// <summary>
    /// Logs a failed load at error level, from the frame loop. Where there is no ad service it is what every load
    /// answers, so it stays in the log and off the terminal.
    /// </summary>
    private void LoadFailed(string line) => delegateObj.Post(() =>
    {
        if (network.Absent)
            Log.Expected(line);
        else
            Log.Error(line);
    });

    public void ShowBanner()
    {
        if (banner == null)
        {
            float screenWidth = stage.ScreenSize.X, scale = stage.Ui.Scale;
            banner = network.CreateBanner(adUnits.banner,
                loaded =>
                {
                    loaded.Hide();
                    delegateObj.Post(() => Log.Info($"Banner {loaded.HeightInPixels} {screenWidth} {scale}"));
                },
                error => LoadFailed("banner failed to load " + error));
        }
        bannerHeight = banner.HeightInPixels;
        banner.Load();
    }

    public void ShowVideo(Action<bool> callback)
    {
        if (rewardedAd.CanShow)
            rewardedAd.Show(callback);
        else if (interstitialAd.status == AdStatus.Loaded)
        {
            Log.Info("激励视频不出，出插屏");
            interstitialAd.Show(callback);
        }
        else
            ShowHouseAd(() => callback(true));
    }

    /// <summary>Shows nothing: the game asks for an interstitial at some exits but never puts one up.</summary>
    public void ShowInterstitial(Action<bool> callback, bool force) => callback(true);

    public void CacheInterstitial() => interstitialAd.Load();

    public void CacheVideo() => rewardedAd.Load();

    public void CacheNative() => nativeAd.Cache();

    public void HideNative() => nativeAd.Release();

    internal static void Reset()
    {
        instance = null;
        ShowHouseAd = DefaultHouseAd;
    }

    /// <summary>Status, ad and reward flag are written on the service's thread and read on the frame loop.</summary>
    public abstract class FullScreenAd<TAd>(AdsController owner, string adUnitId) where TAd : class
    {
        protected readonly AdsController owner = owner;
        public readonly string adUnitId = adUnitId;
        private volatile TAd? held;
        private volatile int state = (int)AdStatus.Failed;

        public TAd? ad => held;

        public AdStatus status
        {
            get => (AdStatus)state;
            set => state = (int)value;
        }

        public bool Ready => status == AdStatus.Loaded;

        protected abstract string Kind { get; }

        protected abstract void Request(Action<TAd?, string?> answer);

        protected abstract void Destroy(TAd ad);

        protected abstract void OnLoaded(ILog log);

        /// <summary>Only an empty wrapper loads; one loading or loaded is left alone.</summary>
        public void Load()
        {
            if (status != AdStatus.Failed)
                return;
            if (held is { } old)
                Destroy(old);
            held = null;
            status = AdStatus.Loading;
            Request((loaded, error) =>
            {
                if (loaded == null)
                {
                    status = AdStatus.Failed;
                    owner.LoadFailed($"failed to load {Kind} {error}");
                    return;
                }
                held = loaded;
                status = AdStatus.Loaded;
                owner.delegateObj.Post(() => OnLoaded(owner.Log));
            });
        }

        /// <summary>A show that cannot happen: a held ad that cannot show is dropped for a new load.</summary>
        protected void Refuse(Action<bool> callback)
        {
            if (status == AdStatus.Loaded)
                status = AdStatus.Failed;
            Load();
            callback(false);
        }
    }

    public sealed class MyInterstitialAd(AdsController owner, string adUnitId) : FullScreenAd<IInterstitialAd>(owner, adUnitId)
    {
        protected override string Kind => "interstitial";

        protected override void Request(Action<IInterstitialAd?, string?> answer) => owner.network.LoadInterstitial(adUnitId, answer);

        protected override void Destroy(IInterstitialAd ad) => ad.Destroy();

        // At error level so that it stands out in the device's log.
        protected override void OnLoaded(ILog log) => log.Error("interstitial ad loaded");

        public void Show(Action<bool> callback)
        {
            if (status != AdStatus.Loaded || ad is not { } shown || !shown.CanShowAd())
            {
                Refuse(callback);
                return;
            }
            AudioManager.Instance.MuteBgByAd(true);
            shown.Show(
                () => owner.delegateObj.Post(() => Over(callback, true)),
                _ => owner.delegateObj.Post(() => Over(callback, false)));
        }

        private void Over(Action<bool> callback, bool shown)
        {
            AudioManager.Instance.MuteBgByAd(false);
            status = AdStatus.Failed;
            Load();
            callback(shown);
        }
    }

    public sealed class MyRewardedAd(AdsController owner, string adUnitId) : FullScreenAd<IRewardedAd>(owner, adUnitId)
    {
        private volatile bool rewarded;

        public bool CanShow => status == AdStatus.Loaded && ad is { } a && a.CanShowAd();

        protected override string Kind => "rewardedAd";

        protected override void Request(Action<IRewardedAd?, string?> answer) => owner.network.LoadRewarded(adUnitId, answer);

        protected override void Destroy(IRewardedAd ad) => ad.Destroy();

        protected override void OnLoaded(ILog log) => log.Info("video ad loaded");

        public void Show(Action<bool> callback)
        {
            if (status != AdStatus.Loaded || ad is not { } shown || !shown.CanShowAd())
            {
                Refuse(callback);
                return;
            }
            rewarded = false;
            AudioManager.Instance.MuteBgByAd(true);
            shown.Show(
                () => rewarded = true,
                () => owner.delegateObj.Post(() =>
                {
                    status = AdStatus.Failed;
                    AudioManager.Instance.MuteBgByAd(false);
                    owner.Log.Info("ad closed " + (rewarded ? "True" : "False"));
                    callback(rewarded);
                    Load();
                }),
                _ => owner.delegateObj.Post(() =>
                {
                    AudioManager.Instance.MuteBgByAd(false);
                    status = AdStatus.Failed;
                    callback(rewarded);
                    Load();
                }));
        }
    }

    /// <summary>The native overlay ad: loaded, kept hidden, released and loaded again; never on screen.</summary>
    public sealed class NativeAd(AdsController owner, string adUnitId)
    {
        public readonly string adUnitId = adUnitId;
        public readonly NativeAdOptions options = new(MediaAspectRatio.Any, AdChoicesPlacement.BottomLeft);
        public bool needShow;

        // Guards the ad and its status, which the service's thread replaces.
        private readonly Lock gate = new();
        private INativeOverlayAd? held;
        private AdStatus state = AdStatus.Failed;

        public AdStatus status
        {
            get { lock (gate) return state; }
        }

        public INativeOverlayAd? ad
        {
            get { lock (gate) return held; }
        }

        public void Cache()
        {
            lock (gate)
            {
                if (held != null && state != AdStatus.Failed)
                    return;
                state = AdStatus.Loading;
            }
            owner.network.LoadNative(adUnitId, options, Answer);
        }

        private void Answer(INativeOverlayAd? loaded, string? error)
        {
            if (loaded == null)
            {
                lock (gate)
                    state = AdStatus.Failed;
                var message = error != null
                    ? "Native overlay ad failed to load: " + error
                    : "unexpected error: Native Overlay ad load event fired with null ad and null error.";
                owner.LoadFailed(message);
                return;
            }
            loaded.OpenedFullScreen = () => owner.delegateObj.Post(() => owner.Log.Info("native overlay ad showed"));
            if (!needShow)
                loaded.Hide();
            INativeOverlayAd? replaced;
            lock (gate)
            {
                replaced = held;
                held = loaded;
                state = AdStatus.Loaded;
            }
            // Two requests in flight: the later answer stays, the earlier ad is let go.
            replaced?.Destroy();
        }

        public void Release()
        {
            needShow = false;
            INativeOverlayAd? old;
            lock (gate)
            {
                old = held;
                held = null;
            }
            if (old == null)
                return;
            old.Hide();
            old.Destroy();
            Cache();
        }
    }

    /// <summary>
    /// The relay on the hidden node "AdsDelegate": runs the queued callbacks on the frame loop, once a frame, and
    /// asks the ad extension about the background whenever the window's focus changes.
    /// </summary>
    public sealed class DelegateObj : Component
    {
        private readonly Queue<Action> actions = new();
        private readonly Lock gate = new();
        internal AdsController ads = null!;

        protected override bool WantsUpdate => true;

        /// <summary>From any thread.</summary>
        public void Post(Action action)
        {
            lock (gate)
                actions.Enqueue(action);
        }

        protected override void OnAdded() => Stage.FocusChanged += OnApplicationFocus;

        protected override void OnDestroy() => Stage.FocusChanged -= OnApplicationFocus;

        protected override void Update(float dt)
        {
            while (true)
            {
                Action next;
                lock (gate)
                {
                    if (!actions.TryDequeue(out next!))
                        return;
                }
                next();
            }
        }

        private void OnApplicationFocus(bool focus)
        {
            bool back = AdmobExtension.Instance.IsFromBackground();
            Stage.Log.Info($"on applicationFocus {(focus ? "True" : "False")} {(back ? "True" : "False")}");
            if (focus && back)
                ads.ShowInterstitial(_ => { }, true);
            else
                Stage.Log.Info("不出插屏");
        }
    }
}

/// <summary>The tracking-permission step: this game tracks nobody, so it answers yes at once.</summary>
public static class ATT
{
    public static void OnReady(Action<bool>? completeAction) => completeAction?.Invoke(true);
}
