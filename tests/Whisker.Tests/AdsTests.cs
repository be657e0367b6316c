/*
 * Runs the ads controller inside a headless game against a scripted ad service, so a test decides
 * whether an ad loads, is watched, closes or fails. The nested Game puts the scripted network in
 * the controller's static slot before the game starts, because the first requests go out during
 * start-up. A test then calls the controller, fires the scripted ad's callbacks from a second
 * thread, and steps the game so that the relay runs what waits for the frame loop. Network,
 * controller instance and house-ad hook are static, so one test's set-up reaches the next unless
 * the game is disposed.
 */
using Whisker.Engine.Platform;
using Whisker.Game.Core;
using Whisker.Game.Host;
using Whisker.Game.Services;
using Whisker.Game.Services.Ads;
using Xunit;
using static Whisker.Game.Services.Ads.AdsController;

namespace Whisker.Tests;

/// <summary>An ads service whose every answer and notice comes from another thread, when the test says.</summary>
internal sealed class ScriptedNetwork : IAdNetwork
{
    /// <summary>
    /// Read at the moment a request is answered, so a flag meant for the start-up loads has to be
    /// set in Game's script; a later change affects only later requests.
    /// </summary>
    public bool rewardedLoads, interstitialLoads, consentFails, formFails;
    public float bannerHeight = 168;
    public int rewardedRequests, interstitialRequests, consentForms;
    /// <summary>
    /// Native requests are not answered here; the callbacks are kept in request order so that a
    /// test can answer them late, out of order or with nulls.
    /// </summary>
    public readonly List<Action<INativeOverlayAd?, string?>> nativeAnswers = [];
    /// <summary>
    /// Overwritten by each successful load. As the controller loads a replacement after an ad is
    /// used, a test must take its reference before closing the ad, or it will be looking at the new
    /// one.
    /// </summary>
    public ScriptedAd? lastRewarded, lastInterstitial;
    public ScriptedBanner? banner;

    /// <summary>Runs on a thread of its own and waits for it, so the hand-off is real but the order is fixed.</summary>
    public static void Elsewhere(Action a)
    {
        // The caller is blocked until the callback ends, so a callback that waited for the next
        // frame would hang the test. An exception in it is unhandled on this thread and ends the
        // test process instead of failing one test.
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    public void Initialize() { }

    /// <summary>The ad units asked for, with the kind of ad: "interstitial unit", "banner unit" and so on.</summary>
    public readonly List<string> units = [];

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> answer)
    {
        units.Add("interstitial " + unitId);
        interstitialRequests++;
        // The error text is passed even along with a loaded ad, so the receiver has to judge by
        // the ad being null and not by the text. The ad is recorded before the answer runs.
        Elsewhere(() => answer(interstitialLoads ? lastInterstitial = new ScriptedAd() : null, "no fill"));
    }

    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> answer)
    {
        units.Add("rewarded " + unitId);
        rewardedRequests++;
        Elsewhere(() => answer(rewardedLoads ? lastRewarded = new ScriptedAd() : null, "no fill"));
    }

    public IBannerAd CreateBanner(string unitId, Action<IBannerAd> loaded, Action<string> failed)
    {
        units.Add("banner " + unitId);
        // Creating a banner answers nothing yet; loaded or failed is called once Load is.
        return banner = new ScriptedBanner(bannerHeight, loaded, failed);
    }

    public void LoadNative(string unitId, NativeAdOptions options, Action<INativeOverlayAd?, string?> answer)
    {
        units.Add("native " + unitId);
        nativeAnswers.Add(answer);
    }

    public void RequestConsentUpdate(Action<string?> answer) => Elsewhere(() => answer(consentFails ? "consent info failed" : null));

    public void LoadAndShowConsentFormIfRequired(Action<string?> dismissed)
    {
        // Counted before the form answers, so a form that fails still counts as one asked for.
        consentForms++;
        Elsewhere(() => dismissed(formFails ? "form failed" : null));
    }
}

