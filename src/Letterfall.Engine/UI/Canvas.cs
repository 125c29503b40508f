using System.Numerics;

namespace Letterfall.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the screen: the canvas rectangle is the
/// screen size divided by the scale factor, in canvas units. An overlay canvas puts canvas units
/// straight onto pixels (its world space is pixel space); a camera canvas stands on a plane
/// <see cref="PlaneDistance"/> in front of its camera, so its elements have real world positions
/// and the camera's world/screen conversions work on them. A world-space canvas keeps the
/// transform it is given and is seen through its camera (the main camera when none is set).
/// </summary>
public sealed class Canvas : Behaviour
{
    float scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceCamera;

    /// <summary>Higher orders draw on top and get taps first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera that sees a camera or world-space canvas (a camera canvas without one acts as an overlay).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>
    /// Drawn after the sky and before the 3D scene, so scene objects stand in front of it (the
    /// slot row behind the letters); otherwise the canvas is drawn over the scene.
    /// </summary>
    public bool DrawBehindScene { get; set; }

    /// <summary>Distance of a camera canvas's plane in front of its camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Pixels per canvas unit on a screen-space canvas; a CanvasScaler on the same object sets it.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 1e-6f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True when a canvas above this one in the hierarchy draws it.</summary>
    public bool IsNested => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null;

    public override void Awake()
    {
        UISystem.Of(Scene);
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        UpdatePlacement();
    }

    public override void OnEnable() => UISystem.Of(Scene).Register(this);

    public override void OnDisable() => UISystem.Of(Scene).Unregister(this);

    public override void OnDestroy() => UISystem.Of(Scene).Unregister(this);

    Camera? mainCamera;

    /// <summary>The camera that projects this canvas onto the screen; null for an overlay.</summary>
    public Camera? ProjectionCamera => RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => WorldCamera.IsAlive() ? WorldCamera : null,
        _ => WorldCamera.IsAlive() ? WorldCamera : MainCamera(),
    };

    // The main camera, looked up again only when the one found stops being it (a scene search allocates).
    Camera? MainCamera()
    {
        if (mainCamera is not null && mainCamera.IsActiveAndEnabled && mainCamera.CompareTag(Camera.MainCameraTag)) return mainCamera;
        return mainCamera = Camera.MainOf(Scene);
    }

    /// <summary>Pixel position of a world point of this canvas (origin bottom-left, z the depth).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var cam = ProjectionCamera;
        return cam is null ? world : cam.WorldToScreenPoint(world);
    }

    /// <summary>
    /// Sizes and places a screen-space canvas for the current screen and scale factor.
    /// Nested canvases are parts of their parent and are left alone.
    /// </summary>
    public void UpdatePlacement()
    {
        if (IsNested) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ScaleFactor;
        if (RenderMode == RenderMode.WorldSpace) return;

        var rt = RectTransform;
        float w = Math.Max(1, Scene.Screen.Width), h = Math.Max(1, Scene.Screen.Height);
        var size = new Vector2(w, h) / scaleFactor;
        if (rt.AnchorMin != rt.AnchorMax || rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        else
            rt.SizeDelta = size;

        Vector3 position;
        Quaternion rotation;
        float worldPerUnit;
        var cam = ProjectionCamera;
        if (cam is null)
        {
            position = new Vector3(w * 0.5f, h * 0.5f, 0);
            rotation = Quaternion.Identity;
            worldPerUnit = scaleFactor;
        }
        else
        {
            float d = PlaneDistance;
            float worldHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var ct = cam.Transform;
            position = ct.Position + ct.Forward * d;
            rotation = ct.Rotation;
            worldPerUnit = worldHeight / h * scaleFactor;
        }
        var t = Transform;
        if (t.Position != position) t.Position = position;
        if (t.Rotation != rotation) t.Rotation = rotation;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(worldPerUnit / NonZero(parentScale.X), worldPerUnit / NonZero(parentScale.Y), worldPerUnit / NonZero(parentScale.Z));
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
