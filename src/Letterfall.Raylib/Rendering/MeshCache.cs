using System.Numerics;
using System.Runtime.InteropServices;
using Letterfall.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// GPU copies of game meshes, uploaded once per <see cref="Letterfall.Engine.Mesh.Version"/>; meshes
/// with the same content (a prop or a character part repeated across a level) share one upload.
/// raylib takes 16-bit indices, so a mesh over 65,535 vertices is cut into several parts.
/// Meshes nobody drew for a while are freed.
/// </summary>
sealed unsafe class MeshCache : IDisposable
{
    const int MaxVertices = 65535;
    const int EvictAfterFrames = 600;

    /// <summary>One upload; every game mesh with the same content draws from it.</summary>
    sealed class Gpu
    {
        public readonly List<RlMesh> Parts = new();
        public int Triangles;
        public Vector3 Center;
        public float Radius;
        public int Users;
        public ContentKey Key;
        // A mesh with this content as uploaded: new meshes are compared with it before sharing.
        public Letterfall.Engine.Mesh? Sample;
        public int SampleVersion;
    }

    sealed class Entry
    {
        public int Version = int.MinValue;
        public Gpu? Gpu;
        public int LastUsed;
    }

    readonly record struct ContentKey(int Hash, int Vertices, int Indices);

    static readonly List<RlMesh> NoParts = new();

    readonly Dictionary<Letterfall.Engine.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ContentKey, List<Gpu>> byContent = new();
    readonly List<Letterfall.Engine.Mesh> evict = new();
    int frame;

    public int Uploads { get; private set; }

    /// <summary>Meshes drawn from another mesh's upload because their content is the same.</summary>
    public int Shared { get; private set; }

    /// <summary>The uploaded parts of a mesh (empty when it has nothing to draw).</summary>
    public List<RlMesh> Get(Letterfall.Engine.Mesh mesh, out int triangles) => Get(mesh, out triangles, out _, out _);

