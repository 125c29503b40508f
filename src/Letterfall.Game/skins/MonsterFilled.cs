/*
 * Shows a skin picture over its backdrop and animates the progress towards earning it. The
 * progress is MyGameData.monsterOpenLockPro, in percent; GetSkin puts it back to 0 when it makes
 * its offer. OnShowMonster sets the pictures, then OnShowMonsterProAdd raises the stored value and
 * starts the fill, while Update counts the label up to match.
 */
using System.Globalization;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The skin being earned on the success screen: a picture that fills as levels are won, with its percentage.</summary>
public sealed class MonsterFilled : Behaviour
{
    /// <summary>
    /// Percent gained per call of OnShowMonsterProAdd: five calls take a skin from 0 to 100.
    /// </summary>
    public const int StepPercent = 20;

    // monster: the full picture, shown as far as its fill amount reaches; shuzi: the percentage.
    public Image? monster;
    public Text? shuzi;
    public bool showShuziAdd;
    /// <summary>
    /// The percentage the count starts from; it stays fixed while Update works out the label.
    /// </summary>
    public int nowShuzi;
    public float shuzitime;
    public float nowtime;
    // The label counts up every frame: its strings are made once.
    static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>
    /// The skin being earned, filled as far as the stored progress: 40 gives a fill of 0.4. An id
    /// out of range is clamped to the nearest name.
    /// </summary>
    public void OnShowMonster(int monsterID)
    {
        var data = MyGameData.Instince;
        shuzi?.GameObject.SetActive(false);
        SetPictures(data.MonsterNames[Math.Clamp(monsterID, 0, data.MonsterNames.Length - 1)]);
        Log.Info(data.monsterOpenLockPro.ToString(CultureInfo.InvariantCulture));
        if (monster is not null) monster.FillAmount = data.monsterOpenLockPro / 100f;
    }

    /// <summary>
    /// Without an id it shows the selected skin, completely filled.
    /// </summary>
    public void OnShowMonster()
    {
        var data = MyGameData.Instince;
        shuzi?.GameObject.SetActive(false);
        SetPictures(data.MonsterNames[Math.Clamp(data.monsterSelectID, 0, data.MonsterNames.Length - 1)]);
        if (monster is not null) monster.FillAmount = 1;
    }

    void SetPictures(string name)
    {
        var backdrop = GetComponent<Image>();
        if (backdrop is not null)
        {
            backdrop.Sprite = "UI/success/" + name + "-0";
            backdrop.SetNativeSize();
        }
        if (monster is not null)
        {
            monster.Sprite = "UI/success/" + name;
            monster.SetNativeSize();
        }
    }

    /// <summary>Shows the percentage as it stands, without counting.</summary>
    public void ShowPercent(int percent)
    {
        // Ends a running count; otherwise Update would overwrite this label in the next frame.
        showShuziAdd = false;
        shuzi?.GameObject.SetActive(true);
        SetLabel(percent);
    }

    public void OnShowMonsterProAdd(float time)
    {
        var data = MyGameData.Instince;
        shuzi?.GameObject.SetActive(true);
        showShuziAdd = true;
        nowtime = 0;
        shuzitime = time;
        // Start value and fill target are taken before the stored progress is raised below. The
        // new value is saved at once, so leaving during the animation loses nothing.
        nowShuzi = data.monsterOpenLockPro;
        if (monster is not null)
            Tweens.Fill(monster, (data.monsterOpenLockPro + StepPercent) / 100f, time).SetEase(Ease.Linear);
        MyDelegate.OnPlaySound.Invoke("Sound/skin", 1f);
        data.monsterOpenLockPro = Math.Min(100, data.monsterOpenLockPro + StepPercent);
        data.OnSaveData();
    }

    public override void Update()
    {
        if (!showShuziAdd) return;
        nowtime += Time.DeltaTime;
        int target = MyGameData.Instince.monsterOpenLockPro;
        // Past the end the label gets the exact target. Before that it is interpolated and cut to
        // a whole number: from 40 to 60, halfway through, it shows 50%.
        if (nowtime > shuzitime)
        {
            showShuziAdd = false;
            SetLabel(target);
        }
        else SetLabel(nowShuzi + (int)(nowtime / shuzitime * (target - nowShuzi)));
    }

    void SetLabel(int percent)
    {
        // The cast turns a negative number into a huge one, so a single comparison keeps both ends
        // of the table; other values are formatted on the spot.
        if (shuzi is not null)
            shuzi.text = (uint)percent < Percents.Length ? Percents[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
