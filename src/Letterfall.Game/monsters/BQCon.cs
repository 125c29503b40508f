using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>BQCon: the expression bubbles over the characters; one per target at most.</summary>
public sealed class BQCon : Behaviour
{
    public List<GameObject> targets = new();
    public List<GameObject?> biaoqings = new();
    public Camera? UIcamera;

    public override void Awake()
    {
        MyDelegate.OnCreatBiaoqing.Subscribe(OnShowBiaoqing);
        MyDelegate.OnClearBiaoqing.Subscribe(OnClearBiaoqing);
    }

    public void OnShowBiaoqing(bool isku, GameObject tar)
    {
        int i = targets.IndexOf(tar);
        if (i >= 0)
        {
            if (biaoqings[i].IsAlive()) Destroy(biaoqings[i]);
            targets.RemoveAt(i);
            biaoqings.RemoveAt(i);
        }
        var bubble = Instantiate(Scene.Resources.LoadTemplate("UI/biaoqing"), Transform);
        if (bubble is null) return;
        bubble.Transform.LocalScale = Vector3.One;
        bubble.GetComponent<biaoqing>()?.OnShowBiaoqing(isku, tar, UIcamera);
        biaoqings.Add(bubble);
        targets.Add(tar);
    }

    public void OnClearBiaoqing()
    {
        foreach (var b in biaoqings)
        {
            if (!b.IsAlive()) continue;
            var c = b!.GetComponent<biaoqing>();
            if (c is not null) c.isShow = false;
            Destroy(b);
        }
        biaoqings.Clear();
        targets.Clear();
    }
}