/// <summary>
/// Serves as both kinds of ad. Showing it only records the callbacks; nothing happens to the ad
/// until the test calls Grant, Close or FailToShow, which need an earlier Show because their
/// delegates are null before it.
/// </summary>
internal sealed class ScriptedAd : IInterstitialAd, IRewardedAd
{
    public bool canShow = true, shown, destroyed;
    private Action? reward, closed;
    private Action<string>? failed;

    public bool CanShowAd() => canShow;

    /// <summary>
    /// An interstitial has no reward, so an empty action fills the slot and Grant does nothing on
    /// one.
    /// </summary>
    public void Show(Action closed, Action<string> failedToShow) => Show(() => { }, closed, failedToShow);

    public void Show(Action rewarded, Action closed, Action<string> failedToShow)
    {
        shown = true;
        reward = rewarded;
        this.closed = closed;
        failed = failedToShow;
    }

    public void Grant() => ScriptedNetwork.Elsewhere(reward!);

    public void Close() => ScriptedNetwork.Elsewhere(closed!);

    public void FailToShow() => ScriptedNetwork.Elsewhere(() => failed!("internal error"));

    public void Destroy() => destroyed = true;
}

internal sealed class ScriptedBanner(float height, Action<IBannerAd> loaded, Action<string> failed) : IBannerAd
{
    /// <summary>
    /// Starts visible, so a test that finds the banner hidden knows the controller hid it.
    /// </summary>
    public bool visible = true, fails;

    public float HeightInPixels => height;

    public bool Visible => visible;

    /// <summary>
    /// The outcome is chosen at each call, so one banner can load well at start-up and fail when it
    /// is loaded again.
    /// </summary>
    public void Load() => ScriptedNetwork.Elsewhere(() =>
    {
        if (fails)
            failed("no fill");
        else
            loaded(this);
    });

    public void Hide() => visible = false;
}

internal sealed class ScriptedNative : INativeOverlayAd
{
    public bool hidden, destroyed;

    public Action? OpenedFullScreen { get; set; }

    public void Hide() => hidden = true;

    public void Destroy() => destroyed = true;
}

/// <summary>
/// xUnit runs the tests of one class one after another, which these need because they share the
/// controller's static state.
/// </summary>
public sealed class AdsTests
{
    /// <summary>A started game over a scripted ads service, with the house advertisement observed.</summary>
    private sealed class Game : IDisposable
    {
        public readonly Headless h;
        public readonly ScriptedNetwork net;
        public readonly List<Action> houseAds = [];

        public Game(Action<ScriptedNetwork>? script = null)
        {
            net = new ScriptedNetwork();
            script?.Invoke(net);
            AdsController.Network = net;
            h = TestGame.Start();
            // Nothing is drawn: the list receives the action that the controller wants run when
            // the house advertisement closes, and calling that action plays the player's closing
            // it.
            ShowHouseAd = houseAds.Add;
            // The music starts a second into the run.
            h.StepSeconds(1.5f);
        }

        public AdsController Ads => Instance;

        public List<string> Log => h.Log.Lines;

