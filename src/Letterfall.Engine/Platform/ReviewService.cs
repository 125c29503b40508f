namespace Letterfall.Engine;

/// <summary>An asynchronous operation of the review service: done once, with an error code (0 = none).</summary>
public class ReviewOperation
{
    public bool IsDone { get; private set; }
    public int Error { get; private set; }

    public void Complete(int error)
    {
        Error = error;
        IsDone = true;
    }
}

public sealed class ReviewInfo
{
}

public sealed class ReviewRequestOperation : ReviewOperation
{
    public ReviewInfo? Result { get; set; }
}

/// <summary>The store's in-app review flow.</summary>
public interface IReviewManager
{
    ReviewRequestOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

public interface IReviewService
{
    IReviewManager CreateManager();
}
