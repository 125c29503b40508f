/*
 * Runs the review prompt from Review.OpenReview through the review service to the rating dialog
 * and back. Progress is read from the log: "Review2" appears once a request has succeeded, and
 * "Review3" only after the player has answered. The other tests leave the screens out of it: one
 * swaps in a service whose request fails, the other calls the local service's manager directly.
 * xUnit builds a new instance for each case, so the fixture's log and raises start fresh.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The review prompt against the local review service and its rating dialog.</summary>
public sealed class ScreensReviewTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("Window/Rate", 3)]
    [InlineData("Window/Later", 0)]
    public void The_review_routine_shows_the_dialog_and_ends_when_the_player_answers(string button, int rating)
    {
        f.Game();
        var service = Assert.IsType<LocalReviewService>(f.Scene.GetService<IReviewService>());
        f.Find<Review>().OpenReview();
        f.Frame();
        f.Frame();
        Assert.True(f.Log.Contains("Review2"));
        Assert.True(service.IsDialogOpen);
        var dialog = f.Find<ReviewDialog>();
        f.Tap(dialog.GameObject.ButtonAt("Window/Stars/3"));
        Assert.Equal(3, dialog.Rating);
        Assert.False(f.Log.Contains("Review3"));

        // The star tap above may have raised the same click sound, so only raises from here on
        // count for the answer button.
        int raisedBefore = f.Raised.Count;
        f.Tap(dialog.GameObject.ButtonAt(button));
        f.Frame();
        Assert.Contains("OnPlaySound(Sound/btn,1)", f.Raised.Skip(raisedBefore));   // the game's click, through the host's wiring
        Assert.False(service.IsDialogOpen);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(rating, service.LastRating);
        Assert.True(f.Log.Contains("Review3"));
        Assert.True(f.Log.Contains("open review over !"));
    }

    /// <summary>
    /// Plays service and manager in one object. The request is already complete with error -100
    /// when it is returned, and a launch throws, so a caller that went on after the error would not
    /// go unnoticed.
    /// </summary>
    sealed class FailingReview : IReviewService, IReviewManager
    {
        public IReviewManager CreateManager() => this;

        public ReviewRequestOperation RequestReviewFlow()
        {
            var op = new ReviewRequestOperation();
            op.Complete(-100);
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info) => throw new InvalidOperationException("not reached");
    }

    [Fact]
    public void A_failed_request_is_logged_with_its_code_and_nothing_else_happens()
    {
        f.Scene.SetService<IReviewService>(new FailingReview());
        f.Game();
        f.Find<Review>().OpenReview();
        f.Run(0.2);
        Assert.True(f.Log.Contains("requestFlowOperation:-100"));
        Assert.False(f.Log.Contains("Review2"));
        Assert.Null(f.Scene.FindFirst<ReviewDialog>());
    }

    [Fact]
    public void A_launch_with_a_foreign_or_spent_review_info_ends_with_an_error()
    {
        f.Game();
        var manager = f.Scene.GetService<IReviewService>()!.CreateManager();
        Assert.Equal(LocalReviewService.ErrorBadInfo, manager.LaunchReviewFlow(new ReviewInfo()).Error);

        var request = manager.RequestReviewFlow();
        Assert.False(request.IsDone);
        // A request is still pending when it is returned and completes on the next frame; its
        // Result is read only after that.
        f.Frame();
        Assert.True(request.IsDone);
        Assert.Equal(0, request.Error);
        // The first launch uses up the info and stays pending. The second, with the same info, is
        // done at once.
        var first = manager.LaunchReviewFlow(request.Result!);
        Assert.False(first.IsDone);
        Assert.True(manager.LaunchReviewFlow(request.Result!).IsDone);
    }
}
