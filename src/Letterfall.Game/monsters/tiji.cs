using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>tiji: gives a body a mass proportional to the volume of its first child's mesh.</summary>
public sealed class tiji : Behaviour
{
    // Template data.
    public float density = 1;

    Mesh? mf;
    Vector3 scale;

    public override void Awake()
    {
        if (Transform.ChildCount == 0)
        {
            Log.Warn($"tiji on '{Name}': no child to measure");
            return;
        }
        var child = Transform.GetChild(0);
        mf = child.GameObject.GetComponent<MeshRenderer>()?.Mesh;
        scale = child.LossyScale;
        var body = GetComponent<Rigidbody>();
        if (mf is null || body is null)
        {
            Log.Warn($"tiji on '{Name}': needs a mesh on '{child.Name}' and a Rigidbody; the mass stays {body?.Mass}");
            return;
        }
        float volume = MathF.Abs(CalculateSumVolume(mf, scale));
        if (volume > 0) body.Mass = volume * density;
        else Log.Warn($"tiji on '{Name}': the mesh of '{child.Name}' encloses no volume; the mass stays {body.Mass}");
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
            {
                int a = t[j], b = t[j + 1], c = t[j + 2];
                // A broken index skips its triangle rather than failing the whole body.
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                sum += CalculateVolume(v[a] * scale, v[b] * scale, v[c] * scale);
            }
        }
        return sum;
    }

    /// <summary>Signed volume of the tetrahedron a triangle forms with the origin.</summary>
    public static float CalculateVolume(Vector3 p0, Vector3 p1, Vector3 p2) =>
        (-p2.X * p1.Y * p0.Z + p1.X * p2.Y * p0.Z + p2.X * p0.Y * p1.Z - p0.X * p2.Y * p1.Z - p1.X * p0.Y * p2.Z + p0.X * p1.Y * p2.Z)
        * 0.16666667f;
}
