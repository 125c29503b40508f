using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

public class LetterMeshTests
{
    static readonly Typeface Face = Typeface.FromContent(Resources.FindContentRoot());

    public static TheoryData<char> Capitals()
    {
        var data = new TheoryData<char>();
        for (char c = 'A'; c <= 'Z'; c++) data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Capitals))]
    public void Capital_letters_are_closed_outward_facing_solids_of_the_right_size(char c)
    {
        var (mesh, capsules) = LetterMesh.Build(c, Face);
        Assert.InRange(mesh.TriangleCount, 500, 5000);
        Assert.True(mesh.Vertices.Length <= 65535, "renderer takes 16-bit indices");
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));

        // About 1.25 tall, as thick as the section, centred on the origin.
        var (min, max) = mesh.Bounds;
        Assert.InRange(max.Y - min.Y, 1.2f, 1.35f);
        Assert.Equal(2 * LetterMesh.HalfDepth * LetterMesh.WorldScale, max.Z - min.Z, 3);
        Assert.True(Vector3.Distance((min + max) / 2, Vector3.Zero) < 1e-4f);

        // Outward winding: positive signed volume, and every triangle's face agrees with its normals.
        var tris = mesh.SubMeshes[0];
        float volume = 0;
        int against = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[tris[i]], b = mesh.Vertices[tris[i + 1]], cc = mesh.Vertices[tris[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, cc)) / 6f;
            var face = Vector3.Cross(b - a, cc - a);
            if (Vector3.Dot(face, mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]]) < 0) against++;
        }
        Assert.Equal(0, against);
        Assert.InRange(volume, 0.05f, 1f);
        // Every piece is closed: the volume does not depend on where the origin is.
        Assert.Equal(volume, SignedVolume(mesh, new Vector3(3, -2, 5)), 3);

        // Capsules: a few, inside the bounds, as thick as the stroke.
        Assert.InRange(capsules.Count, 1, 8);
        foreach (var cap in capsules)
        {
            Assert.Equal(LetterMesh.HalfWidth * LetterMesh.WorldScale, cap.Radius, 4);
            // Centre, height and rotation place a y-axis collider over the same segment.
            var tip = cap.Center + Vector3.Transform(Vector3.UnitY * (cap.Height / 2 - cap.Radius), cap.Rotation);
            Assert.True(Vector3.Distance(tip, cap.B) < 1e-4f, $"'{c}' capsule {cap} tip {tip}");
            foreach (var p in new[] { cap.A, cap.B })
            {
                Assert.InRange(p.X, min.X + cap.Radius * 0.9f, max.X - cap.Radius * 0.9f);
                Assert.InRange(p.Y, min.Y + cap.Radius * 0.9f, max.Y - cap.Radius * 0.9f);
                Assert.Equal(0f, p.Z, 4);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Capitals))]
    public void The_level_letter_is_a_lighter_solid_in_the_place_of_the_measured_one(char c)
    {
        var (full, _) = LetterMesh.Build(c, Face);
        var light = LetterMesh.Light(new Scene { Typeface = Face }, c);
        Assert.InRange(light.TriangleCount, 100, full.TriangleCount * 3 / 4);

        // Drawn where the physics body is: the same box to a fraction of a stroke.
        var (min, max) = full.Bounds;
        var (lmin, lmax) = light.Bounds;
        Assert.True(Vector3.Distance(min, lmin) < 0.03f && Vector3.Distance(max, lmax) < 0.03f, $"'{c}': {lmin}..{lmax} against {min}..{max}");

        // Still closed and facing out: about the same volume, no triangle against its normals.
        var tris = light.SubMeshes[0];
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = light.Vertices[tris[i]], b = light.Vertices[tris[i + 1]], cc = light.Vertices[tris[i + 2]];
            var n = light.Normals[tris[i]] + light.Normals[tris[i + 1]] + light.Normals[tris[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, cc - a), n) >= 0, $"'{c}' triangle {i / 3} faces against its normals");
        }
        float volume = SignedVolume(full, Vector3.Zero);
        Assert.Equal(volume, SignedVolume(light, Vector3.Zero), volume * 0.08f);
    }

    [Theory]
    [InlineData('O')]
    [InlineData('S')]
    [InlineData('B')]
    public void Capsules_follow_the_strokes(char c)
    {
        // Every mesh vertex on the letter's face lies within reach of some capsule: the collision shape
        // covers the letter without leaving holes where a ball could pass through the ink.
        var (mesh, capsules) = LetterMesh.Build(c, Face);
        float slack = 0.06f;
        foreach (var v in mesh.Vertices)
        {
            float best = capsules.Min(cap => Distance(v, cap));
            Assert.True(best < cap0(capsules) + slack, $"'{c}' vertex {v} is {best:F3} from every capsule");
        }
        static float cap0(IReadOnlyList<Capsule> caps) => caps[0].Radius * 1.5f;
    }

    static float SignedVolume(Mesh mesh, Vector3 shift)
    {
        float v = 0;
        var t = mesh.SubMeshes[0];
        for (int i = 0; i < t.Length; i += 3)
            v += Vector3.Dot(mesh.Vertices[t[i]] + shift, Vector3.Cross(mesh.Vertices[t[i + 1]] + shift, mesh.Vertices[t[i + 2]] + shift)) / 6f;
        return v;
    }

    [Theory]
    // Letters without sharp corners: the solid is the section swept along the centre lines plus a
    // half puck at every stroke end (gameplay takes a letter's mass from its mesh volume).
    [InlineData('I')]
    [InlineData('O')]
    [InlineData('C')]
    [InlineData('S')]
    [InlineData('U')]
    [InlineData('8')]
    public void Mesh_volume_is_the_swept_section_with_round_ends(char c)
    {
        var glyph = Face.Get(c)!;
        float length = 0;
        int ends = 0;
        foreach (var stroke in glyph.Strokes)
        {
            for (int i = 0; i + 1 < stroke.Length; i++) length += Vector2.Distance(stroke[i], stroke[i + 1]);
            if (Vector2.Distance(stroke[0], stroke[^1]) > 1e-3f) ends += 2;
        }
        var (mesh, _) = LetterMesh.Build(c, Face);
        float w = LetterMesh.HalfWidth, h = LetterMesh.HalfDepth, r = LetterMesh.Bevel;
        float section = 4 * w * h - (4 - MathF.PI) * r * r;
        float expected = (section * length + PuckVolume(w, h, r) * ends / 2f) * MathF.Pow(LetterMesh.WorldScale, 3);
        // The faceted section is a little smaller than the true rounded one.
        Assert.InRange(SignedVolume(mesh, Vector3.Zero), expected * 0.96f, expected * 1.01f);
    }

    static float PuckVolume(float w, float h, float r)
    {
        // Numerically: the half-section's height at each radius, times 2πρ.
        const int n = 2000;
        float v = 0;
        for (int i = 0; i < n; i++)
        {
            float rho = (i + 0.5f) / n * w;
            float over = MathF.Max(0, rho - (w - r));
            float height = 2 * (h - r) + 2 * MathF.Sqrt(MathF.Max(0, r * r - over * over));
            v += 2 * MathF.PI * rho * height * (w / n);
        }
        return v;
    }

    static float Distance(Vector3 p, Capsule c)
    {
        var ab = c.B - c.A;
        float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(p - c.A, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, c.A + ab * t);
    }

    [Fact]
    public void Face_looks_towards_the_camera_and_sides_are_darker()
    {
        var (mesh, _) = LetterMesh.Build('I', Face);
        var (min, _) = mesh.Bounds;
        // Normals towards −z belong to the flat front, which carries full colour; the sides are shaded.
        int front = 0;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            if (mesh.Normals[i].Z < -0.99f)
            {
                front++;
                Assert.Equal(min.Z, mesh.Vertices[i].Z, 4);
                Assert.Equal(1f, mesh.Colors[i].R, 3);
            }
            if (MathF.Abs(mesh.Normals[i].Z) < 1e-3f) Assert.Equal(LetterMesh.SideShade, mesh.Colors[i].G, 3);
        }
        Assert.True(front > 0);
    }

    [Fact]
    public void Shared_letters_are_built_once_and_unknown_ones_still_give_a_body()
    {
        var scene = new Scene();
        Assert.Same(LetterMesh.Get(scene, 'Q').Mesh, LetterMesh.Get(scene, 'Q').Mesh);
        var (mesh, capsules) = LetterMesh.Build('\u2603', Face);
        Assert.True(mesh.TriangleCount > 0);
        Assert.NotEmpty(capsules);
    }

    [Fact]
    public void Candy_colours_are_bright_and_neighbours_differ()
    {
        var seen = new HashSet<Color>();
        for (char c = 'A'; c <= 'Z'; c++)
        {
            var col = Palette.Letter(c);
            seen.Add(col);
            float hi = MathF.Max(col.R, MathF.Max(col.G, col.B)), lo = MathF.Min(col.R, MathF.Min(col.G, col.B));
            Assert.True(hi > 0.75f && hi - lo > 0.4f, $"'{c}' is not a bright candy colour");
            if (c > 'A') Assert.NotEqual(Palette.Letter((char)(c - 1)), col);
            Assert.Equal(col, Palette.Letter(char.ToLowerInvariant(c)));
        }
        Assert.True(seen.Count >= 8);
    }
}
