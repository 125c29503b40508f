/*
 * Draws wire outlines of a scene's physics over its finished picture, without depth testing.
 * Draw3D takes shapes, contacts and gizmo sources in turn inside one open Lines batch, and passes
 * itself to the sources as their IGizmoDrawer. Boxes, circles, spheres and capsules are worked out
 * in local space, placed by a world matrix and reduced to Line calls, where game space becomes GL
 * space. Contact collecting in physics follows the view: drawing a scene switches it on, and
 * disabling the view or drawing another scene switches it off.
 */
using System.Numerics;
using Letterfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// The designer view (F1): every collider as a wire shape (solid green, triggers orange,
/// sleeping bodies dimmed) and the recent contact points with their normals, drawn over the
/// scene in one batch of lines; then whatever the scene's gizmo sources show of their workings
/// (blast radii, wind zones, switch links).
/// </summary>
sealed class DesignerView : IDesignerOverlay, IGizmoDrawer
{
    const int CircleSegments = 24;
    static readonly (byte R, byte G, byte B) Solid = (80, 255, 120), Trigger = (255, 170, 40), Contact = (255, 60, 90);

    bool enabled;
    /// <summary>
    /// The scene last drawn, whose contact collecting this view switched on. It is kept after
    /// disabling, and is null until the first Draw3D.
    /// </summary>
    Scene? watched;

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            // Only switching off acts here; switching on takes effect at the next Draw3D, which
            // sets the flag without looking at Enabled.
            if (!value && watched is not null) watched.Physics.CollectDebugContacts = false;
        }
    }

    public void Draw3D(Scene scene)
    {
        if (!ReferenceEquals(watched, scene))
        {
            if (watched is not null) watched.Physics.CollectDebugContacts = false;
            watched = scene;
        }
        scene.Physics.CollectDebugContacts = true;
        // rlgl applies depth state when a batch is sent, not when vertices are added, so earlier
        // geometry must go out before the test is disabled. For the same reason the lines are sent
        // before it is enabled again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        var shapes = scene.Physics.DebugShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var c = s.IsTrigger ? Trigger : Solid;
            byte a = s.IsSleeping ? (byte)110 : (byte)230;
            Rlgl.Color4ub(c.R, c.G, c.B, a);
            switch (s.Kind)
            {
                case DebugShapeKind.Sphere:
                    Sphere(s.World, s.Size.X);
                    break;
                case DebugShapeKind.Capsule:
                    // Size.X is the radius and Size.Y the full height, caps included.
                    Capsule(s.World, s.Size.X, s.Size.Y);
                    break;
                default:
                    // Size holds full edge lengths, while Box wants half extents.
                    Box(s.World, s.Size * 0.5f);
                    break;
            }
        }
        var contacts = scene.Physics.DebugContacts;
        Rlgl.Color4ub(Contact.R, Contact.G, Contact.B, 255);
        for (int i = 0; i < contacts.Count; i++)
        {
            var p = contacts[i].Point;
            const float k = 0.06f;
            Line(p - Vector3.UnitX * k, p + Vector3.UnitX * k);
            Line(p - Vector3.UnitY * k, p + Vector3.UnitY * k);
            Line(p - Vector3.UnitZ * k, p + Vector3.UnitZ * k);
            Line(p, p + contacts[i].Normal * 0.3f);
        }
        var gizmos = RenderWorld.Of(scene).Gizmos;
        for (int i = 0; i < gizmos.Count; i++)
        {
            // Caught per source, so one that throws loses only the rest of its own lines; the
            // others still draw, and the batch is still closed and depth testing restored.
            try { gizmos[i].DrawGizmos(this); }
            catch (Exception ex) { Log.Exception(ex, "designer view gizmos"); }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    public static void Draw2D(Scene scene, int width, int height)
    {
        var shapes = scene.Physics.DebugShapes.Count;
        DrawText($"designer view (F1): {shapes} colliders, {scene.Physics.BodyCount} bodies", 8, height - 22, 16, new Raylib_cs.Color(255, 255, 255, 230));
    }

    void IGizmoDrawer.Line(Vector3 from, Vector3 to, Letterfall.Engine.Color color)
    {
        SetColor(color);
        Line(from, to);
    }

    void IGizmoDrawer.WireSphere(Vector3 center, float radius, Letterfall.Engine.Color color)
    {
        SetColor(color);
        Sphere(Matrix4x4.CreateTranslation(center), radius);
    }

    void IGizmoDrawer.WireBox(in Matrix4x4 world, Vector3 size, Letterfall.Engine.Color color)
    {
        SetColor(color);
        Box(world, size * 0.5f);
    }

    static void SetColor(Letterfall.Engine.Color c) =>
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Rounds, then clamps, so colours outside 0 to 1 don't wrap: 1.2 gives 306, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Line(Vector3 a, Vector3 b)
    {
        // Callers pass game-space points; z is mirrored only here, so mirroring earlier would
        // cancel it out.
        var ga = GlSpace.Point(a);
        var gb = GlSpace.Point(b);
        Rlgl.Vertex3f(ga.X, ga.Y, ga.Z);
        Rlgl.Vertex3f(gb.X, gb.Y, gb.Z);
    }

    static Vector3 At(in Matrix4x4 world, Vector3 local) => Vector3.Transform(local, world);

    static void Box(in Matrix4x4 world, Vector3 h)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        // The bits of i choose the signs of x, y and z: corner 5 (binary 101) is +x, -y, +z.
        for (int i = 0; i < 8; i++)
            c[i] = At(world, new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
        for (int i = 0; i < 8; i++)
        {
            // Joining a corner only to those with one more bit set draws each of the 12 edges
            // once; corner 5 links only to 7.
            if ((i & 1) == 0) Line(c[i], c[i | 1]);
            if ((i & 2) == 0) Line(c[i], c[i | 2]);
            if ((i & 4) == 0) Line(c[i], c[i | 4]);
        }
    }

    /// <summary>
    /// u and v are perpendicular unit vectors in local space. An arc gets all 24 segments too, so a
    /// half circle steps by 7.5° and a full one by 15°.
    /// </summary>
    static void Circle(in Matrix4x4 world, Vector3 center, Vector3 u, Vector3 v, float r, float from = 0, float to = MathF.Tau)
    {
        var prev = At(world, center + (u * MathF.Cos(from) + v * MathF.Sin(from)) * r);
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = from + (to - from) * i / CircleSegments;
            var p = At(world, center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r);
            Line(prev, p);
            prev = p;
        }
    }

    static void Sphere(in Matrix4x4 world, float r)
    {
        Circle(world, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, r);
        Circle(world, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, r);
        Circle(world, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, r);
    }

    static void Capsule(in Matrix4x4 world, float r, float height)
    {
        // Distance from the middle to each cap's centre: radius 0.5 and height 2 give 0.5. A
        // height below twice the radius gives 0, and the outline becomes a sphere.
        float half = MathF.Max(0, height * 0.5f - r);
        var top = new Vector3(0, half, 0);
        var bottom = -top;
        Circle(world, top, Vector3.UnitX, Vector3.UnitZ, r);
        Circle(world, bottom, Vector3.UnitX, Vector3.UnitZ, r);
        // Angles 0 to π have a sine of at least 0, so with Y as v these arcs bulge upwards; π to
        // 2π makes the bottom cap.
        Circle(world, top, Vector3.UnitX, Vector3.UnitY, r, 0, MathF.PI);
        Circle(world, top, Vector3.UnitZ, Vector3.UnitY, r, 0, MathF.PI);
        Circle(world, bottom, Vector3.UnitX, Vector3.UnitY, r, MathF.PI, MathF.Tau);
        Circle(world, bottom, Vector3.UnitZ, Vector3.UnitY, r, MathF.PI, MathF.Tau);
        Line(At(world, top + Vector3.UnitX * r), At(world, bottom + Vector3.UnitX * r));
        Line(At(world, top - Vector3.UnitX * r), At(world, bottom - Vector3.UnitX * r));
        Line(At(world, top + Vector3.UnitZ * r), At(world, bottom + Vector3.UnitZ * r));
        Line(At(world, top - Vector3.UnitZ * r), At(world, bottom - Vector3.UnitZ * r));
    }
}
