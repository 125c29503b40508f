/*
 * Prints the triangle counts of the "monster" meshes for skins 0 to 11 and of "girl", in total and
 * per part with * for unlit ones; it asserts nothing, so only an exception fails it.
 */
using Letterfall.Engine;
namespace Letterfall.Game.Tests;
public class TmpCount
{
    [Fact]
    public void C()
    {
        var lib = CharacterMeshes.Of(new Scene());
        for (int s = 0; s < 12; s++)
            Console.WriteLine($"skin {s}: " + lib.Get("monster", s)!.Sum(m => m.Mesh.TriangleCount) + " tris, " + string.Join(", ", lib.Get("monster", s)!.Select(m => $"{m.Part}{(m.Unlit ? "*" : "")}={m.Mesh.TriangleCount}")));
        Console.WriteLine("girl: " + lib.Get("girl", 0)!.Sum(m => m.Mesh.TriangleCount) + " " + string.Join(", ", lib.Get("girl", 0)!.Select(m => $"{m.Part}{(m.Unlit ? "*" : "")}={m.Mesh.TriangleCount}")));
    }
}
