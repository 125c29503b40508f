using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// What a loss looks like before the retry curtain: the level dims towards red and a card says
/// "Oh no!" and what happened, the moment the girl is hit. It only shows; the outcome routine
/// and the curtain keep their own times, and the curtain's level change puts it away.
/// </summary>
public sealed class OhNoUI : Behaviour
{
    public const string Title = "Oh no!", Line = "She was hit!";
    const float DimTime = 0.6f, CardDelay = 0.15f, CardTime = 0.35f;
    /// <summary>How far the level dims towards red.</summary>
    public const float DimAlpha = 0.5f;

    // card: the "Oh no!" card, a child; the dim is this object's own image.
    public Transform? card;
    public Text? title;
    public Text? line;
    Image? dim;

    public override void Awake()
    {
        dim = GetComponent<Image>();
        MyDelegate.OnFailGame.Subscribe(OnShow);
        MyDelegate.OnResetGame.Subscribe(OnHide);
        MyDelegate.OnNextGame.Subscribe(OnHide);
    }

    public bool Showing => card is not null && card.GameObject.ActiveSelf;

    public void OnShow()
    {
        Tweens.Kill(GameObject);
        if (title is not null) title.text = Title;
        if (line is not null) line.text = Line;
        if (dim is not null)
        {
            var red = Palette.LossRed;
            dim.Color = new Color(red.R, red.G, red.B, 0);
            Tweens.Color(dim, new Color(red.R, red.G, red.B, DimAlpha), DimTime);
        }
        if (card is not null)
        {
            Tweens.Kill(card.GameObject);
            card.GameObject.SetActive(true);
            card.LocalScale = Vector3.Zero;
            var c = card;
            Tweens.Value(GameObject, 0f, 1f, CardDelay, _ => { })
                .OnComplete(() => Tweens.Scale(c, Vector3.One, CardTime).SetEase(Ease.OutBack));
        }
    }

    public void OnHide()
    {
        Tweens.Kill(GameObject);
        if (dim is not null) dim.Color = Color.Clear;
        if (card is null) return;
        Tweens.Kill(card.GameObject);
        card.GameObject.SetActive(false);
    }
}
