using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The shop and reward portraits show the same monster the levels dress in that skin.</summary>
public class MonstersPortraitTests
{
    public static TheoryData<int> Skins() => new(Enumerable.Range(0, SkinCatalogue.Count));

    // A spot on the side of the face and one on the belly, in portrait pixels (300 × 300, face radius 100
    // about (150, 168)) and on the 3D body (a direction from the head's centre, or a point on the belly).
    static readonly Vector2 PortraitSide = new(150 + 88, 168 - 18), PortraitBelly = new(150 + 30, 168 + 70);

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skin_portrait_is_painted_in_the_colours_its_3d_monster_is_built_in(int skin)
    {
        var row = SkinCatalogue.All[skin];
        var px = ArtFixture.Library.Get("UI/success/" + row.Name)!.Pixels;
        var meshes = CharacterMeshes.Of(new Scene()).Get("monster", skin)!;
        var head = meshes.Single(m => m.Part == MonsterArt.Head && !m.Unlit).Mesh;
        var torso = meshes.Single(m => m.Part == MonsterArt.Spine && !m.Unlit).Mesh;

        // The head-body's colour at the side of the face, and the belly's at its front.
        var centre = MonsterArt.Center + new Vector3(0, MonsterArt.Radius * (row.Tall - 1f), 0);
        var side3D = ColourNear(head, centre + MeshBuilder.Dir(80, 12) * MonsterArt.Radius * new Vector3(1, row.Tall, 1));
        var belly3D = ColourNear(torso, centre + new Vector3(0.12f, -0.42f * row.Tall, -0.55f));
        AssertNear(side3D, Pixel(px, PortraitSide), 48, $"{row.Name}: body");
        AssertNear(belly3D, Pixel(px, PortraitBelly), 40, $"{row.Name}: belly");

        // The feature's colour: what the 3D head shows nearest the skin's accent also covers part of the portrait.
        var accent3D = head.Colors.MinBy(c => Distance(c, row.Accent));
        Assert.True(Distance(accent3D, row.Accent) < 0.12f, $"{row.Name}: the 3D head shows its accent");
        int opaque = 0, accentLike = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 250) continue;
            opaque++;
            if (Distance(new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f), accent3D) < 40 / 255f) accentLike++;
        }
        Assert.True(accentLike > opaque / 150, $"{row.Name}: {accentLike} of {opaque} portrait pixels near the 3D accent {accent3D}");
    }

    static Color ColourNear(Mesh mesh, Vector3 point)
    {
        int best = 0;
        for (int i = 1; i < mesh.Vertices.Length; i++)
            if (Vector3.DistanceSquared(mesh.Vertices[i], point) < Vector3.DistanceSquared(mesh.Vertices[best], point)) best = i;
        return mesh.Colors[best];
    }

    static Color Pixel(byte[] px, Vector2 at)
    {
        int i = ((int)at.Y * 300 + (int)at.X) * 4;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
    }

    static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    static void AssertNear(Color a, Color b, int within, string what) =>
        Assert.True(Distance(a, b) * 255 <= within, $"{what}: 3D {a.ToBytes()} vs portrait {b.ToBytes()}");
}
