using System.Numerics;
using Letterfall.Engine;
using Raylib_cs;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// Billboards of every particle effect in two batches: alpha-blended (smoke puffs, paper strips)
/// and additive (fire, flashes, sparks and wind streaks), from one texture atlas.
/// </summary>
sealed class ParticleDrawer
{
    readonly Texture2D atlas;

    public ParticleDrawer(Texture2D atlas) => this.atlas = atlas;

    public int Count { get; private set; }

    /// <param name="cover">Told where each particle is drawn (the smoothing pass goes there too); none for pictures.</param>
    public int Draw(RenderWorld world, Letterfall.Engine.Camera cam, ScreenCover? cover = null)
    {
        Count = 0;
        var list = world.particles;
        bool any = false;
        for (int i = 0; i < list.Count; i++) if (list[i].Count > 0 && list[i].IsActiveAndEnabled) { any = true; break; }
        if (!any) return 0;

        var t = cam.Transform;
        var right = GlSpace.Direction(t.Right);
        var up = GlSpace.Direction(t.Up);
        var forward = GlSpace.Direction(t.Forward);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int calls = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            int drawn = 0;
            for (int e = 0; e < list.Count; e++)
            {
                var fx = list[e];
                if (fx.Count == 0 || !fx.IsActiveAndEnabled) continue;
                foreach (ref readonly var p in fx.Live)
                {
                    bool add = p.Style is ParticleStyle.Flash or ParticleStyle.Streak;
                    if (add != additive) continue;
                    Emit(in p, right, up, forward);
                    // The largest half size of any style's quad, a streak drawn out by its speed.
                    cover?.Sphere(p.Position, p.Size * 1.6f + p.Velocity.Length() * 0.05f);
                    drawn++;
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (drawn > 0) calls++;
            Count += drawn;
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return calls;
    }

    static void Emit(in Particle p, Vector3 right, Vector3 up, Vector3 forward)
    {
        var c = p.Color;
        float t = p.T;
        float size = p.Size;
        var center = GlSpace.Point(p.Position);
        Vector3 a, b;   // half axes of the quad
        float u0;       // atlas cell
        switch (p.Style)
        {
            case ParticleStyle.Streak:
            {
                var v = GlSpace.Direction(p.Velocity);
                var along = v - Vector3.Dot(v, forward) * forward;
                float len = along.Length();
                along = len > 1e-4f ? along / len : right;
                a = along * (size * 1.5f + len * 0.045f);
                b = Vector3.Cross(forward, along) * size * 0.5f;
                u0 = 1;
                break;
            }
            case ParticleStyle.Strip:
            {
                // A paper strip turns over as it falls: its width follows the flutter phase and
                // its shade darkens while it shows its edge.
                float flip = MathF.Cos(p.Phase);
                float cr = MathF.Cos(p.Rotation), sr = MathF.Sin(p.Rotation);
                var dirA = right * cr + up * sr;
                var dirB = up * cr - right * sr;
                a = dirA * size * 0.32f * (0.2f + 0.8f * MathF.Abs(flip));
                b = dirB * size * 0.8f;
                float shade = 0.72f + 0.28f * MathF.Abs(flip);
                c = new Letterfall.Engine.Color(c.R * shade, c.G * shade, c.B * shade, p.StartColor.A * (t > 0.8f ? (1 - t) / 0.2f : 1f));
                u0 = 2;
                break;
            }
            default:
            {
                float cr = MathF.Cos(p.Rotation), sr = MathF.Sin(p.Rotation);
                a = (right * cr + up * sr) * size * 0.5f;
                b = (up * cr - right * sr) * size * 0.5f;
                u0 = 0;
                if (p.Style is ParticleStyle.Puff or ParticleStyle.Glow)
                {
                    // Swell in quickly, hold, then thin out towards the end of life.
                    c = c with { A = c.A * MathF.Min(1, t * 10) * (1 - t * t) };
                }
                break;
            }
        }
        var (r8, g8, b8, a8) = c.ToBytes();
        Rlgl.Color4ub(r8, g8, b8, a8);
        float ua = u0 / 3f, ub = (u0 + 1) / 3f;
        Rlgl.TexCoord2f(ua, 0); Rlgl.Vertex3f(center.X - a.X - b.X, center.Y - a.Y - b.Y, center.Z - a.Z - b.Z);
        Rlgl.TexCoord2f(ua, 1); Rlgl.Vertex3f(center.X - a.X + b.X, center.Y - a.Y + b.Y, center.Z - a.Z + b.Z);
        Rlgl.TexCoord2f(ub, 1); Rlgl.Vertex3f(center.X + a.X + b.X, center.Y + a.Y + b.Y, center.Z + a.Z + b.Z);
        Rlgl.TexCoord2f(ub, 0); Rlgl.Vertex3f(center.X + a.X - b.X, center.Y + a.Y - b.Y, center.Z + a.Z - b.Z);
    }
}
