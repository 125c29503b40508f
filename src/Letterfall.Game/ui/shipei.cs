using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>shipei: fits the UI to the screen, laid out for the 9:16 play frame (<see cref="PlayFrame"/>).</summary>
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
        // Fitted at once: the screens built after this one lay themselves out, and record
        // resting places, against the window they will be shown in.
        CheckResolution();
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
        // The UI is laid out for the play frame, not the window: the frame is 720 units wide in any
        // window, so the keyboard, the buttons and the panels keep their size against the level.
        // A window as tall as 9:16 or taller matches its width; a wider one matches its height
        // against the frame's 720 x 1280.
        adaptivePlan = AdaptivePlan.Match;
        if (canvasScaler is null) return;
        canvasScaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        canvasScaler.ReferenceResolution = new Vector2(referenceResolutoin.X, referenceResolutoin.X / PlayFrame.Aspect);
        canvasScaler.MatchWidthOrHeight = PlayFrame.FillsWidth(w, h) ? 0f : 1f;
    }
}
