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

    Image? curtain;

    public override void Awake() => curtain = GetComponent<Image>();

    /// <summary>The retry curtain.</summary>
    public void OnShow() => Begin(next: false);

    /// <summary>The next-level curtain.</summary>
    public void OnShow2() => Begin(next: true);

    void Begin(bool next)
    {
        MyGameData.Instince.gameStage = GameStage.FailOrSuccess;
        curtain ??= GetComponent<Image>();
        if (curtain is not null) curtain.FillAmount = 1;
        StartCoroutine(Transition(next));
        if (curtain is not null)
        {
            curtain.Color = new Color(0, 0, 0, 0);
            Tweens.Color(curtain, new Color(0, 0, 0, 1), FadeTime);
        }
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
        Tweens.Color(curtain, new Color(0, 0, 0, 0), FadeTime).OnComplete(() => GameObject.SetActive(false));
    }
}
