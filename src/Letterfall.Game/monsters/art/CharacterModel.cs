using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The meshes of a character, built in character space (feet on y = 0, facing the camera along
/// -z) and keyed by the child path of the part that carries them. Putting them on the rig moves
/// each mesh into its part's rest frame, so templates may place pivots and colliders freely.
/// </summary>
internal sealed class CharacterModel
{
    /// <summary>Child of a part that carries its meshes.</summary>
    public const string LookChild = "Look";

    /// <summary>Child of a part's look that carries its unlit pieces (eye whites and highlights).</summary>
    public const string GlowChild = "Glow";

    /// <summary>Child of a part's look, shown once the character is squashed: crossed eyes over the living ones.</summary>
    public const string DeadChild = "Dead";

    readonly float detail;

    /// <param name="detail">Share of the full segment count (see <see cref="MeshBuilder.Detail"/>).</param>
    public CharacterModel(float detail = 1f) => this.detail = detail;

    readonly Dictionary<string, MeshBuilder> lit = new(StringComparer.Ordinal);
    readonly Dictionary<string, MeshBuilder> glow = new(StringComparer.Ordinal);
    readonly Dictionary<string, MeshBuilder> dead = new(StringComparer.Ordinal);

    public MeshBuilder Lit(string part) => Get(lit, part);

    public MeshBuilder Glow(string part) => Get(glow, part);

    public MeshBuilder Dead(string part) => Get(dead, part);

    /// <summary>The pieces shown only after death: (part path, mesh in character space).</summary>
    public IEnumerable<(string Part, Mesh Mesh)> DeadMeshes()
    {
        foreach (var (part, kit) in dead) yield return (part, kit.ToMesh(part + "/" + DeadChild));
    }

    MeshBuilder Get(Dictionary<string, MeshBuilder> map, string part)
    {
        if (!map.TryGetValue(part, out var kit)) map[part] = kit = new MeshBuilder { Detail = detail };
        return kit;
    }

    /// <summary>Finished meshes: (part path, unlit?, mesh in character space).</summary>
    public IEnumerable<(string Part, bool Unlit, Mesh Mesh)> Meshes()
    {
        foreach (var (part, kit) in lit) yield return (part, false, kit.ToMesh(part));
        foreach (var (part, kit) in glow) yield return (part, true, kit.ToMesh(part + "/" + GlowChild));
    }

    // ----- shared features -----

    /// <summary>
    /// A cartoon eye on a surface: a white (unlit, gently shaded) with a black pupil and two
    /// unlit highlights. <paramref name="look"/> moves the pupil inside the white (-1..1).
    /// </summary>
    public void Eye(string part, Vector3 surface, Vector3 normal, float w, float h, Vector2 look, float pupil,
        Color pupilColor, float sink = 0.35f, bool white = true)
    {
        float depth = MathF.Min(w, h) * 0.5f;
        var frame = MeshBuilder.Frame(surface - normal * depth * sink, normal);
        var right = Vector3.TransformNormal(Vector3.UnitX, frame);
        var up = Vector3.TransformNormal(Vector3.UnitY, frame);
        var center = surface - normal * depth * sink;

        if (white)
        {
            // Whites are unlit but carry their own soft shading: brighter at the top, a cool rim below.
            Glow(part).AddEllipsoid(frame, new Vector3(w, h, depth), Color.White,
                d => Color.Lerp(Palette.EyeShadow, new Color(1f, 1f, 1f), MathUtil.Clamp01(0.55f + 0.45f * d.Y + 0.5f * MathF.Max(0, -d.Z) - 0.2f)), 16);
        }

        // The pupil sits on the white's front surface.
        float pu = look.X * (w - pupil * w) * 0.75f, pv = look.Y * (h - pupil * h) * 0.75f;
        float rz = depth * MathF.Sqrt(MathF.Max(0.05f, 1 - (pu / w) * (pu / w) - (pv / h) * (pv / h)));
        var pc = center + right * pu + up * pv + normal * (white ? rz * 0.72f : 0);
        var pn = Vector3.Normalize(normal + right * (pu / w) * 0.5f + up * (pv / h) * 0.5f);
        float pw = w * pupil, ph = h * pupil * (white ? 1.05f : 1f);
        Lit(part).AddEllipsoid(MeshBuilder.Frame(pc, pn), new Vector3(pw, ph, depth * (white ? 0.5f : 1f)), pupilColor,
            d => Color.Lerp(pupilColor, new Color(0.22f, 0.18f, 0.34f), MathUtil.Clamp01(-d.Y * 0.8f)), 16);

        // Highlights: a big one up and out, a small one below, unlit so they sparkle.
        float front = depth * (white ? 0.5f : 1f);
        var hc = pc + pn * front * 0.8f + right * (-pw * 0.38f) + up * (ph * 0.4f);
        Glow(part).AddEllipsoid(MeshBuilder.Frame(hc, pn), new Vector3(pw * 0.3f, ph * 0.3f, front * 0.35f), Color.White, null, 12);
        var hs = pc + pn * front * 0.8f + right * (pw * 0.32f) + up * (-ph * 0.38f);
        Glow(part).AddEllipsoid(MeshBuilder.Frame(hs, pn), new Vector3(pw * 0.14f, ph * 0.14f, front * 0.3f), Color.White, null, 10);
    }

    /// <summary>
    /// The dead look of an eye made by <see cref="Eye"/> with the same place and size: a closed
    /// white lid over the pupil with a dark cross on it.
    /// </summary>
    public void DeadEye(string part, Vector3 surface, Vector3 normal, float w, float h, Color ink, float sink = 0.35f)
    {
        float depth = MathF.Min(w, h) * 0.5f;
        var center = surface - normal * depth * sink;
        var frame = MeshBuilder.Frame(center, normal);
        var kit = Dead(part);
        kit.AddEllipsoid(frame, new Vector3(w * 1.04f, h * 1.04f, depth * 1.45f), Color.White,
            d => Color.Lerp(Palette.EyeShadow, Color.White, MathUtil.Clamp01(0.6f + 0.4f * d.Y)), 16);
        var right = Vector3.TransformNormal(Vector3.UnitX, frame);
        var up = Vector3.TransformNormal(Vector3.UnitY, frame);
        var front = center + normal * depth * 1.45f;
        float k = MathF.Min(w, h) * 0.55f, r = MathF.Min(w, h) * 0.12f;
        Span<float> radii = stackalloc float[] { r, r };
        foreach (var (a, b) in new[] { (-right - up, right + up), (-right + up, right - up) })
            kit.AddTube(Matrix4x4.Identity, new[] { front + a * k, front + b * k }, radii, ink);
    }

    /// <summary>A soft pink cheek: a flat ellipsoid just proud of the surface.</summary>
    public void Blush(string part, Vector3 surface, Vector3 normal, float w, float h, Color color)
    {
        var frame = MeshBuilder.Frame(surface - normal * 0.004f, normal);
        Lit(part).AddEllipsoid(frame, new Vector3(w, h, MathF.Min(w, h) * 0.22f), color, null, 12);
    }
}
