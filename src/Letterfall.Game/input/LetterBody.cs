using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Builds a letter body's look and shapes from the house typeface: the extruded mesh on the first
/// child and one capsule per stroke piece under it. Runs before <see cref="tiji"/> so the mass is
/// measured on the real mesh.
/// </summary>
[ExecutionOrder(-200)]
public sealed class LetterBody : Behaviour
{
    // Template data.
    public string letter = "A";
    public float friction = 0.6f;
    public float bounciness = 0.05f;

    public override void Awake()
    {
        if (Transform.ChildCount == 0)
        {
            Log.Warn($"LetterBody on '{Name}': no child to carry the letter");
            return;
        }
        char c = string.IsNullOrEmpty(letter) ? '?' : char.ToUpperInvariant(letter[0]);
        var face = Transform.GetChild(0).GameObject;
        // Shared mesh: letters are created on every key press and never change their mesh.
        var (mesh, capsules) = LetterMesh.Get(Scene, c);

        var look = face.GetComponent<MeshRenderer>() ?? face.AddComponent<MeshRenderer>();
        look.Mesh = mesh;
        look.DrawnMesh = LetterMesh.Light(Scene, c);
        look.Material = LetterMesh.MaterialOf(c);
        if (look.ShadowRadius <= 0) look.ShadowRadius = 0.75f;

        for (int i = 0; i < capsules.Count; i++)
        {
            var cap = capsules[i];
            var piece = new GameObject(Scene, "Stroke" + i, face.Transform) { Tag = Tags.Zimu };
            piece.Transform.LocalPosition = cap.Center;
            piece.Transform.LocalRotation = cap.Rotation;
            var shape = piece.AddComponent<CapsuleCollider>();
            shape.Radius = cap.Radius;
            shape.Height = cap.Height;
            shape.Direction = 1;
            shape.Friction = friction;
            shape.Bounciness = bounciness;
        }
    }
}
