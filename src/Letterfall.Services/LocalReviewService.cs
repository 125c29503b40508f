using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// The in-app review service of this build: an in-game rating dialog ("UI/reviewDialog") on a top
/// canvas. A request answers on the next frame, as a store round trip would; a launch shows the
/// dialog and completes when the player rates or declines. Both end with an error code, 0 = none:
/// 1 = the review info was not made by this service or is used up, 2 = the dialog could not be shown.
/// The host makes it with <see cref="Create"/>.
/// </summary>
// Updates early, so what it answers reaches the game before the game's own Update of that frame.
[ExecutionOrder(-500)]
public sealed class LocalReviewService : Behaviour, IReviewService
{
    public const int ErrorBadInfo = 1;
    public const int ErrorNoDialog = 2;
    public const string DialogPath = "UI/reviewDialog";

    readonly HashSet<ReviewInfo> issued = new();
    ReviewDialog? open;

    /// <summary>The stars of the last rating given, 0 when the player declined or none was given.</summary>
    public int LastRating { get; private set; }

    public bool IsDialogOpen => open.IsAlive();

    /// <summary>Any button of the dialog was tapped (the host plays the game's click for it).</summary>
    public event Action? ButtonTapped;

    /// <summary>Puts the service in the scene (on an object of its own) and registers it as the scene's review service.</summary>
    public static LocalReviewService Create(Scene scene)
    {
        var service = new GameObject(scene, "LocalReviewService").AddComponent<LocalReviewService>();
        scene.SetService<IReviewService>(service);
        return service;
    }

    public IReviewManager CreateManager() => new Manager(this);

    sealed class Manager : IReviewManager
    {
        readonly LocalReviewService service;

        public Manager(LocalReviewService service) => this.service = service;

        public ReviewRequestOperation RequestReviewFlow() => service.Request();

        public ReviewOperation LaunchReviewFlow(ReviewInfo info) => service.Launch(info);
    }

    ReviewRequestOperation Request()
    {
        var op = new ReviewRequestOperation();
        var info = new ReviewInfo();
        issued.Add(info);
        NextFrame(() =>
        {
            op.Result = info;
            op.Complete(0);
        });
        return op;
    }

    ReviewOperation Launch(ReviewInfo info)
    {
        var op = new ReviewOperation();
        if (info is null || !issued.Remove(info))
        {
            Log.Warn("review: launched with a review info this service did not issue");
            op.Complete(ErrorBadInfo);
            return op;
        }
        if (open.IsAlive())
        {
            // One dialog at a time: a second launch waits for the answer to the first.
            open!.Answered += _ => op.Complete(0);
            return op;
        }
        var dialog = Instantiate(Scene.Resources.LoadTemplate(DialogPath))?.GetComponent<ReviewDialog>();
        if (dialog is null)
        {
            Log.Warn($"review: no rating dialog ('{DialogPath}' missing or without ReviewDialog)");
            op.Complete(ErrorNoDialog);
            return op;
        }
        open = dialog;
        dialog.Tapped += () => ButtonTapped?.Invoke();
        dialog.Answered += stars =>
        {
            LastRating = stars;
            Log.Info(stars > 0 ? $"review: rated {stars} stars" : "review: not now");
            open = null;
            op.Complete(0);
        };
        return op;
    }
}
