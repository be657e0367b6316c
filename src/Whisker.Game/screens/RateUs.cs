using Whisker.Engine.Scene;
using Whisker.Game.Services;

namespace Whisker.Game.Screens;

/// <summary>Asks the store's review flow to let the player rate the game.</summary>
public static class RateUs
{
    /// <summary>The platform's review flow; the host may set its own before the first request.</summary>
    public static IReviewFlow? reviewManager;
    public static ReviewInfo? playReviewInfo;

    /// <summary>Set by a host or test before the first request; otherwise there is no store.</summary>
    public static Func<IReviewFlow> CreateFlow { get; set; } = () => new NoStoreReview();

    /// <summary>One request and, when it succeeds, one launch; runs on the game's entry so it outlives the popup.</summary>
    public static async Task Rate()
    {
        var stage = Stage.Current!;
        reviewManager ??= CreateFlow();
        playReviewInfo = null;
        bool requested = false;
        ReviewErrorCode error = ReviewErrorCode.None;
        ReviewInfo? info = null;
        reviewManager.RequestReviewFlow((i, e) =>
        {
            info = i;
            error = e;
            requested = true;
        });
        await stage.Until(Lifetime.Forever, () => requested);
        if (error != ReviewErrorCode.None)
        {
            stage.Log.Error("cant show rate " + error);
            return;
        }
        playReviewInfo = info;
        if (playReviewInfo == null)
            return;
        bool launched = false;
        reviewManager.LaunchReviewFlow(playReviewInfo, _ => launched = true);
        await stage.Until(Lifetime.Forever, () => launched);
        stage.Log.Info("评价完成");
    }

    internal static void Reset()
    {
        reviewManager = null;
        playReviewInfo = null;
        CreateFlow = () => new NoStoreReview();
    }
}
