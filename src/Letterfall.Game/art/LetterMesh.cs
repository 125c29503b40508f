using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Chunky 3D letters from the house typeface: the letter section swept along every stroke of the
/// glyph (<see cref="StrokeSolid"/>), with collision capsules along the same strokes. The face
/// looks towards −z; the origin is the centre of the letter's bounds. Colour is the letter's
/// <see cref="Palette.Letter"/>, the sides <see cref="SideShade"/> as bright (vertex colours).
/// </summary>
public static class LetterMesh
{
    /// <summary>Half the stroke width in the glyph plane (glyph units).</summary>
    public const float HalfWidth = 0.17f;

    /// <summary>Half the letter's thickness front to back (glyph units).</summary>
    public const float HalfDepth = 0.17f;

    /// <summary>Radius of the rounded edges of the section (glyph units).</summary>
    public const float Bevel = 0.10f;

    /// <summary>World units per glyph unit: a capital is about 1.25 units tall, ink included.</summary>
    public const float WorldScale = 1.25f / (1f + 2f * HalfWidth);

    /// <summary>Brightness of the sides relative to the face, carried in the vertex colours.</summary>
    public const float SideShade = 0.86f;

    static readonly StrokeSection Section = new(HalfWidth, HalfDepth, Bevel, SideShade);

    /// <summary>The scene's letter, built once per scene from its typeface and shared (do not modify the mesh).</summary>
    public static (Mesh Mesh, IReadOnlyList<Capsule> Capsules) Get(Scene scene, char c)
    {
        var cache = scene.GetService<LetterMeshes>();
        if (cache is null) scene.SetService(cache = new LetterMeshes());
        if (!cache.Letters.TryGetValue(c, out var letter)) cache.Letters[c] = letter = Build(c, scene.Typeface);
        return letter;
    }

    /// <summary>
    /// The letter as drawn in a level: fewer steps round its bevels and curves, lined up with
    /// <see cref="Get"/>'s mesh, which stays the one the letter's mass is measured from.
    /// </summary>
    public static Mesh Light(Scene scene, char c)
    {
        var cache = scene.GetService<LetterMeshes>();
        if (cache is null) scene.SetService(cache = new LetterMeshes());
        if (!cache.Light.TryGetValue(c, out var light))
            cache.Light[c] = light = StrokeSolid.BuildLight(GlyphOf(c, scene.Typeface).Strokes, Section, WorldScale, $"letter {c}");
        return light;
    }

    /// <summary>Whether the scene has both of the letter's meshes already (a key press then builds nothing).</summary>
    internal static bool IsBuilt(Scene scene, char c) =>
        scene.GetService<LetterMeshes>() is { } cache && cache.Letters.ContainsKey(c) && cache.Light.ContainsKey(c);

    /// <summary>Builds the mesh and collision capsules of a letter; a glyph the face lacks becomes a dot (logged).</summary>
    public static (Mesh Mesh, IReadOnlyList<Capsule> Capsules) Build(char c, Typeface face)
    {
        if (face.GetOrReplacement(c) is null or { IsBlank: true }) Log.Warn($"LetterMesh: no strokes for '{c}'; using a dot");
        var glyph = GlyphOf(c, face);
        return StrokeSolid.Build(glyph.Strokes, Section, WorldScale, HalfWidth * WorldScale, $"letter {c}");
    }

    static Glyph GlyphOf(char c, Typeface face)
    {
        var glyph = face.GetOrReplacement(c);
        return glyph is null || glyph.IsBlank ? new Glyph(c, 0.5f, [[new Vector2(0.25f, 0.5f)]]) : glyph;
    }

    /// <summary>The material of a letter body: its candy colour, full specular.</summary>
    public static Material MaterialOf(char c) => new() { Color = Palette.Letter(c), Specular = 1f };

    sealed class LetterMeshes
    {
        public readonly Dictionary<char, (Mesh, IReadOnlyList<Capsule>)> Letters = new();
        public readonly Dictionary<char, Mesh> Light = new();
    }
}
