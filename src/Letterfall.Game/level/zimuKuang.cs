using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>zimuKuang: a slot frame whose marker blinks while the slot waits for the next letter.</summary>
public sealed class zimuKuang : Behaviour
{
    const float BlinkPeriod = 0.5f;

    // xian: the marker drawn over the frame.
    public GameObject? xian;
    public bool canShan;
    public bool nowShow;
    public float showTime;

    public override void Awake()
    {
        xian?.SetActive(false);
    }

    public void OnChangeStage(bool show)
    {
        if (show)
        {
            xian?.SetActive(true);
            nowShow = true;
            showTime = 0;
            canShan = true;
        }
        else
        {
            xian?.SetActive(false);
            canShan = false;
        }
    }

    public override void Update()
    {
        if (!canShan) return;
        showTime += Time.DeltaTime;
        if (showTime > BlinkPeriod)
        {
            nowShow = !nowShow;
            xian?.SetActive(nowShow);
            showTime = 0;
        }
    }
}