        /// <summary>
        /// The game ends before the network is put back, and the reset matters because a test that
        /// starts without a scripted network relies on finding NoAdNetwork there.
        /// </summary>
        public void Dispose()
        {
            h.Dispose();
            AdsController.Network = new NoAdNetwork();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_mutes_the_music_and_grants_only_when_watched_to_its_reward(bool watched)
    {
        using var g = new Game(n => n.rewardedLoads = true);
        Assert.True(g.Ads.rewardedAd.CanShow);
        // A volume set on purpose, so that the later check proves the old value is restored and
        // not just some default.
        AudioManager.Instance.ChangeBgVolume(0.5f);
        var answers = new List<bool>();

        g.Ads.ShowVideo(answers.Add);
        var ad = g.net.lastRewarded!;
        Assert.True(ad.shown);
        Assert.Equal(0, AudioManager.Instance.MusicVolume);
        // A reward comes before the close and gives no answer by itself; the close then reports
        // whether one was granted. Without Grant the same close answers false.
        if (watched)
            ad.Grant();
        ad.Close();
        Assert.Empty(answers); // the close waits for the frame loop
        g.h.Step();

        Assert.Equal([watched], answers);
        Assert.Equal(0.5f, AudioManager.Instance.MusicVolume);
        // One request from start-up and one to replace the ad that was closed.
        Assert.Equal(2, g.net.rewardedRequests);
        Assert.Contains("info: ad closed " + (watched ? "True" : "False"), g.Log);
        Assert.NotSame(ad, g.net.lastRewarded);
        Assert.Empty(g.houseAds);
    }

    /// <summary>
    /// The rewarded load fails because its flag stays false, so ShowVideo falls back to the
    /// interstitial. Closing that ad answers true, failing to show answers false, and either way
    /// the music is audible again and a second interstitial is requested.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_video_a_loaded_interstitial_stands_in_and_answers_whether_it_was_shown(bool showsWell)
    {
        using var g = new Game(n => n.interstitialLoads = true);
        Assert.False(g.Ads.rewardedAd.CanShow);
        Assert.Equal(AdStatus.Loaded, g.Ads.interstitialAd.status);
        var answers = new List<bool>();

        g.Ads.ShowVideo(answers.Add);
        var ad = g.net.lastInterstitial!;
        Assert.True(ad.shown);
        if (showsWell)
            ad.Close();
        else
            ad.FailToShow();
        g.h.Step();

        Assert.Equal([showsWell], answers);
        Assert.True(AudioManager.Instance.MusicVolume > 0);
        Assert.Equal(2, g.net.interstitialRequests);
        Assert.Contains("info: 激励视频不出，出插屏", g.Log);
        Assert.Contains("error: interstitial ad loaded", g.Log);
    }

    [Fact]
    public void With_neither_ad_the_house_advertisement_grants_the_reward_when_closed()
    {
        using var g = new Game();
        Assert.Contains("error: failed to load rewardedAd no fill", g.Log);
        var answers = new List<bool>();

        g.Ads.ShowVideo(answers.Add);

        var closed = Assert.Single(g.houseAds);
        Assert.Empty(answers);
        // The answer follows directly from closing, with no step of the game in between.
        closed();
        Assert.Equal([true], answers);
        // Failed loads are not retried by time.
        Assert.Equal(1, g.net.rewardedRequests);
    }

    [Fact]
    public void On_a_computer_every_load_answers_from_another_thread_that_there_is_no_ad()
    {
        using var h = TestGame.Start();
        var houseAds = new List<Action>();
        ShowHouseAd = houseAds.Add;
        var ads = Instance;
        // The two statuses alone are not enough to wait for, as the banner and native answers are
        // seen only in the log; hence the count of four lines. The threads may answer in any
        // order, so the lines are sorted before comparing. The expected list has "Native" after
        // "failed", which holds in culture-aware string order but not in ordinal order.
        Assert.True(h.RunUntil(() => ads.rewardedAd.status == AdStatus.Failed && ads.interstitialAd.status == AdStatus.Failed
            && h.Log.Lines.Count(l => l.Contains(NoAdNetwork.NoAd)) >= 4, 5));
        // Kept in the log at error level, as every load's answer there; nothing for the terminal.
        Assert.Equal(
            ["error: banner failed to load " + NoAdNetwork.NoAd, "error: failed to load interstitial " + NoAdNetwork.NoAd,
                "error: failed to load rewardedAd " + NoAdNetwork.NoAd, "error: Native overlay ad failed to load: " + NoAdNetwork.NoAd],
            h.Log.Lines.Where(l => l.Contains(NoAdNetwork.NoAd)).Order());
        Assert.DoesNotContain(h.Log.Shown, l => l.Contains(NoAdNetwork.NoAd));

        ads.ShowVideo(_ => { });
        Assert.Single(houseAds);
    }

    [Fact]
    public void A_held_ad_that_cannot_show_answers_false_at_once_and_is_loaded_again()
    {
        using var g = new Game(n => n.rewardedLoads = true);
        var first = g.net.lastRewarded!;
        // Changed after loading, so the controller holds an ad it believes ready and learns
        // otherwise only when asked to show it.
        first.canShow = false;
        var answers = new List<bool>();

        g.Ads.rewardedAd.Show(answers.Add);

        Assert.Equal([false], answers);
        Assert.False(first.shown);
        Assert.True(first.destroyed);
        Assert.Equal(2, g.net.rewardedRequests);
        // Already loaded without a step, since the scripted network answers before the request
        // returns.
        Assert.Equal(AdStatus.Loaded, g.Ads.rewardedAd.status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_is_never_shown_and_answers_true_at_once(bool force)
    {
        using var g = new Game(n => n.interstitialLoads = true);
        // Nullable so that a callback that was never run stays null and fails the check below.
        bool? answer = null;
        g.Ads.ShowInterstitial(a => answer = a, force);
        Assert.True(answer);
        Assert.False(g.net.lastInterstitial!.shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_is_hidden_as_it_loads_and_its_height_is_known_from_the_start(bool fails)
    {
        using var g = new Game(n => n.bannerHeight = 150);
        Assert.Equal(150, g.Ads.bannerHeight);
        Assert.False(g.net.banner!.Visible);
        g.net.banner.fails = fails;
        // Made visible by hand to tell the two outcomes apart: a successful load hides the banner
        // again, while a failed one leaves it as it was. So Visible is expected to equal fails.
        g.net.banner.visible = true;

        g.Ads.ShowBanner();
        g.h.Step();

        Assert.Same(g.net.banner, g.Ads.banner);
        Assert.Equal(fails, g.net.banner.Visible);
        if (fails)
            Assert.Contains("error: banner failed to load no fill", g.Log);
        else
            Assert.Contains(g.Log, l => l.StartsWith("info: Banner 150 1080"));
    }

    [Fact]
    public void Native_requests_in_flight_each_go_out_and_the_last_answer_stays_held_and_hidden()
    {
        using var g = new Game();
        // Entering the level asked for one already; its answer has not come.
        Assert.Single(g.net.nativeAnswers);
        // Dropped unanswered, so the request from start-up is still in flight when the next two
        // are made, and the indices below start at zero.
        g.net.nativeAnswers.Clear();
        g.Ads.CacheNative();
        g.Ads.CacheNative();
        Assert.Equal(2, g.net.nativeAnswers.Count);
        ScriptedNative a = new(), b = new();

        // The second request is answered first. b is held until a arrives, then a replaces it and
        // b is destroyed, so the order of answers decides and not the order of requests. No step
        // is needed before the checks.
        ScriptedNetwork.Elsewhere(() => g.net.nativeAnswers[1](b, null));
        ScriptedNetwork.Elsewhere(() => g.net.nativeAnswers[0](a, null));

        Assert.Same(a, g.Ads.nativeAd.ad);
        Assert.True(a.hidden && b.hidden);
        Assert.True(b.destroyed);
        g.Ads.CacheNative(); // held and loaded: nothing to do
        Assert.Equal(2, g.net.nativeAnswers.Count);

        // Hiding gives up the held ad and at once asks for another, which brings the count to
        // three.
        g.Ads.HideNative();
        Assert.True(a.destroyed);
        Assert.Null(g.Ads.nativeAd.ad);
        Assert.Equal(3, g.net.nativeAnswers.Count);

        // Neither an ad nor an error: the controller must still end in Failed, or the status would
        // stay at loading.
        ScriptedNetwork.Elsewhere(() => g.net.nativeAnswers[2](null, null));
        g.h.Step();
        Assert.Equal(AdStatus.Failed, g.Ads.nativeAd.status);
        Assert.Contains("error: unexpected error: Native Overlay ad load event fired with null ad and null error.", g.Log);
        g.Ads.HideNative(); // nothing held: no request
        Assert.Equal(3, g.net.nativeAnswers.Count);
    }

    /// <summary>
    /// The rows give the number of forms expected: failed consent info stops the flow before the
    /// form (0), while a failing form was still asked for (1).
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, null)]
    [InlineData(true, false, 0, "error: consent info failed")]
    [InlineData(false, true, 1, "error: form failed")]
    public void Consent_is_asked_at_start_and_its_errors_are_logged(bool infoFails, bool formFails, int forms, string? logged)
    {
        using var g = new Game(n =>
        {
            n.consentFails = infoFails;
            n.formFails = formFails;
        });
        Assert.Equal(forms, g.net.consentForms);
        // Exactly one line is expected on failure, so an error logged twice also fails the test.
        Assert.Equal(logged == null ? 0 : 1, g.Log.Count(l => l.Contains("consent info failed") || l.Contains("form failed")));
        if (logged != null)
            Assert.Contains(logged, g.Log);
    }

    [Fact]
    public void The_relay_runs_callbacks_from_many_threads_on_the_frame_loop_in_each_threads_order()
    {
        using var g = new Game();
        var relay = g.Ads.delegateObj;
        int frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, int i)>();
        // Collected with |=, so a single callback on a wrong thread is remembered whatever the
        // later ones do.
        bool offLoop = false;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // A for loop's variable is shared by the lambdas made in it. Without this copy,
                // callbacks run after the loop would record 2000 instead of their own number.
                int n = i;
                relay.Post(() =>
                {
                    offLoop |= Environment.CurrentManagedThreadId != frameThread;
                    seen.Add((t, n));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);

        g.h.Step();

        Assert.False(offLoop);
        Assert.Equal(8000, seen.Count);
        // Order is promised only within one thread, so each thread's numbers are picked out and
        // must read 0 to 1999; how the four interleave is left open.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 2000), seen.Where(s => s.thread == t).Select(s => s.i));
    }

    [Fact]
    public void Callbacks_queued_while_the_relay_drains_run_in_the_same_frame()
    {
        using var g = new Game();
        var order = new List<int>();
        g.Ads.delegateObj.Post(() =>
        {
            order.Add(1);
            g.Ads.delegateObj.Post(() => order.Add(2));
        });
        // A single step has to run both, so code that posts from inside a callback cannot count on
        // a frame passing in between.
        g.h.Step();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void Coming_back_to_the_window_is_logged_and_shows_nothing()
    {
        using var g = new Game(n => n.interstitialLoads = true);
        g.h.Stage.SetFocus(false);
        g.h.Stage.SetFocus(true);
        // Focus given twice in a row: the first return logs True True, the repeat logs True False
        // because the window was not away before it.
        g.h.Stage.SetFocus(true);

        Assert.Equal(
            ["info: on applicationFocus False False", "info: 不出插屏", "info: on applicationFocus True True",
                "info: on applicationFocus True False", "info: 不出插屏"],
            g.Log.Where(l => l.Contains("applicationFocus") || l.Contains("不出插屏")));
        Assert.False(g.net.lastInterstitial!.shown);
    }

    [Fact]
    public void Each_kind_of_ad_is_asked_for_with_its_own_unit_from_the_settings()
    {
        using var g = new Game();
        var u = Settings.adUnits;
        // If two kinds shared a unit id, the list below could not show that they had been mixed
        // up.
        Assert.Equal(4, new[] { u.interstitial, u.video, u.banner, u.native }.Distinct().Count());
        // The order counts too: it is the order in which the controller makes its requests at
        // start-up.
        Assert.Equal(["interstitial " + u.interstitial, "rewarded " + u.video, "banner " + u.banner, "native " + u.native], g.net.units);
    }
}
