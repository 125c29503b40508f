using System.Collections;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The black curtain: fades in, replays the level (retry) or builds the next one (next level)
/// while the screen is black, and fades out. A whole transition lasts 1 s.
/// </summary>
public sealed class failUI : Behaviour
{
    const float FadeTime = 0.5f;
    public const string RetryText = "Try again";

    // retryText: "Try again" on the retry curtain, fading with it; the next-level curtain is plain black.
    public Text? retryText;
    Image? curtain;

    public override void Awake() => curtain = GetComponent<Image>();

    /// <summary>The retry curtain.</summary>
    public void OnShow() => Begin(next: false);

    /// <summary>The next-level curtain.</summary>
    public void OnShow2() => Begin(next: true);

    void Begin(bool next)
    {
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        // Built while the curtain closes, so the level change under it does not (a skipped level comes here first).
        if (next) LevelLooks.PrepareLevel(Scene, MyGameData.Instince.level);
        curtain ??= GetComponent<Image>();
        if (curtain is not null) curtain.FillAmount = 1;
        StartCoroutine(Transition(next));
        if (curtain is not null)
        {
            curtain.Color = new Color(0, 0, 0, 0);
            Tweens.Color(curtain, new Color(0, 0, 0, 1), FadeTime);
        }
        if (retryText is not null)
        {
            retryText.GameObject.SetActive(!next);
            retryText.text = RetryText;
            FadeText(0, 1);
        }
    }

    void FadeText(float from, float to)
    {
        if (retryText is null || !retryText.GameObject.ActiveSelf) return;
        var t = retryText;
        SetTextAlpha(t, from);
        Tweens.Value(t.GameObject, from, to, FadeTime, a => SetTextAlpha(t, a));
    }

    static void SetTextAlpha(Text t, float a)
    {
        t.Color = new Color(1, 1, 1, a);
        t.OutlineColor = new Color(Palette.Ink.R, Palette.Ink.G, Palette.Ink.B, a);
    }

    IEnumerator Transition(bool next)
    {
        yield return new WaitForSeconds(FadeTime);
        MyDelegate.OnJianpanShowNow.Invoke(false);
        if (next)
        {
            MyDelegate.OnNextGame.Invoke();
            MyDelegate.OnOpenUI.Invoke(UIType.home);
        }
        else MyDelegate.OnResetGame.Invoke();

        if (curtain is null)
        {
            GameObject.SetActive(false);
            yield break;
        }
        FadeText(1, 0);
        Tweens.Color(curtain, new Color(0, 0, 0, 0), FadeTime).OnComplete(() => GameObject.SetActive(false));
    }
}
