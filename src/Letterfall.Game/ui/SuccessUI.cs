/*
 * Runs the success screen from the reveal of its elements to the payout and the next level. OnShow
 * hides the elements, then reveals the skin meter first; AfterProgress either hands over to the
 * getSkin screen at 100 or goes on to OnShowOther for the rest. With no locked skin left,
 * everything is revealed in one go. Both paths set canClick only when the last element is up, and
 * the two button handlers ignore clicks until then. The video's reward arrives through
 * OnSuccessRewardADEnd, not through the click.
 */
using System.Collections;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The success screen: ribbons and a jingle, the skin being earned, then a claim button
/// (100 coins) and a multiply button (500 coins after a video). Both lead to the next level.
/// </summary>
public sealed class SuccessUI : Behaviour
{
    /// <summary>
    /// Seconds per element, one after another: five elements take about 0.5 s before the buttons
    /// respond.
    /// </summary>
    const float RevealStep = 0.1f;

    public Image? ima;
    public MonsterFilled? monsterFilled;
    public Image? coinBack;
    public Image? rewardAD;
    public Image? nextLevel;
    public Review? review;
    bool canClick;

    public bool CanClick => canClick;

    /// <summary>Claim: 100 coins and on to the next level (for a player driven by code).</summary>
    public Button? ClaimButton => nextLevel.IsAlive() ? nextLevel!.GetComponent<Button>() : null;

    /// <summary>Multiply: 500 coins after a video (for a player driven by code).</summary>
    public Button? MultiplyButton => rewardAD.IsAlive() ? rewardAD!.GetComponent<Button>() : null;

    public override void Awake()
    {
        MyDelegate.OnSuccessRewardADEnd.Subscribe(OnSuccessRewardADEnd);
        var multiply = rewardAD?.GetComponent<Button>();
        if (multiply is not null) multiply.OnClick += OnRewardADClick;
        var claim = nextLevel?.GetComponent<Button>();
        if (claim is not null) claim.OnClick += OnNextLevelClick;
    }

    public void OnShow()
    {
        var data = MyGameData.Instince;
        // Cleared before anything is shown, so a value left from the previous level cannot let a
        // click through during the reveal.
        canClick = false;
        MyDelegate.OnLiziPlay.Invoke(true);
        MyDelegate.OnPlaySound.Invoke("Sound/success", 1f);
        foreach (var t in Elements()) t.LocalScale = Vector3.Zero;

        // The search wraps round: with locks "1101" and start 3 it finds nothing from 3 on and
        // returns 2. A negative result means no skin is locked.
        int next = SkinSearch.NextLocked(data.MonsterLocks, data.monsterStartID);
        if (next < 0)
        {
            monsterFilled?.OnShowMonster();
            Reveal(new[] { ima?.Transform, monsterFilled?.Transform, coinBack?.Transform, rewardAD?.Transform, nextLevel?.Transform }, 0,
                () => canClick = true);
            return;
        }
        monsterFilled?.OnShowMonster(next);
        // Only the meter appears now; the other elements stay at zero scale until OnShowOther.
        Reveal(new[] { monsterFilled?.Transform }, 0, () =>
        {
            monsterFilled?.OnShowMonsterProAdd(1f);
            StartCoroutine(AfterProgress());
        });
    }

    IEnumerator AfterProgress()
    {
        yield return new WaitForSeconds(1f);
        // Read after the wait, once OnShowMonsterProAdd has been called. At 100 this screen hides
        // with canClick still false; OnShowOther has to run to bring up the buttons.
        if (MyGameData.Instince.monsterOpenLockPro == 100)
        {
            MyDelegate.OnOpenUI.Invoke(UIType.getSkin);
            GameObject.SetActive(false);
        }
        else OnShowOther();
    }

    public void OnShowOther()
    {
        // Back from the skin reward: the meter moves on to the next skin at its progress (0 %).
        var data = MyGameData.Instince;
        int next = SkinSearch.NextLocked(data.MonsterLocks, data.monsterStartID);
        if (next < 0) monsterFilled?.OnShowMonster();
        else
        {
            monsterFilled?.OnShowMonster(next);
            monsterFilled?.ShowPercent(data.monsterOpenLockPro);
        }
        // The meter is left out because OnShow has already scaled it up.
        Reveal(new[] { ima?.Transform, coinBack?.Transform, rewardAD?.Transform, nextLevel?.Transform }, 0, () => canClick = true);
    }

    IEnumerable<Transform> Elements()
    {
        if (ima is not null) yield return ima.Transform;
        if (monsterFilled is not null) yield return monsterFilled.Transform;
        if (coinBack is not null) yield return coinBack.Transform;
        if (rewardAD is not null) yield return rewardAD.Transform;
        if (nextLevel is not null) yield return nextLevel.Transform;
    }

    /// <summary>Scales the elements up one after another, each when the previous one has finished.</summary>
    static void Reveal(Transform?[] steps, int index, Action done)
    {
        while (index < steps.Length && steps[index] is null) index++;
        // Missing elements are skipped without a delay. With steps {null, a, null, b}, a starts at
        // index 1, b at 3, and index 4 calls done. If all are null, done runs at once, inside the
        // caller.
        if (index >= steps.Length)
        {
            done();
            return;
        }
        Tweens.Scale(steps[index]!, Vector3.One, RevealStep).OnComplete(() => Reveal(steps, index + 1, done));
    }

    public void OnRewardADClick()
    {
        if (!canClick) return;
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        // No coins are added here; the 500 are paid in OnSuccessRewardADEnd.
        AdRequests.RequestRewarded(Scene, Placements.MultiplyClaim, MyGameData.Instince.TJLevel);
    }

    public void OnSuccessRewardADEnd()
    {
        var data = MyGameData.Instince;
        GameObject.SetActive(false);
        MyDelegate.OnLiziPlay.Invoke(false);
        data.AddCoins(500);
        // Raised after AddCoins so that listeners read the new total.
        MyDelegate.OnChangeCoinText.Invoke();
        if (data.TJLevel == 5) review?.OpenReview();
        MyDelegate.OnOpenUI.Invoke(UIType.nextLevel);
    }

    public void OnNextLevelClick()
    {
        if (!canClick) return;
        var data = MyGameData.Instince;
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        Log.Info("NextLevelClick");
        GameObject.SetActive(false);
        MyDelegate.OnLiziPlay.Invoke(false);
        data.AddCoins(100);
        MyDelegate.OnChangeCoinText.Invoke();
        // Level 5 opens the review and goes straight to the next level, with no interstitial;
        // other levels pass nextLevel along with the ad request.
        if (data.TJLevel == 5)
        {
            Log.Info("Review111");
            Log.Info("Review222");
            review?.OpenReview();
            MyDelegate.OnOpenUI.Invoke(UIType.nextLevel);
            return;
        }
        AdRequests.RequestInterstitial(Scene, Placements.Claim, data.TJLevel, UIType.nextLevel);
    }
}
