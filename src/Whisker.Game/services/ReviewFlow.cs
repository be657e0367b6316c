using Whisker.Engine.Scene;

namespace Whisker.Game.Services;

/// <summary>Why a review request or launch did not go through; None is success.</summary>
public enum ReviewErrorCode
{
    None,
    NoStore,
    Declined,
}

/// <summary>What a successful request hands to the launch.</summary>
public sealed class ReviewInfo;

/// <summary>
/// The store's in-app review flow. Both operations answer later on the frame loop; the flow alone decides
/// whether a rating dialog is shown and never says whether the player rated.
/// </summary>
public interface IReviewFlow
{
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done);

    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done);
}

/// <summary>A desktop has no store: every request answers so, on the next frame.</summary>
public sealed class NoStoreReview : IReviewFlow
{
    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done) => Later(() => done(null, ReviewErrorCode.NoStore));

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done) => Later(() => done(ReviewErrorCode.NoStore));

    private static void Later(Action a)
    {
        var stage = Stage.Current!;
        stage.Routines.Start(async () =>
        {
            await stage.NextFrame(Lifetime.Forever);
            a();
        });
    }
}
