using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// CameraCon: keeps the level's designed horizontal extent on every screen by widening or
/// narrowing the vertical field of view with the aspect ratio (the level's value is for 9:16).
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
        halfAngle = MathF.Atan(MathF.Tan(levelFov * 0.5f * Deg) * 110f * 9f * 0.0625f * ((float)height / width) / 110f);
        return halfAngle / Deg * 2f;
    }

    void Apply()
    {
        var screen = Scene.Screen;
        if (cam is null || screen.Width <= 0) return;
        cam.FieldOfView = FieldOfViewFor(MyGameData.Instince.MainCameraFieldOfView, screen.Width, screen.Height, out ang);
    }
}
