using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Triangle mesh data in the game's left-handed convention: a triangle is front-facing when
/// its vertices run clockwise as seen from outside. Sub-meshes share the vertex arrays.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices { get; set; } = [];

    /// <summary>One normal per vertex, or empty to let the renderer compute flat normals.</summary>
    public Vector3[] Normals { get; set; } = [];

    /// <summary>One colour per vertex (multiplied with the material colour), or empty for white.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>Triangle vertex indices, three per triangle, one array per sub-mesh.</summary>
    public List<int[]> SubMeshes { get; } = new();

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public int SubMeshCount => SubMeshes.Count;

    public int[] GetTriangles(int subMesh) => SubMeshes[subMesh];

    /// <summary>All triangles of all sub-meshes.</summary>
    public IEnumerable<int> AllIndices()
    {
        foreach (var s in SubMeshes)
            foreach (var i in s)
                yield return i;
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in SubMeshes) n += s.Length / 3;
            return n;
        }
    }

    public void SetTriangles(int[] indices, int subMesh = 0)
    {
        while (SubMeshes.Count <= subMesh) SubMeshes.Add([]);
        SubMeshes[subMesh] = indices;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned bounds of the vertices (zero when empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    /// <summary>Smooth normals from the triangles, area-weighted.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var tris in SubMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vertices[tris[i]];
                var b = Vertices[tris[i + 1]];
                var c = Vertices[tris[i + 2]];
                // Clockwise front faces in a left-handed world: (b - a) x (c - a) points outwards.
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f;
                n[tris[i + 1]] += f;
                n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
