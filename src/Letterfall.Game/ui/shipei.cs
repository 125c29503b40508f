using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>shipei: fits the UI to the screen's shape against a 720 × 1300 reference.</summary>
[ExecutionOrder(-1000)]
public sealed class shipei : Behaviour
{
    public enum AdaptivePlan { Match = 0, Expand = 1 }

    public Vector2 referenceResolutoin = new(720, 1300);
    public AdaptivePlan adaptivePlan;
    float lastwidth;
    float lastheight;
    CanvasScaler? canvasScaler;

    public override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        if (canvasScaler is null) return;
        canvasScaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = referenceResolutoin;
    }

    public override void Update() => CheckResolution();

    public void CheckResolution()
    {
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        if (w == lastwidth && h == lastheight) return;
        lastwidth = w;
        lastheight = h;
        Adaptive();
    }

    public void Adaptive()
    {
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        float aspect = w / h;
        bool match = w < h ? aspect >= 0.4f && aspect <= 0.6f : aspect >= 1.6f && aspect <= 2.5f;
        adaptivePlan = match ? AdaptivePlan.Match : AdaptivePlan.Expand;
        if (canvasScaler is null) return;
        if (match)
        {
            canvasScaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            canvasScaler.MatchWidthOrHeight = w < h ? 0f : 1f;
        }
        else canvasScaler.ScreenMatchMode = ScreenMatchMode.Expand;
    }
}
