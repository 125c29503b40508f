using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// CameraCon: keeps the level's designed 9:16 view whole on every screen (<see cref="PlayFrame"/>):
/// the level's field of view spans the frame's height, and the window shows what lies around it.
/// </summary>
public sealed class CameraCon : Behaviour
{
    const float Deg = 0.017453292f;

    public float ang;
    Camera? cam;

    public override void Awake()
    {
        cam = GetComponent<Camera>();
        Apply();
    }

    public override void Update() => Apply();

    /// <summary>The vertical field of view in degrees for a level setting and a screen size.</summary>
    public static float FieldOfViewFor(float levelFov, int width, int height, out float halfAngle)
    {
        // Measured against the frame's width: a window wider than 9:16 keeps the level's own
        // vertical angle (and sees more at the sides) instead of cutting off its top and bottom.
        float frameWidth = PlayFrame.Width(width, height);
        halfAngle = MathF.Atan(MathF.Tan(levelFov * 0.5f * Deg) * 110f * 9f * 0.0625f * (height / frameWidth) / 110f);
        return halfAngle / Deg * 2f;
    }

    void Apply()
    {
        var screen = Scene.Screen;
        if (cam is null || screen.Width <= 0) return;
        cam.FieldOfView = FieldOfViewFor(MyGameData.Instince.MainCameraFieldOfView, screen.Width, screen.Height, out ang);
    }
}
