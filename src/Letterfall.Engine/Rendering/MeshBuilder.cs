using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Collects vertices and triangles for a <see cref="Mesh"/>. Triangles given with
/// <see cref="AddTriangleFacing"/> are wound so that they face along their vertices' normals,
/// which keeps the clockwise-front rule out of every generator.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    bool anyColor;

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal) => AddVertex(position, normal, Color.White);

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        if (color != Color.White) anyColor = true;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle exactly as given: (b − a) × (c − a) should point outwards.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a triangle wound to face the side its vertex normals point to.</summary>
    public void AddTriangleFacing(int a, int b, int c)
    {
        var pa = positions[a];
        var f = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (f.LengthSquared() < 1e-18f) return; // degenerate (poles, zero radius): nothing to draw
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(f, n) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Quad a-b-c-d in order around its edge, wound to face its normals.</summary>
    public void AddQuadFacing(int a, int b, int c, int d)
    {
        AddTriangleFacing(a, b, c);
        AddTriangleFacing(a, c, d);
    }

    /// <summary>
    /// A grid of (columns + 1) × (rows + 1) vertices from <paramref name="at"/>(u, v) with u, v in 0..1;
    /// <paramref name="wrapU"/> joins the last column to the first.
    /// </summary>
    public void AddGrid(int columns, int rows, bool wrapU, Func<float, float, (Vector3 Position, Vector3 Normal)> at, Color color)
    {
        int cols = wrapU ? columns : columns + 1;
        int start = VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                var (p, n) = at((float)i / columns, (float)j / rows);
                AddVertex(p, n, color);
            }
        }
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int i1 = wrapU ? (i + 1) % cols : i + 1;
                int a = start + j * cols + i, b = start + j * cols + i1;
                int c = start + (j + 1) * cols + i1, d = start + (j + 1) * cols + i;
                AddQuadFacing(a, b, c, d);
            }
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = anyColor ? colors.ToArray() : [],
        };
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }
}
