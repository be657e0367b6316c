namespace Whisker.Game.Services;

public enum ReviewErrorCode
{
    NoError,
    NoStore,
}

/// <summary>An asynchronous step of the store's review flow; a routine waits until IsDone.</summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    /// <summary>Called on the frame loop by the store's side.</summary>
    public void End(T? result, ReviewErrorCode error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>What the store hands back for a launch: its own token, opaque to the game.</summary>
public sealed class ReviewInfo(object token)
{
    public object Token { get; } = token;
}

/// <summary>The store's in-app review flow: it decides by itself whether to ask, and never says whether the player rated.</summary>
public interface IReviewManager
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<object> LaunchReviewFlow(ReviewInfo info);
}

public static class ReviewFlow
{
    /// <summary>The review flow of the device; the host sets it.</summary>
    public static Func<IReviewManager> Create { get; set; } = () => new NoStore();
}

/// <summary>A computer has no store to rate the game in: every request says so at once.</summary>
public sealed class NoStore : IReviewManager
{
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        op.End(null, ReviewErrorCode.NoStore);
        return op;
    }

    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<object>();
        op.End(null, ReviewErrorCode.NoStore);
        return op;
    }
}
