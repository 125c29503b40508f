using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// The rating dialog of the local review service: five stars (all lit to begin with), Rate and
/// Not now. It pops in, answers once with the stars given (0 for Not now) and removes itself.
/// </summary>
public sealed class ReviewDialog : Behaviour
{
    static readonly Color Lit = Color.White;
    static readonly Color Unlit = new(0.55f, 0.52f, 0.62f, 0.55f);

    public List<Button?> stars = new();
    public Button? rate;
    public Button? later;
    // window: the panel that pops in.
    public Transform? window;

    int rating = 5;
    bool answered;

    public event Action<int>? Answered;
    /// <summary>A button that answers was tapped (before <see cref="Answered"/>).</summary>
    public event Action? Tapped;

    public int Rating => rating;

    /// <summary>"Not now" (for a player driven by code).</summary>
    public Button? LaterButton => later;

    public override void Awake()
    {
        for (int i = 0; i < stars.Count; i++)
        {
            int n = i + 1;
            if (stars[i] is { } b) b.OnClick += () => SetRating(n);
        }
        if (rate is not null) rate.OnClick += () => Answer(rating);
        if (later is not null) later.OnClick += () => Answer(0);
        SetRating(rating);
        if (window is not null)
        {
            window.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            Tweens.Scale(window, Vector3.One, 0.25f).SetEase(Ease.OutBack);
        }
    }

    public void SetRating(int n)
    {
        rating = Math.Clamp(n, 1, 5);
        for (int i = 0; i < stars.Count; i++)
        {
            var image = stars[i]?.GetComponent<Image>();
            if (image is not null) image.Color = i < rating ? Lit : Unlit;
        }
    }

    void Answer(int given)
    {
        if (answered) return;
        answered = true;
        try { Tapped?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "review dialog tap"); }
        var handlers = Answered;
        Answered = null;
        Destroy(GameObject);
        try { handlers?.Invoke(given); }
        catch (Exception ex) { Log.Exception(ex, "review dialog answer"); }
    }
}
