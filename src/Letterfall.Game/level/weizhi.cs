using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>weizhi: the slot row of a level, one frame per letter of the word.</summary>
public sealed class weizhi : Behaviour
{
    public int weizhiNum = 2;
    // weizhiPoss: the slot frames in slot order, each with a zimuKuang.
    public List<Image?> weizhiPoss = new();

    public override void Awake()
    {
        MyDelegate.OnChangeKuangStage += OnChangeKuangStage;
        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.WorldCamera = Camera.MainOf(Scene);
            canvas.ScaleFactor = Scene.Screen.Height / 1920f * 1.2f;
        }
    }

    public override void OnDestroy()
    {
        MyDelegate.OnChangeKuangStage -= OnChangeKuangStage;
    }

    /// <summary>Switches the blinking marker of one slot; indices without a frame are ignored.</summary>
    public void OnChangeKuangStage(int index, bool on)
    {
        if (index < 0 || index >= weizhiPoss.Count) return;
        weizhiPoss[index]?.GetComponent<zimuKuang>()?.OnChangeStage(on);
    }
}
