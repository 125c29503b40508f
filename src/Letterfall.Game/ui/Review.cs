/*
 * Runs a store review in two waits inside one coroutine: first for the review request, then for
 * the dialog launched with that request's result.
 */
using System.Collections;
using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Asks the store's review service for its rating dialog; the success screen starts it after level 5.</summary>
public sealed class Review : Behaviour
{
    public void OpenReview() => StartCoroutine(IE_Review());

    public IEnumerator IE_Review()
    {
        Log.Info("Review1");
        var manager = Scene.Require<IReviewService>(this).CreateManager();
        var request = manager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        // An error code or a missing result ends the coroutine here with a log line, so
        // LaunchReviewFlow only gets a non-null result.
        if (request.Error != 0 || request.Result is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "requestFlowOperation:{0}", request.Error));
            yield break;
        }
        Log.Info("Review2");
        var launch = manager.LaunchReviewFlow(request.Result);
        yield return new WaitUntil(() => launch.IsDone);
        Log.Info("Review3");
        if (launch.Error == 0) Log.Info("open review over !");
    }
}
