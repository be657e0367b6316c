using Whisker.Engine.Scene;
using Whisker.Game.Services;

namespace Whisker.Game.Screens;

/// <summary>Asks the store's review flow to let the player rate the game.</summary>
public static class RateUs
{
    public static IReviewManager? reviewManager;
    public static ReviewInfo? playReviewInfo;

    /// <summary>One request and, when it succeeds, one launch; runs on the frame loop so it outlives the popup.</summary>
    public static async Task Rate()
    {
        var stage = Stage.Current!;
        reviewManager ??= ReviewFlow.Create();
        playReviewInfo = null;
        var request = reviewManager.RequestReviewFlow();
        await stage.Until(Lifetime.Forever, () => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            stage.Log.Error("cant show rate " + request.Error);
            return;
        }
        playReviewInfo = request.Result;
        if (playReviewInfo == null)
            return;
        var launch = reviewManager.LaunchReviewFlow(playReviewInfo);
        await stage.Until(Lifetime.Forever, () => launch.IsDone);
        stage.Log.Info("评价完成");
    }

    internal static void Reset()
    {
        reviewManager = null;
        playReviewInfo = null;
    }
}
