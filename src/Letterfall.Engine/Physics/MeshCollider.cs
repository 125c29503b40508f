/*
 * Supplies the physics engine with a convex shape made from a mesh's vertices, and answers size
 * and nearest-point queries on it. HullPoints filters and thins the vertices and caches them with
 * their bounds, both unscaled, so a change of scale needs no new hull. CreatePrimitive and the
 * extent methods call it first and then apply the scale themselves. ClosestLocal keeps a separate
 * shape, built through CreatePrimitive, for its distance queries.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>The convex hull of a mesh's vertices, scaled by the object's lossy scale.</summary>
public sealed class MeshCollider : Collider
{
    // Hulls with more points are thinned to points sampled on the hull: support mapping is linear in the count.
    const int MaxHullPoints = 64;

    Mesh? mesh;
    /// <summary>
    /// Set back to -1 with each new mesh, so a mesh that happens to carry the old one's version
    /// number is not taken for it.
    /// </summary>
    int meshVersion = -1;
    bool convex = true;
    bool warnedConcave;
    JVector[] hull = [];
    PointCloudShape? query;
    Vector3 queryScale;
    Vector3 boundsMin, boundsMax;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; meshVersion = -1; ShapeChanged(); }
    }

    /// <summary>Only convex hulls collide; a concave request is logged and served by the hull.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            convex = value;
            if (!value && !warnedConcave)
            {
                warnedConcave = true;
                Log.Warn($"MeshCollider on '{GameObject.Name}': concave meshes are not supported, using the convex hull");
            }
        }
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Hull points of the unscaled mesh, rebuilt when the mesh changes.</summary>
    JVector[] HullPoints()
    {
        if (mesh is null || mesh.Vertices.Length == 0) { hull = []; return hull; }
        // An empty hull never counts as cached: a mesh with no finite vertex is scanned again on
        // each call.
        if (meshVersion == mesh.Version && hull.Length > 0) return hull;
        meshVersion = mesh.Version;
        var verts = mesh.Vertices;
        var points = new JVector[verts.Length];
        int n = 0;
        foreach (var v in verts)
            if (JitterConvert.IsFinite(v)) points[n++] = v.ToJ();
        Array.Resize(ref points, n);
        if (n > MaxHullPoints)
        {
            // If sampling throws, points still holds the full list and the hull is built from
            // that.
            try { points = ShapeHelper.SampleHull(points, 2).ToArray(); }
            catch (Exception ex) { Log.Exception(ex, $"hull of mesh '{mesh.Name}'"); }
        }
        hull = points;
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in hull) { min = Vector3.Min(min, p.ToN()); max = Vector3.Max(max, p.ToN()); }
        (boundsMin, boundsMax) = n > 0 ? (min, max) : (Vector3.Zero, Vector3.Zero);
        // The query shape was made from the old points; dropping it makes ClosestLocal build
        // another.
        query = null;
        return hull;
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var points = HullPoints();
        if (points.Length < 4) return null;
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = (points[i].ToN() * scale).ToJ();
        try
        {
            var (min, max) = (boundsMin * scale, boundsMax * scale);
            var extent = Vector3.Abs(max - min);
            // A hull flat along an axis gets no shape: a 10 by 0 by 10 plane has extent.Y = 0. A
            // zero scale on one axis ends here too.
            if (extent.X < 1e-5f || extent.Y < 1e-5f || extent.Z < 1e-5f) return null;
            return new PointCloudShape(scaled);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"MeshCollider on '{GameObject.Name}'");
            return null;
        }
    }

    internal override Vector3 LocalHalfExtents()
    {
        HullPoints();
        var s = Transform.LossyScale;
        var a = boundsMin * s;
        var b = boundsMax * s;
        // A negative scale swaps the bounds, hence Abs: -1 and 3 scaled by -2 give 2 and -6, so
        // the half extent is 4.
        return Vector3.Abs(b - a) * 0.5f;
    }

    internal override Vector3 WorldExtents(Quaternion rotation)
    {
        var points = HullPoints();
        if (points.Length == 0) return Vector3.Zero;
        var s = Transform.LossyScale;
        var centre = LocalBoundsCenter();
        var e = Vector3.Zero;
        // Turning the points themselves, not the box around them, keeps the extents tight for a
        // rotated hull.
        foreach (var p in points) e = Vector3.Max(e, Vector3.Abs(Vector3.Transform(p.ToN() * s - centre, rotation)));
        return e;
    }

    internal override Vector3 LocalBoundsCenter()
    {
        HullPoints();
        return (boundsMin + boundsMax) * 0.5f * Transform.LossyScale;
    }

    internal override Vector3 ClosestLocal(Vector3 p)
    {
        var scale = Transform.LossyScale;
        if (query is null || queryScale != scale)
        {
            query = CreatePrimitive(scale) as PointCloudShape;
            queryScale = scale;
        }
        if (query is null) return p;
        var point = SupportPrimitives.CreatePoint();
        var orientation = JQuaternion.Identity;
        // The query point sits at the origin and the hull moves by -p, so p is added back at the
        // end. With p.X = 5 and a hull ending at x = 1, the moved hull ends at -4, and -4 + 5 = 1.
        var position = (-p).ToJ();
        if (!NarrowPhase.Distance(in point, in query, in orientation, in position,
                out _, out var onHull, out _, out _))
            return p;
        return onHull.ToN() + p;
    }

    internal override DebugShapeKind DebugKind => DebugShapeKind.Convex;

    internal override Vector3 DebugSize => LocalHalfExtents() * 2f;
}