    /// <summary>The uploaded parts and a bounding sphere of the mesh in its own (game) space.</summary>
    public List<RlMesh> Get(Letterfall.Engine.Mesh mesh, out int triangles, out Vector3 center, out float radius)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Release(e);
            e.Version = mesh.Version;
            try { e.Gpu = Acquire(mesh); }
            catch (Exception ex) { Log.Exception(ex, $"uploading mesh {mesh.Name}"); e.Gpu = null; }
        }
        var gpu = e.Gpu;
        if (gpu is null)
        {
            triangles = 0;
            center = default;
            radius = 0;
            return NoParts;
        }
        triangles = gpu.Triangles;
        center = gpu.Center;
        radius = gpu.Radius;
        return gpu.Parts;
    }

    /// <summary>The upload of a mesh with this content, made now if there is none (pieces repeated across a level share one).</summary>
    Gpu Acquire(Letterfall.Engine.Mesh mesh)
    {
        var key = KeyOf(mesh);
        if (!byContent.TryGetValue(key, out var same)) byContent[key] = same = new List<Gpu>(1);
        foreach (var g in same)
        {
            if (g.Sample is { } sample && sample.Version == g.SampleVersion && SameContent(sample, mesh))
            {
                g.Users++;
                Shared++;
                return g;
            }
        }
        var gpu = new Gpu { Key = key, Sample = mesh, SampleVersion = mesh.Version, Users = 1 };
        try { Upload(mesh, gpu); }
        catch
        {
            Free(gpu);
            throw;
        }
        Uploads++;
        same.Add(gpu);
        return gpu;
    }

    void Release(Entry e)
    {
        var gpu = e.Gpu;
        e.Gpu = null;
        if (gpu is null || --gpu.Users > 0) return;
        Free(gpu);
        if (byContent.TryGetValue(gpu.Key, out var same))
        {
            same.Remove(gpu);
            if (same.Count == 0) byContent.Remove(gpu.Key);
        }
    }

    static ContentKey KeyOf(Letterfall.Engine.Mesh mesh)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        int indices = 0;
        foreach (var sub in mesh.SubMeshes)
        {
            h.AddBytes(MemoryMarshal.AsBytes(sub.AsSpan()));
            h.Add(sub.Length);
            indices += sub.Length;
        }
        return new ContentKey(h.ToHashCode(), mesh.Vertices.Length, indices);
    }

    static bool SameContent(Letterfall.Engine.Mesh a, Letterfall.Engine.Mesh b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (!a.Vertices.AsSpan().SequenceEqual(b.Vertices) || !a.Normals.AsSpan().SequenceEqual(b.Normals)) return false;
        if (!MemoryMarshal.AsBytes(a.Colors.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Colors.AsSpan()))) return false;
        if (a.SubMeshes.Count != b.SubMeshes.Count) return false;
        for (int i = 0; i < a.SubMeshes.Count; i++)
            if (!a.SubMeshes[i].AsSpan().SequenceEqual(b.SubMeshes[i])) return false;
        return true;
    }

    /// <summary>Called once a frame: frees meshes unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var kv in entries)
            if (frame - kv.Value.LastUsed > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var m in evict)
        {
            Release(entries[m]);
            entries.Remove(m);
        }
        evict.Clear();
    }

    static void Upload(Letterfall.Engine.Mesh mesh, Gpu e)
    {
        var verts = mesh.Vertices;
        int total = 0;
        foreach (var s in mesh.SubMeshes) total += s.Length;
        if (verts.Length == 0 || total < 3) return;
        var (min, max) = mesh.Bounds;
        e.Center = (min + max) * 0.5f;
        e.Radius = (max - min).Length() * 0.5f;
        bool hasNormals = mesh.Normals.Length == verts.Length;
        bool hasColors = mesh.Colors.Length == verts.Length;

        // Gather all triangles (sub-meshes share one material here), dropping bad indices.
        var tris = new List<int>(total);
        foreach (var s in mesh.SubMeshes)
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                int a = s[i], b = s[i + 1], c = s[i + 2];
                if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
            }
        if (tris.Count != total) Log.Warn($"mesh {mesh.Name}: {(total - tris.Count) / 3} triangles with bad indices skipped");

        // Without normals every triangle gets its own corners and a flat normal.
        bool flat = !hasNormals;
        var map = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Letterfall.Engine.Color>();
        var idx = new List<ushort>();
        void Flush()
        {
            if (idx.Count == 0) return;
            e.Parts.Add(Build(pos, nor, col, idx));
            e.Triangles += idx.Count / 3;
            map.Clear(); pos.Clear(); nor.Clear(); col.Clear(); idx.Clear();
        }
        for (int t = 0; t < tris.Count; t += 3)
        {
            if (pos.Count + 3 > MaxVertices) Flush();
            Vector3 fn = default;
            if (flat)
            {
                var p0 = verts[tris[t]];
                fn = Vector3.Cross(verts[tris[t + 1]] - p0, verts[tris[t + 2]] - p0);
                fn = fn.LengthSquared() > 1e-20f ? Vector3.Normalize(fn) : Vector3.UnitY;
            }
            // The z mirror flips winding: emit a, c, b so the faces stay front-facing for OpenGL.
            Span<int> order = [tris[t], tris[t + 2], tris[t + 1]];
            foreach (int vi in order)
            {
                if (flat || !map.TryGetValue(vi, out int local))
                {
                    local = pos.Count;
                    if (!flat) map[vi] = local;
                    pos.Add(GlSpace.Point(verts[vi]));
                    nor.Add(GlSpace.Direction(flat ? fn : mesh.Normals[vi]));
                    col.Add(hasColors ? mesh.Colors[vi] : Letterfall.Engine.Color.White);
                }
                idx.Add((ushort)local);
            }
        }
        Flush();
    }

    static RlMesh Build(List<Vector3> pos, List<Vector3> nor, List<Letterfall.Engine.Color> col, List<ushort> idx)
    {
        var m = new RlMesh(pos.Count, idx.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        for (int i = 0; i < pos.Count; i++)
        {
            m.Vertices[i * 3] = pos[i].X; m.Vertices[i * 3 + 1] = pos[i].Y; m.Vertices[i * 3 + 2] = pos[i].Z;
            m.Normals[i * 3] = nor[i].X; m.Normals[i * 3 + 1] = nor[i].Y; m.Normals[i * 3 + 2] = nor[i].Z;
            var (r, g, b, a) = col[i].ToBytes();
            m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
        }
        for (int i = 0; i < idx.Count; i++) m.Indices[i] = idx[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    static void Free(Gpu e)
    {
        foreach (var m in e.Parts) Raylib_cs.Raylib.UnloadMesh(m);
        e.Parts.Clear();
        e.Triangles = 0;
        e.Sample = null;
    }

    public void Dispose()
    {
        foreach (var same in byContent.Values)
            foreach (var g in same) Free(g);
        byContent.Clear();
        entries.Clear();
    }
}
