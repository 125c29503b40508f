using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// What the renderer draws from a scene, kept up to date by the components themselves so the
/// draw loop walks plain lists instead of searching the scene each frame; plus the scene's
/// look settings (ground height, sky, light defaults) that a level may change.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<ParticleEffect> particles = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<IGizmoSource> gizmos = new();
    // Particle effects made in this scene so far; numbers each effect's own random stream.
    internal int effectsMade;

    public static RenderWorld Of(Scene scene)
    {
        var w = scene.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            scene.SetService(w);
        }
        return w;
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleEffect> Particles => particles;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>What the designer view asks to draw its workings (see <see cref="IGizmoSource"/>).</summary>
    public IReadOnlyList<IGizmoSource> Gizmos => gizmos;

    public void AddGizmos(IGizmoSource source)
    {
        if (source is not null && !gizmos.Contains(source)) gizmos.Add(source);
    }

    public void RemoveGizmos(IGizmoSource source) => gizmos.Remove(source);

    /// <summary>Height of the ground plane: contact darkening and fallback shadow height.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Direction towards the light when the scene has no <see cref="Light"/> (the viewer's upper left).</summary>
    public Vector3 DefaultLightTowards { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.75f));

    public Color DefaultLightColor { get; set; } = new(1f, 0.96f, 0.88f);

    public float DefaultLightIntensity { get; set; } = 0.78f;

    public Color AmbientGround { get; set; } = new(0.46f, 0.38f, 0.40f);

    public Color AmbientSky { get; set; } = new(0.62f, 0.68f, 0.86f);

    public Color SkyTop { get; set; } = Color.FromBytes(92, 170, 250);

    public Color SkyHorizon { get; set; } = Color.FromBytes(196, 232, 255);

    /// <summary>The lit top of the clouds; their undersides are a cooler shade of it.</summary>
    public Color CloudColor { get; set; } = Color.White;

    /// <summary>The far row of hills on the horizon (a quarter of the horizon colour is mixed in).</summary>
    public Color HillFar { get; set; } = new(0.74f, 0.86f, 0.95f);

    /// <summary>The near row of hills, below the far one.</summary>
    public Color HillNear { get; set; } = new(0.66f, 0.82f, 0.90f);

    /// <summary>The sun's disc and glow in the upper left (a pale one reads as a moon).</summary>
    public Color SunColor { get; set; } = new(1f, 0.99f, 0.94f);

    /// <summary>How many stars show in the upper sky, 0 (none, by day) to 1.</summary>
    public float Stars { get; set; }

    /// <summary>Draw the sky behind the 3D layer (a level or screen may switch it off).</summary>
    public bool DrawSky { get; set; } = true;

    public Color ShadowTint { get; set; } = Color.FromBytes(40, 30, 80);

    /// <summary>Find the surface under each shadow caster with the physics world (else the ground height).</summary>
    public bool RaycastShadows { get; set; } = true;

    /// <summary>The light that shades the scene: the first active one, else the defaults.</summary>
    public (Vector3 Towards, Color Color, float Intensity) MainLight()
    {
        foreach (var l in lights)
            if (l.IsActiveAndEnabled) return (-l.Transform.Forward, l.Color, l.Intensity);
        return (DefaultLightTowards, DefaultLightColor, DefaultLightIntensity);
    }

    /// <summary>The camera to draw with: "MainCamera" first, else any enabled one.</summary>
    public Camera? MainCamera()
    {
        Camera? any = null;
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled || c.TargetTexture is not null) continue;
            if (c.CompareTag(Camera.MainCameraTag)) return c;
            any ??= c;
        }
        return any;
    }
}
