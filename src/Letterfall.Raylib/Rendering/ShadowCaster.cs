using System.Numerics;
using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// Soft blob shadows: one textured quad on the ground under every renderer with a shadow
/// radius, all in one batch. The shadow fades and widens as its caster rises.
/// </summary>
sealed class ShadowCaster
{
    /// <summary>Height above the ground where a shadow sits, clear of the ground's own faces.</summary>
    const float Lift = 0.012f;

    float[] grounds = new float[64];

    public int Count { get; private set; }

    /// <summary>
    /// Finds the surface under each caster before the meshes are drawn, so a body resting on a
    /// plank darkens towards the plank rather than the level's ground.
    /// </summary>
    public void Prepare(Scene scene, RenderWorld world)
    {
        var list = world.renderers;
        if (grounds.Length < list.Count) Array.Resize(ref grounds, list.Count * 2);
        frame++;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var pos = r.Transform.Position;
            if (!(r.ShadowRadius > 0 && r.Mesh is not null && r.IsActiveAndEnabled && float.IsFinite(pos.Y)))
            {
                grounds[i] = world.GroundHeight;
                continue;
            }
            // A caster that has not moved keeps its surface; a few a frame look again, in turn,
            // in case what lay under them moved away.
            if (r.shadowKnown && r.shadowFrom == pos && (frame + i) % RecheckFrames != 0)
            {
                grounds[i] = r.shadowGround;
                continue;
            }
            grounds[i] = r.shadowGround = GroundBelow(scene, world, r, pos);
            r.shadowFrom = pos;
            r.shadowKnown = true;
        }
    }

    /// <summary>Shapes a ray may pass through (the caster's own parts, moving bodies) before it gives up.</summary>
    const int LookThrough = 8;

    /// <summary>A resting caster's surface is looked for again once in this many frames.</summary>
    const int RecheckFrames = 30;

    long frame;

    /// <summary>The ground under renderer <paramref name="index"/> of the render list, as of <see cref="Prepare"/>.</summary>
    public float GroundOf(int index, RenderWorld world) => index < grounds.Length ? grounds[index] : world.GroundHeight;

    /// <param name="eye">The camera's position: a shadow seen edge-on is no shadow but a dark line.</param>
    public int Draw(Scene scene, RenderWorld world, Texture2D blob, Vector3 eye)
    {
        Count = 0;
        var list = world.renderers;
        var tint = world.ShadowTint.ToBytes();
        bool begun = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.ShadowRadius <= 0 || r.Mesh is null || r.Mesh.Vertices.Length == 0 || !r.IsActiveAndEnabled) continue;
            var pos = r.Transform.Position;
            float ground = GroundOf(i, world);
            float h = pos.Y - ground;
            if (!float.IsFinite(h) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Z)) continue;
            if (h < -0.5f) continue; // below the ground: nothing to cast on
            h = MathF.Max(0, h);
            float alpha = 0.55f / (1f + 0.12f * h) * Facing(eye, new Vector3(pos.X, ground, pos.Z));
            if (alpha < 0.004f) continue;
            float rx = r.ShadowRadius + 0.05f * h;
            float rz = r.ShadowRadius * 0.75f + 0.02f * h;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(blob.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            Rlgl.Color4ub(tint.r, tint.g, tint.b, (byte)(alpha * 255));
            var c = GlSpace.Point(new Vector3(pos.X, ground + Lift, pos.Z));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - rx, c.Y, c.Z - rz);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - rx, c.Y, c.Z + rz);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + rx, c.Y, c.Z + rz);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + rx, c.Y, c.Z - rz);
            Count++;
        }
        if (!begun) return 0;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }

    /// <summary>
    /// How much of a ground quad faces the camera, from 0 (seen edge-on, or from below: a shadow
    /// on a pillar top at eye height) to 1 (a shadow on the island, seen from a little above).
    /// </summary>
    public static float Facing(Vector3 eye, Vector3 spot)
    {
        var d = eye - spot;
        float len = d.Length();
        if (!(len > 1e-4f)) return 1f;
        float t = Math.Clamp((d.Y / len - EdgeOn) / (FullOn - EdgeOn), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Sine of the angle above the ground plane at which a shadow starts to show, and shows whole.</summary>
    const float EdgeOn = 0.02f, FullOn = 0.06f;

    /// <summary>
    /// The height of the first static surface under the caster at least as wide as its shadow
    /// (ground, planks, platforms), found with the physics world; other moving bodies, narrow
    /// shapes and the caster itself are looked through.
    /// Without anything below, the level's ground height.
    /// </summary>
    static float GroundBelow(Scene scene, RenderWorld world, MeshRenderer r, Vector3 pos)
    {
        var physics = scene.Physics;
        if (!world.RaycastShadows) return world.GroundHeight;
        var root = r.Transform.Root;
        var origin = pos;
        // Start under the caster's own collider: a ray that starts inside a shape does not see it.
        var own = r.GameObject.GetComponent<Collider>();
        if (own is not null && own.IsActiveAndEnabled) origin.Y = MathF.Min(origin.Y, own.Bounds.Min.Y - 0.01f);
        for (int tries = 0; tries < LookThrough; tries++)
        {
            if (!physics.Raycast(origin, -Vector3.UnitY, 40f, out var hit, includeTriggers: false)) break;
            var body = hit.Collider.AttachedRigidbody;
            bool moving = body is not null && !body.IsKinematic;
            // A blob wider than the surface under it would hang in the air past its edges (a pillar
            // top, a character's head): such a surface is looked through too.
            var b = hit.Collider.Bounds;
            bool wide = b.Max.X - b.Min.X >= 2f * r.ShadowRadius;
            if (!moving && wide && !ReferenceEquals(hit.Collider.Transform.Root, root)) return hit.Point.Y;
            // Look through it, from below its whole shape: a letter's strokes and a character's
            // parts are child colliders the ray starts inside, and small steps through them used
            // to run out of tries and leave the shadow at the fallback height, floating edge-on
            // in the air above a lower island.
            origin.Y = MathF.Min(hit.Point.Y, b.Min.Y) - 0.01f;
        }
        return world.GroundHeight;
    }
}
