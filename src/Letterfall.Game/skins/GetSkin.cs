using System.Collections;
using System.Globalization;
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The skin reward screen: offers the next locked skin for a video. Opening it restarts the
/// progress, and the give-up button appears after 2.5 s.
/// </summary>
public sealed class GetSkin : Behaviour
{
    // monster: the 3D preview; rawIma: the picture that shows it.
    public ChangeSkin? monster;
    public Button? rewardAD;
    public Button? loseIt;
    public GameObject? rawIma;
    public int useID = -1;

    /// <summary>Claim the skin for a video (for a player driven by code).</summary>
    public Button? ClaimButton => rewardAD;

    /// <summary>Pass on the skin; it grows in after a while (for a player driven by code).</summary>
    public Button? PassButton => loseIt;

    public override void Awake()
    {
        MyDelegate.OnGetSkinRewardADEnd.Subscribe(OnRewardADEnd);
        if (rewardAD is not null) rewardAD.OnClick += OnClaimClick;
        if (loseIt is not null) loseIt.OnClick += OnLoseClick;
    }

    public void OnShow()
    {
        var data = MyGameData.Instince;
        Log.Info(data.monsterStartID.ToString(CultureInfo.InvariantCulture));
        int next = SkinSearch.NextLocked(data.MonsterLocks, data.monsterStartID);
        Log.Info(next.ToString(CultureInfo.InvariantCulture));
        if (next < 0)
        {
            // Nothing left to earn (every skin was unlocked meanwhile): no offer, back to the success screen.
            Log.Warn("getSkin: every skin is unlocked; nothing to offer");
            useID = -1;
            data.monsterOpenLockPro = 0;
            data.OnSaveData();
            GameObject.SetActive(false);
            MyDelegate.OnOpenUI.Invoke(UIType.skinToSuccess);
            return;
        }
        useID = next;
        monster?.OnChangeSKIN(useID);
        if (rawIma is not null)
        {
            rawIma.Transform.LocalScale = Vector3.Zero;
            Tweens.Scale(rawIma.Transform, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
        data.monsterStartID = useID + 1;
        if (data.monsterStartID == data.MonsterLocks.Length) data.monsterStartID = 0;
        data.monsterOpenLockPro = 0;
        data.OnSaveData();
        if (loseIt is not null)
        {
            loseIt.Transform.LocalScale = Vector3.Zero;
            StartCoroutine(ShowLoseIt());
        }
    }

    IEnumerator ShowLoseIt()
    {
        yield return new WaitForSeconds(0.5f);
        yield return new WaitForSeconds(2f);
        if (loseIt is not null) Tweens.Scale(loseIt.Transform, Vector3.One, 0.5f);
    }

    void OnClaimClick()
    {
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        AdRequests.RequestRewarded(Scene, Placements.UnlockSkin, MyGameData.Instince.level);
    }

    public void OnRewardADEnd()
    {
        var data = MyGameData.Instince;
        if (useID < 0 || useID >= data.MonsterLocks.Length)
        {
            Log.Warn($"getSkin: a skin reward with no skin on offer ({useID}); ignored");
            return;
        }
        data.monsterSelectID = useID;
        data.MonsterLocks = SkinSearch.Unlock(data.MonsterLocks, useID);
        MyDelegate.OnOpenUI.Invoke(UIType.skinToSuccess);
        GameObject.SetActive(false);
        MyDelegate.OnLiziPlay.Invoke(false);
        data.OnSaveData();
    }

    void OnLoseClick()
    {
        MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);
        GameObject.SetActive(false);
        MyDelegate.OnLiziPlay.Invoke(false);
        AdRequests.RequestInterstitial(Scene, Placements.SkinLost, MyGameData.Instince.level, UIType.skinToSuccess);
    }
}
