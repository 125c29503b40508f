using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The look of one skin button in the shop: locked, chosen or plain.</summary>
public sealed class ShopMonsterCon : Behaviour
{
    // clock: the lock icon; duigou: the check mark.
    public Image? clock;
    public Image? duigou;

    public MonsterClockStage Stage { get; private set; }

    public void OnChangeStage(MonsterClockStage stage)
    {
        string sprite;
        switch (stage)
        {
            case MonsterClockStage.clock: sprite = "UI/shopUI/noClock"; break;
            case MonsterClockStage.select: sprite = "UI/shopUI/select"; break;
            case MonsterClockStage.normal: sprite = "UI/shopUI/onClock"; break;
            default: return;
        }
        Stage = stage;
        clock?.GameObject.SetActive(stage == MonsterClockStage.clock);
        duigou?.GameObject.SetActive(stage == MonsterClockStage.select);
        var picture = GetComponent<Image>();
        if (picture is not null) picture.Sprite = sprite;
    }
}
