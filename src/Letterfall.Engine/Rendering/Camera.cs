using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// A perspective (or orthographic) camera looking along its +z. Screen points are pixels with
/// the origin at the bottom-left and z the distance along the view axis; viewport points are 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Lower cameras draw first.</summary>
    public float Depth { get; set; }

    /// <summary>The layers (bits of <see cref="MeshRenderer.Layer"/>) this camera draws; all of them by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Draw into this picture instead of the screen (a 3D preview in the UI); such a camera is never the main one.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// The picture is drawn from this far off the camera's place (a shake). The world, screen and
    /// viewport conversions ignore it, so nothing that places or aims by the camera feels it.
    /// </summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>The tag of the camera the scene is drawn with.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/>.</summary>
    public static Camera? MainOf(Scene scene)
    {
        foreach (var c in RenderWorld.Of(scene).cameras)
            if (c.IsActiveAndEnabled && c.TargetTexture is null && c.CompareTag(MainCameraTag)) return c;
        return null;
    }

    public override void OnEnable() => RenderWorld.Of(Scene).cameras.Add(this);

    public override void OnDisable() => RenderWorld.Of(Scene).cameras.Remove(this);

    /// <summary>Width over height of what the camera draws into.</summary>
    internal float AspectRatio => Aspect;

    float Aspect => TargetTexture is { } t ? (float)t.Width / t.Height
        : Scene.Screen.Height > 0 ? (float)Scene.Screen.Width / Scene.Screen.Height : 1f;

    /// <summary>World point to viewport (0..1, origin bottom-left; z = depth along the view axis).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Vector3(0.5f + local.X / (2 * w), 0.5f + local.Y / (2 * h), local.Z);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float x = local.X / (z * t * Aspect);
        float y = local.Y / (z * t);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, local.Z);
    }

    /// <summary>Viewport point (z = depth along the view axis) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        Vector3 local;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            local = new Vector3(nx * w, ny * h, z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vector3(nx * z * t * Aspect, ny * z * t, z);
        }
        return Transform.Position + Transform.TransformDirection(local);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Scene.Screen.Width, v.Y * Scene.Screen.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, Scene.Screen.Width), screen.Y / Math.Max(1, Scene.Screen.Height), screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Scene.Screen.Width), screen.Y / Math.Max(1, Scene.Screen.Height), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Scene.Screen.Width, viewport.Y * Scene.Screen.Height, viewport.Z);

    /// <summary>Ray from the camera through a screen point.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip + 1f));
        return (near, Vector3.Normalize(far - near));
    }
}
