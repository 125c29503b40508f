using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// weizhi: the slot row of a level, one frame per letter of the word. It sits on the level's own
/// canvas, which the main camera draws, so the level controller can hang each letter where its
/// frame is seen.
/// </summary>
public sealed class weizhi : HubBehaviour
{
    public int weizhiNum = 2;
    // weizhiPoss: the slot frames in slot order, each with a zimuKuang.
    public List<Image?> weizhiPoss = new();

    Canvas? canvas;
    int fittedWidth, fittedHeight;

    public override void Awake()
    {
        Listen(MyDelegate.OnChangeKuangStage, OnChangeKuangStage);
        // The frames are not drawn while a result is shown; a retry brings them back.
        Listen(MyDelegate.OnSuccessGame, () => ShowFrames(false));
        Listen(MyDelegate.OnFailGame, () => ShowFrames(false));
        Listen(MyDelegate.OnResetGame, () => ShowFrames(true));
        canvas = GetComponent<Canvas>();
        FitLayer();
    }

    public override void LateUpdate()
    {
        // The main camera may come after the level (a scene built in another order, a camera swap),
        // and the window may change its size (full screen).
        var screen = Scene.Screen;
        if (canvas is not null && (!canvas.WorldCamera.IsAlive() || screen.Width != fittedWidth || screen.Height != fittedHeight)) FitLayer();
    }

    void FitLayer()
    {
        if (canvas is null) return;
        canvas.WorldCamera = Camera.MainOf(Scene);
        var screen = Scene.Screen;
        (fittedWidth, fittedHeight) = (screen.Width, screen.Height);
        // Scaled with the play frame, as the camera is: the slots keep their world points in any window.
        canvas.ScaleFactor = LayerScaleFor(PlayFrame.Height(screen.Width, screen.Height));
        // Placed now, not at the next layout: a letter may be hung on a frame in this very frame.
        canvas.UpdatePlacement();
    }

    void ShowFrames(bool on)
    {
        if (canvas is not null) canvas.Enabled = on;
    }

    /// <summary>Pixels per slot-row unit for a play frame of this height.</summary>
    public static float LayerScaleFor(float frameHeight) => frameHeight / 1920f * 1.2f;

    /// <summary>Switches the blinking marker of one slot; indices without a frame are ignored.</summary>
    public void OnChangeKuangStage(int index, bool on)
    {
        if (index < 0 || index >= weizhiPoss.Count) return;
        weizhiPoss[index]?.GetComponent<zimuKuang>()?.OnChangeStage(on);
    }
}
