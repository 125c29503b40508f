using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The part a block plays in its level; its world decides the material (<see cref="WorldLook.Block"/>).</summary>
public enum BlockLook { Stone, Wood, Grass, Candy, Ice, Metal }

/// <summary>
/// A static piece of a level (wall, platform, ramp, ledge): a rounded box with a box collider of
/// the same size, built from its world's material for its look (stone bricks, planks, ice,
/// candy, riveted metal, a grassy ledge). Ramps are blocks turned about z. Centred on the origin.
/// </summary>
public sealed class LevelBlock : Behaviour
{
    // Template data.
    public Vector3 size = new(1f, 1f, 1.6f);
    public BlockLook look = BlockLook.Stone;
    public float radius = 0.08f;
    public float friction = 0.6f;
    public float bounciness;

    /// <summary>The template's defaults, for whoever reads a level file ahead of its load.</summary>
    internal static readonly LevelBlock Defaults = new();

    public override void Awake()
    {
        var shape = ShapeOf(Worlds.Of(this), look, size, radius);
        var s = shape.Size;
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.Mesh = LevelLooks.Of(Scene).Take(shape);
        r.Material = new Material { Color = Color.White, Specular = BlockMeshes.Specular(shape.World.Block(look).Kind) };

        var box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        // Deep enough to catch everything in the play plane, whatever the look's depth.
        box.Size = new Vector3(s.X, s.Y, MathF.Max(s.Z, 2f));
        box.Friction = friction;
        box.Bounciness = bounciness;
    }

    internal static BlockShape ShapeOf(WorldLook world, BlockLook look, Vector3 size, float radius) =>
        new(world, look, new Vector3(MathF.Max(0.05f, MathF.Abs(size.X)), MathF.Max(0.05f, MathF.Abs(size.Y)), MathF.Max(0.05f, MathF.Abs(size.Z))), radius);
}
