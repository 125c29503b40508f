using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What a <see cref="GadgetLook"/> draws.</summary>
public enum GadgetShape
{
    Ball, Plank, SeeSawPlank, Fulcrum, Stopper, Board, BoardPiece, CeilingBoard, Spikes,
    CannonCarriage, CannonBarrel, Cannonball, Launcher, Arrow, SpringBase, SpringCoil, SpringPlate,
    PivotPlank, PivotStand,
    // The bombs, switches and timed movers (PropArt): built at their own size, not the collider's.
    Bomb, DetonatorBox, DetonatorHandle, ButtonBase, ButtonCap, SwitchPlate, DoorLeaf, DoorRail, Gear,
    FanHousing, FanRotor, GloveBox, Glove, GloveSpring,
}

/// <summary>
/// The look of one gadget part: builds its mesh from <see cref="GadgetArt"/> at the part's size,
/// centred as its collider is. Templates set the shape and the size; the gameplay components
/// never touch it. The spring board scales its coil, never the mesh, so sharing is safe.
/// </summary>
[ExecutionOrder(-100)]
public sealed class GadgetLook : Behaviour
{
    // Template data.
    public GadgetShape shape;
    public Vector3 size = Vector3.One;
    /// <summary>Blob shadow radius on the ground; 0 for none.</summary>
    public float shadow;
    /// <summary>Which outline of a breakable board's pieces (BoardPiece) this is, from the left.</summary>
    public int piece;
    /// <summary>Pieces of the board the piece belongs to.</summary>
    public int pieces = 4;

    public override void Awake()
    {
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.Mesh = Meshes(Scene).Get(shape, size, piece, pieces);
        r.Material = new Material { Specular = GadgetArt.Shine(shape) };
        if (shadow > 0) r.ShadowRadius = shadow;
    }

    static GadgetMeshes Meshes(Scene scene)
    {
        var m = scene.GetService<GadgetMeshes>();
        if (m is null) scene.SetService(m = new GadgetMeshes());
        return m;
    }

    /// <summary>The gadget meshes of one scene, built once per shape and size and shared by every copy.</summary>
    sealed class GadgetMeshes
    {
        readonly Dictionary<(GadgetShape, Vector3, int, int), Mesh> built = new();

        public Mesh Get(GadgetShape shape, Vector3 size, int piece, int pieces)
        {
            var key = (shape, size, piece, pieces);
            if (!built.TryGetValue(key, out var mesh)) built[key] = mesh = GadgetArt.Build(shape, size, piece, pieces);
            return mesh;
        }
    }
}
