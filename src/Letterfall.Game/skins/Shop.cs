/*
 * Runs the shop on MyGameData: MonsterLocks holds one character per skin, '0' for locked, and
 * monsterSelectID is the skin worn. Awake wires the buttons and OnShow, called on opening, paints
 * their states. Choosing and buying both end in OnMonsterSelect, which changes the selection,
 * tells the hub and saves. Update keeps the buy button in step with the balance.
 */
using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The skin shop: choose an unlocked skin, buy a random locked one, or watch a video for coins.</summary>
public sealed class Shop : Behaviour
{
    public const int Price = 1800;

    // monster: holder of the 3D skin models, child i wears skin i.
    public GameObject? monster;
    public List<Button?> monsterBtns = new();
    public Button? buyBtn;
    // buyHint: the line under the buy button.
    public Text? buyHint;
    public Button? rewardAD;
    public Button? close;

    public override void Awake()
    {
        for (int i = 0; i < monsterBtns.Count; i++)
        {
            // A copy for each button: the click handlers would otherwise share the loop variable
            // and see its final value.
            int id = i;
            if (monsterBtns[i] is { } b) b.OnClick += () => { Click(); OnMonsterSelect(id); };
        }
        if (buyBtn is not null) buyBtn.OnClick += () => { Click(); OnBuyMonster(); };
        if (rewardAD is not null) rewardAD.OnClick += () => { Click(); OnRewardADBtnClick(); };
        if (close is not null) close.OnClick += () =>
        {
            Click();
            GameObject.SetActive(false);
            MyDelegate.OnOpenUI.Invoke(UIType.home);
        };
    }

    public const string HintBuy = "Unlock a random skin", HintPoor = "Not enough coins", HintAll = "Every skin is yours";

    // Coins can arrive while the shop is open (a video for coins): the buy button follows the balance.
    public override void Update() => ShowBuyState();

    /// <summary>The buy button looks as unaffordable as it is, and the line under it says why.</summary>
    void ShowBuyState()
    {
        var data = MyGameData.Instince;
        bool anyLocked = data.MonsterLocks.Contains('0');
        bool affordable = data.coin >= Price;
        if (buyBtn is not null) buyBtn.Interactable = anyLocked && affordable;
        if (buyHint is not null)
        {
            var line = !anyLocked ? HintAll : affordable ? HintBuy : HintPoor;
            // The line is one of three constants, so comparing references is enough to avoid
            // setting the text again every frame.
            if (!ReferenceEquals(buyHint.text, line)) buyHint.text = line;
        }
    }

    static void Click() => MyDelegate.OnPlaySound.Invoke("Sound/btn", 1f);

    public void OnShow()
    {
        var data = MyGameData.Instince;
        // Refreshes the model and the selection first; the loop then sets every button anew.
        OnMonsterSelect(data.monsterSelectID);
        for (int i = 0; i < monsterBtns.Count; i++)
        {
            Log.Info(i.ToString(CultureInfo.InvariantCulture));
            // Locked is tested first, so a locked skin never looks selected, even if its id is the
            // stored one.
            var stage = SkinSearch.IsLocked(data.MonsterLocks, i) ? MonsterClockStage.clock
                : i == data.monsterSelectID ? MonsterClockStage.select
                : MonsterClockStage.normal;
            ButtonLook(i)?.OnChangeStage(stage);
        }
    }

    /// <summary>
    /// Null for an index out of range, an empty slot or a button without the component; callers use
    /// ?. for that reason.
    /// </summary>
    ShopMonsterCon? ButtonLook(int i) =>
        i >= 0 && i < monsterBtns.Count ? monsterBtns[i]?.GetComponent<ShopMonsterCon>() : null;

    public void OnMonsterSelect(int id)
    {
        var data = MyGameData.Instince;
        // An id outside the string counts as locked and is refused below, which also keeps
        // negative ids from GetChild.
        char lockChar = id >= 0 && id < data.MonsterLocks.Length ? data.MonsterLocks[id] : '0';
        Log.Info(id.ToString(CultureInfo.InvariantCulture) + "--" + lockChar);
        if (lockChar == '0') return;
        if (monster is not null && id < monster.Transform.ChildCount)
            monster.Transform.GetChild(id).Rotation = MathUtil.Euler(0, 180, 0);
        // The old button is reset while monsterSelectID still names it. Choosing the same skin
        // again ends as selected, because that stage is set last.
        ButtonLook(data.monsterSelectID)?.OnChangeStage(MonsterClockStage.normal);
        data.monsterSelectID = id;
        // Raised after the id is stored, since ChangeSkin reads it from MyGameData when it gets
        // this event.
        MyDelegate.OnMonsterChangeSkin.Invoke();
        ButtonLook(id)?.OnChangeStage(MonsterClockStage.select);
        data.OnSaveData();
    }

    public void OnBuyMonster()
    {
        var data = MyGameData.Instince;
        // The test for a locked skin also protects the loop below, which would never end if every
        // skin were owned.
        if (!data.MonsterLocks.Contains('0') || data.coin < Price) return;
        int prize;
        // Draws again until a skin not yet owned comes up: with "1101" only index 2 can win.
        do prize = Rand.Range(0, data.MonsterLocks.Length);
        while (data.MonsterLocks[prize] == '1');
        // Must come before OnMonsterSelect, which refuses a locked skin. That last call also
        // saves, and so stores the unlocked skin and the new balance: 2000 coins leave 200.
        data.MonsterLocks = SkinSearch.Unlock(data.MonsterLocks, prize);
        Log.Info(data.MonsterLocks);
        data.AddCoins(-Price);
        MyDelegate.OnChangeCoinText.Invoke();
        OnMonsterSelect(prize);
    }

    /// <summary>
    /// Only asks for the video. VexaAD adds the 500 coins when the reward arrives, and Update then
    /// adjusts the buy button.
    /// </summary>
    public void OnRewardADBtnClick() => AdRequests.RequestRewarded(Scene, Placements.SkinGetMoney, MyGameData.Instince.level);
}
