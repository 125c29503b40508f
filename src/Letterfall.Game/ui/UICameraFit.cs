using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Keeps the orthographic UI camera's world unit equal to one canvas unit of the 720-wide
/// reference, on every screen. The screens move things by world distances (the options button
/// steps 120 to the right), and those read the same on a phone, a tall phone or a tablet.
/// </summary>
[ExecutionOrder(-900)]
public sealed class UICameraFit : Behaviour
{
    // The scaler of the canvas this camera draws.
    public CanvasScaler? scaler;
    Camera? cam;

    public override void Awake()
    {
        cam = GetComponent<Camera>();
        Scene.Screen.Resized += Fit;
        Fit();
    }

    public override void OnDestroy() => Scene.Screen.Resized -= Fit;

    // After shipei has picked the match mode for this frame's screen.
    public override void LateUpdate() => Fit();

    public void Fit()
    {
        if (cam is null || !scaler.IsAlive()) return;
        float factor = scaler!.ScaleFactor;
        if (!(factor > 1e-6f)) return;
        cam.Orthographic = true;
        cam.OrthographicSize = Scene.Screen.Height / (2f * factor);
    }
}
