using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>tiji: gives a body a mass proportional to the volume of its first child's mesh.</summary>
public sealed class tiji : Behaviour
{
    public float density = 1;
    Mesh? mf;
    Vector3 scale;

    public override void Awake()
    {
        if (Transform.ChildCount == 0) return;
        var child = Transform.GetChild(0);
        mf = child.GameObject.GetComponent<MeshRenderer>()?.Mesh;
        scale = child.LossyScale;
        var body = GetComponent<Rigidbody>();
        if (mf is null || body is null) return;
        body.Mass = MathF.Abs(CalculateSumVolume(mf, scale)) * density;
    }

    /// <summary>Signed volume of a closed mesh at a per-axis scale (sign depends on the winding).</summary>
    public static float CalculateSumVolume(Mesh mesh, Vector3 scale)
    {
        var v = mesh.Vertices;
        float sum = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int j = 0; j + 2 < t.Length; j += 3)
                sum += CalculateVolume(v[t[j]] * scale, v[t[j + 1]] * scale, v[t[j + 2]] * scale);
        }
        return sum;
    }

    /// <summary>Signed volume of the tetrahedron a triangle forms with the origin.</summary>
    public static float CalculateVolume(Vector3 p0, Vector3 p1, Vector3 p2) =>
        (-p2.X * p1.Y * p0.Z + p1.X * p2.Y * p0.Z + p2.X * p0.Y * p1.Z - p0.X * p2.Y * p1.Z - p1.X * p0.Y * p2.Z + p0.X * p1.Y * p2.Z)
        * 0.16666667f;
}
